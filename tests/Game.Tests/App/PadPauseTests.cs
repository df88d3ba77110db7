/*
 * Checks that a pad's Start button, a pad unplugged in mid-run and a rebound pause key each pause
 * a run. StartRun brings the app to a level under way; a test then sets the input, steps the
 * engine so that it is read, and looks at the pause state. Managers and preferences are static, so
 * the shared xUnit collection keeps these tests from running beside others in it.
 */
namespace Quorrin.Tests.App;

[Collection(ProcessWide.Name)]
public class PadPauseTests
{
    private static GameScreenView StartRun(AppWorld app)
    {
        Preferences.SetInt("tuto_inputs", 1);
        app.StartToHome();
        app.View<HomeScreenView>()!.ShowGameScreen(LevelManager.Instance!.Levels[0].Name);
        Assert.True(app.RunUntilScreen("Game"));
        Assert.True(app.RunUntil(() => GameManager.Instance is { IsStarted: true }, 30f), "the run did not start");
        app.W.Engine.Simulate(0.5f);
        return app.View<GameScreenView>()!;
    }

    [Fact]
    public void Start_pauses_and_resumes_and_a_pad_unplugged_during_the_run_pauses_it()
    {
        using var app = new AppWorld();
        app.W.Input.PadConnected = true;
        var game = StartRun(app);
        var gm = GameManager.Instance!;
        app.W.Input.PadTap(PadButton.Start);
        app.W.Step();
        Assert.True(gm.IsPaused && game.pausePanel!.ActiveSelf);
        app.W.Input.PadTap(PadButton.Start);
        app.W.Step();
        // The panel goes at once while the run may stay paused a little longer, so the end of the
        // pause is waited for below.
        Assert.False(game.pausePanel.ActiveSelf);
        Assert.True(app.RunUntil(() => !gm.IsPaused, 10f), "the run did not go on");

        app.W.Input.PadConnected = false;
        app.W.Step();
        Assert.True(gm.IsPaused && game.pausePanel.ActiveSelf);
        // Plugged in again: Start goes on.
        app.W.Input.PadTap(PadButton.Start);
        app.W.Step();
        Assert.True(app.RunUntil(() => !gm.IsPaused, 10f), "the run did not go on");
    }

    [Fact]
    public void The_pause_key_is_the_one_the_player_chose()
    {
        using var app = new AppWorld();
        var game = StartRun(app);
        Assert.Equal(RebindResult.Done, Controls.Rebind(GameAction.Pause, Key.Tab));
        // P must do nothing now: rebinding replaces the key and does not add a second one.
        app.W.Input.Tap(Key.P);
        app.W.Step();
        Assert.False(game.IsPaused);
        app.W.Input.Tap(Key.Tab);
        app.W.Step();
        Assert.True(game.IsPaused);
    }
}
