/*
 * Checks that screen transitions reach their start and end states, call back once and keep to the
 * right clock. Each test adds a ScreenTransition, steps the world, calls Initialize to set the
 * hidden state and then PlayIn. Simulated seconds, chosen just short of or just past the duration,
 * show what has happened by then.
 */
using System.Numerics;
using Talvoro.Platform.Ui;

namespace Talvoro.Platform.Tests.Ui;

public class TransitionTests
{
    [Fact]
    public void Play_in_and_out_reach_their_states_and_call_back_once()
    {
        using var w = UiTestKit.World(1080, 1920);
        var canvas = UiBuilder.CreateCanvas("C");
        var panel = UiBuilder.CreateImage(canvas.Transform, "Panel", Color.White);
        panel.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(400, 400));
        var tr = panel.GameObject.AddComponent<ScreenTransition>();
        // The kinds are flags, so all three effects run together and each can be read separately
        // below.
        tr.Kind = TransitionKind.Fade | TransitionKind.Slide | TransitionKind.Scale;
        tr.SlideFrom = SlideEdge.Bottom;
        tr.Duration = 0.5f;
        w.Step();

        tr.Initialize();
        var group = panel.GetComponent<CanvasGroup>()!;
        Assert.Equal(0f, group.Alpha);
        // Sliding from the bottom starts one full screen height, 1920, below the resting place.
        Assert.Equal(new Vector2(0, -1920), panel.RectTransform.AnchoredPosition);
        Assert.Equal(0.85f, panel.Transform.LocalScale.X, 3);

        var ins = 0;
        tr.PlayIn(() => ins++);
        // Half of the 0.5 seconds: the fade is under way and the callback has not come. The next
        // 0.3 make 0.55, past the end.
        w.Engine.Simulate(0.25f);
        Assert.Equal(0, ins);
        Assert.InRange(group.Alpha, 0.1f, 0.99f);
        w.Engine.Simulate(0.3f);
        Assert.Equal(1, ins);
        Assert.Equal(1f, group.Alpha);
        Assert.Equal(Vector2.Zero, panel.RectTransform.AnchoredPosition);
        Assert.Equal(1f, panel.Transform.LocalScale.X, 3);

        var outs = 0;
        tr.PlayOut(() => outs++);
        w.Engine.Simulate(0.6f);
        Assert.Equal(1, outs);
        Assert.Equal(0f, group.Alpha);
        // Playing out must not call the play-in callback a second time.
        Assert.Equal(1, ins);
    }

    [Fact]
    public void Real_time_transitions_run_while_the_game_is_paused_and_game_time_ones_wait()
    {
        using var w = UiTestKit.World(1080, 1920);
        var canvas = UiBuilder.CreateCanvas("C");
        var real = canvas.GameObject.AddComponent<ScreenTransition>();
        var game = UiBuilder.CreateRect(canvas.Transform, "G").GameObject.AddComponent<ScreenTransition>();
        // The other transition keeps its default and runs on real time; this one follows the
        // game's clock.
        game.UnscaledTime = false;
        w.Step();
        real.Initialize(); game.Initialize();
        bool realDone = false, gameDone = false;
        real.PlayIn(() => realDone = true);
        game.PlayIn(() => gameDone = true);
        Time.TimeScale = 0;
        w.Engine.Simulate(1f);
        Assert.True(realDone);
        Assert.False(gameDone);
        // With time running again the waiting transition finishes its play-in, so the pause held
        // it and did not cancel it.
        Time.TimeScale = 1;
        w.Engine.Simulate(1f);
        Assert.True(gameDone);
    }

    [Fact]
    public void A_delay_holds_the_start_of_a_play_in()
    {
        using var w = UiTestKit.World(1080, 1920);
        var canvas = UiBuilder.CreateCanvas("C");
        var tr = canvas.GameObject.AddComponent<ScreenTransition>();
        tr.Delay = 0.3f;
        tr.Duration = 0.2f;
        w.Step();
        tr.Initialize();
        var done = false;
        tr.PlayIn(() => done = true);
        w.Engine.Simulate(0.25f);
        // 0.25 seconds are still inside the delay of 0.3. The total of 0.55 then passes delay and
        // duration together, 0.5.
        Assert.Equal(0f, tr.Progress);
        w.Engine.Simulate(0.3f);
        Assert.True(done);
    }
}
