using Quorrin;

namespace Quorrin.Tests;

/// <summary>A level played straight away, without the menus, plays as the game does: it pauses and has its music.</summary>
[Collection(ProcessWide.Name)]
public class DirectPlayTests
{
    [Fact]
    public void The_pause_key_and_a_lost_focus_pause_the_run_which_goes_on_after_the_countdown()
    {
        using var run = new RunHarness();
        DirectPlay.Start("level01");
        Assert.True(run.World.Engine.RunUntil(() => GameManager.Instance is { IsStarted: true }, 10f), "the run did not start");
        run.World.Engine.Simulate(0.5f);
        var gm = GameManager.Instance!;
        var notice = GameObject.FindObjectOfType<PauseNotice>()!;

        run.World.Input.Tap(Controls.KeyOf(GameAction.Pause));
        run.World.Step();
        Assert.True(gm.IsPaused, "the pause key did not pause");
        Assert.True(notice.Shown);
        var at = run.Runner.Transform.Position;
        run.World.Engine.Simulate(2f);
        Assert.Equal(at, run.Runner.Transform.Position);

        run.World.Input.Tap(Controls.KeyOf(GameAction.Pause));
        run.World.Step();
        Assert.False(notice.Shown);
        run.World.Engine.Simulate(RunPauseRules.ResumeCountdown + 0.3f);
        Assert.False(gm.IsPaused);
        Assert.True(run.Runner.Transform.Position.Z > at.Z, "the run did not go on");

        run.World.Engine.SendApplicationFocus(false);
        run.World.Step();
        Assert.True(gm.IsPaused, "losing the focus did not pause");
        // No key reaches a window without focus; back in focus the run waits for the player.
        run.World.Engine.SendApplicationFocus(true);
        run.World.Engine.Simulate(RunPauseRules.ResumeCountdown + 0.3f);
        Assert.True(gm.IsPaused);
    }

    [Fact]
    public void The_run_has_the_level_music()
    {
        using var run = new RunHarness();
        DirectPlay.Start("level01");
        // The music is made on a worker: real time bounds the wait.
        Assert.True(run.World.PumpUntil(() => MusicManager.Instance is { Started: true }, 120), "no music started");
        Assert.False(MusicManager.Instance!.IsInMenu);
        Assert.Contains(MusicManager.Instance.CurrentClip, GameAudio.LevelMusics);
    }
}
