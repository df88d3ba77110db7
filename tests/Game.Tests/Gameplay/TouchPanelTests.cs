/*
 * Checks the on-screen controls in a loaded level: touch buttons, the jump hint and the countdown
 * bar. RunHarness loads the level and, unless told otherwise, waits for the start. Presses and
 * panel calls then take effect in the steps that follow, at 60 frames a second.
 */
using System.Numerics;
using Quorrin;
using Talvoro.Platform.Ui;

namespace Quorrin.Tests;

[Collection(ProcessWide.Name)]
public class TouchPanelTests
{
    [Fact]
    public void ButtonsSteerTheRunnerAndHintsShowForTwoSeconds()
    {
        using var run = new RunHarness();
        run.Load("level01");
        var panel = GameObject.FindObjectOfType<GameTouchPanel>()!;
        Assert.False(panel.jumpHint!.ActiveSelf);
        panel.OnTouchRight();
        run.World.Step();
        Assert.True(run.Runner.IsSliding());
        panel.PlayJumpHint();
        run.World.Step(30);
        panel.PlayJumpHint();                      // overlapping hints both run
        Assert.True(panel.jumpHint.ActiveSelf);
        // The first hint has now run for 125 frames, about 2.08 s, and the second for 95, about
        // 1.58 s. The hint is hidden although the second has not finished.
        run.World.Step(95);                        // the first one ends after 2 s and hides the hint
        Assert.False(panel.jumpHint.ActiveSelf);
    }

    [Fact]
    public void APressOnTheJumpButtonReachesTheRunnerThroughTheEventSystem()
    {
        using var run = new RunHarness();
        run.Load("level01");
        run.World.Step(2);
        var button = GameObject.FindObjectsOfType<TouchButton>().First(b => b.Name == "JumpButton");
        var centre = button.GetComponent<Image>()!.RectTransform.ScreenRect.Center;
        run.World.Input.MouseDown(centre);
        // The press is seen in one step, the runner takes the jump in the next.
        run.World.Step(2);
        // A precision of 0 rounds both speeds to whole numbers before comparing them.
        Assert.Equal(run.Runner.JumpForce, run.Runner.MoveDirection.Y, 0);
        run.World.Input.MouseUp(centre);
        run.World.Step();
    }

    [Fact]
    public void TheCountdownBarEmptiesInNinetyPercentOfItsTime()
    {
        using var run = new RunHarness();
        // Does not wait for the start, so the countdown is still on screen.
        run.Load("level01", waitForStart: false);
        run.World.Step(4);
        var timer = ActivationTimer.Instance!;
        Assert.True(timer.GameObject.ActiveSelf);
        var bar = timer.targetTransform!;
        run.World.Step(54);                        // about 0.9 s of the 1.8 s
        // If the bar shrinks evenly over 90% of 1.8 s, that is 1.62 s, then 0.9 s leaves about
        // 0.44 of it.
        Assert.InRange(bar.LocalScale.X, 0.4f, 0.6f);
        run.World.Step(60);
        Assert.False(timer.GameObject.ActiveSelf);
    }
}
