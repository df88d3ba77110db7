/*
 * Plays runs in a headless app and then watches them again, to check that a replay ends as the run
 * did, keeps its end panel, and can be left. Other tests here race the ghost of a stored best run
 * and follow the playback speed through a held stretch. WaitForRun brings a test to a started run;
 * from there the tests step the world and wait for the end panel, which must be showing before
 * they ask for a replay. Preferences, stored replays and the ghost option are shared by the
 * process, hence the ProcessWide collection.
 */
using System.Numerics;
using Quorrin;

namespace Quorrin.Tests.App;

[Collection(ProcessWide.Name)]
public class WatchReplayTests
{
    private static GameScreenView WaitForRun(AppWorld app)
    {
        Assert.True(app.RunUntilScreen("Game"), "the game screen did not come");
        Assert.True(app.RunUntil(() => GameManager.Instance is { IsStarted: true }, 30f), "the run did not start");
        return app.View<GameScreenView>()!;
    }

    [Fact]
    public void The_end_panel_watches_the_run_just_played_to_the_same_end_without_counting_it_and_can_leave_it()
    {
        using var app = new AppWorld();
        // Set before the app starts, so that the input tutorial does not hold the run.
        Preferences.SetInt("tuto_inputs", 1);
        app.StartToHome();
        var level = LevelManager.Instance!.Levels[2].Name;
        app.View<HomeScreenView>()!.ShowGameScreen(level);
        var game = WaitForRun(app);
        var runner = GameManager.Instance!.Player!;
        // A lane change, then the run goes on until it ends.
        runner.Queue(RunCommand.Left);
        Assert.True(app.RunUntil(() => game.endGamePanel!.GameObject.ActiveSelf, 40f), "the run did not end");
        // Step and position are taken once the end panel shows, the same moment at which the
        // replay is measured below.
        var ended = (runner.RunStep, runner.Transform.Position);
        // Read after the run has ended, so its own attempt is already in the number and any later
        // rise would come from the replay.
        var attempts = UserManager.Instance.GetTotalNbAttempts();
        var watch = game.endGamePanel!.watchReplayButton!;
        Assert.True(watch.ActiveSelf);

        game.OnWatchReplay();
        // IsStarted is still no proof of a replay by itself, since the finished run was started
        // too; IsReplay tells the two apart.
        Assert.True(app.RunUntil(() => GameManager.Instance is { IsReplay: true, IsStarted: true }, 30f), "the replay did not start");
        game = app.View<GameScreenView>()!;
        Assert.True(app.RunUntil(() => game.replayBar!.GameObject.ActiveSelf, 3f), "no replay bar");
        Assert.False(game.TouchPanel!.GameObject.ActiveSelf);
        Assert.Null(GameManager.Instance!.Ghost);
        // The key on the speed button's cap doubles the speed, and the button says so.
        app.W.Input.Tap(Key.Digit2);
        app.W.Step(3);
        Assert.Equal(2f, app.W.Engine.Speed);
        Assert.Equal("2\u00D7", game.replayBar!.speedText!.Content);
        Assert.True(app.RunUntil(() => game.endGamePanel!.GameObject.ActiveSelf, 40f), "the replay did not end");
        var replayed = GameManager.Instance!.Player!;
        // The pair is compared exactly, with no tolerance: a replay that drifts by one step or a
        // fraction of a metre fails here.
        Assert.Equal(ended, (replayed.RunStep, replayed.Transform.Position));
        // The doubled speed must not outlive the replay, or the next run would start at it.
        Assert.Equal(1f, app.W.Engine.Speed);
        Assert.Equal(attempts, UserManager.Instance.GetTotalNbAttempts());

        // Watched again and left half way: the runner stops and the end panel is back.
        game.OnWatchReplay();
        Assert.True(app.RunUntil(() => GameManager.Instance is { IsReplay: true, IsStarted: true }, 30f));
        game = app.View<GameScreenView>()!;
        // Twenty steps put the runner well under way, so leaving really cuts the replay short.
        app.W.Step(20);
        game.OnLeaveReplay();
        var left = GameManager.Instance!.Player!;
        var at = left.Transform.Position;
        Assert.True(game.endGamePanel!.GameObject.ActiveSelf);
        // The position was read right after leaving; thirty more steps show that the runner stands
        // still behind the panel.
        app.W.Step(30);
        Assert.Equal(at, left.Transform.Position);

        // Playing again is the player's own run, recorded.
        game.OnReplay();
        Assert.True(app.RunUntil(() => GameManager.Instance is { IsReplay: false, IsStarted: true }, 30f), "the new run did not start");
    }

    [Fact]
    public void A_key_pressed_just_after_the_finish_leaves_the_watched_run_its_end_panel()
    {
        using var app = new AppWorld();
        Preferences.SetInt("tuto_inputs", 1);
        app.StartToHome();
        app.View<HomeScreenView>()!.ShowGameScreen(LevelManager.Instance!.Levels[4].Name);
        var game = WaitForRun(app);
        var runner = GameManager.Instance!.Player!;
        var bot = new RunnerBot(k => app.W.Input.Tap(k));
        // The loop is capped at 60 * 60 = 3600 steps, a minute of play at 60 steps per second, so
        // a bot that gets stuck fails the next check instead of hanging the test.
        for (var f = 0; f < 60 * 60 && !runner.LevelCompleted && !runner.IsDead; f++)
        {
            bot.Tick();
            app.W.Step();
        }
        Assert.True(runner.LevelCompleted, "the bot did not reach the finish");
        // The runner rolls on a moment past the finish line; keys pressed then are no part of the run.
        for (var f = 0; f < 6; f++)
        {
            // Left and up take turns over six steps, so both a lane change and a jump are tried
            // after the finish.
            app.W.Input.Tap(f % 2 == 0 ? Key.Left : Key.Up);
            app.W.Step();
        }
        Assert.True(app.RunUntil(() => game.endGamePanel!.GameObject.ActiveSelf, 10f), "no end panel");

        game.OnWatchReplay();
        Assert.True(app.RunUntil(() => GameManager.Instance is { IsReplay: true, IsStarted: true }, 30f), "the replay did not start");
        game = app.View<GameScreenView>()!;
        // If those late keys had become part of the recording, the watched run could end
        // differently; the panel has to appear all the same.
        Assert.True(app.RunUntil(() => game.endGamePanel!.GameObject.ActiveSelf, 60f), "the watched run ended without its end panel");
    }

    [Fact]
    public void A_level_run_races_the_ghost_of_its_best_run_unless_the_option_is_off()
    {
        using var app = new AppWorld();
        Preferences.SetInt("tuto_inputs", 1);
        app.StartToHome();
        var level = LevelManager.Instance!.Levels[2].Name;
        // The best run so far: the runner stood three metres further on at every step.
        var best = new Replay { Level = level, RecordedUtc = WallClock.UtcNow, EndStep = 2000, Score = 1 };
        // The path runs straight along z from 3 to 3 + 299 * 0.7 = 212.3, so the ghost still has
        // points ahead of it during the steps below.
        for (var i = 0; i < 300; i++) best.Path.Add(new Vector3(0, 0.95f, 3f + i * 0.7f));
        ReplayStore.Save(best, "best-so-far" + ReplayStore.Extension);
        // The save is flushed before the level opens, because the ghost is looked up from the
        // stored replays when the run starts.
        ReplayStore.Flush();

        app.View<HomeScreenView>()!.ShowGameScreen(level);
        var game = WaitForRun(app);
        var ghost = GameManager.Instance!.Ghost;
        Assert.NotNull(ghost);
        app.W.Step(30);
        Assert.True(ghost!.Racing);
        // The gap is negative while the runner is behind; about -3 matches the three metres built
        // into the path.
        Assert.InRange(ghost.Gap, -3.2f, -2.8f);
        // A ghost with a collider could touch the runner or the cubes and change the run.
        Assert.Null(ghost.GetComponentInChildren<Collider>());
        Assert.True(game.hud!.GhostGap!.ActiveSelf);
        // The text drops the sign and says "behind" instead: a gap of -3.0 reads "3.0 m behind
        // your best".
        Assert.Matches(@"^(2\.[89]|3\.[01]) m behind your best$", game.hud.GhostGapText!.DisplayedText);
        // In German the distance is written the German way, whatever the machine's culture.
        var loc = Talvoro.Localization.LocalizationManager.Instance;
        loc.SetCurrentLanguage(loc.GetLanguage(Talvoro.Localization.DeviceLanguage.German, null)!.LanguageId);
        // The language changes in the middle of the run, and the steps give the gap text time to
        // be written anew with a comma.
        app.W.Step(2);
        Assert.Matches(@"(2,[89]|3,[01])", game.hud.GhostGapText!.DisplayedText);

        GameManager.Instance!.Player!.Die();
        Assert.True(app.RunUntil(() => game.endGamePanel!.GameObject.ActiveSelf, 5f));
        // Switched off before the restart, since the next run decides at its start whether it has
        // a ghost. The saved best run is still there, so the option alone accounts for the missing
        // ghost.
        GhostRunner.OptionOn = false;
        game.OnReplay();
        WaitForRun(app);
        Assert.Null(GameManager.Instance!.Ghost);
        Assert.Null(GameObject.Find("Ghost"));
    }

    [Fact]
    public void The_wait_for_the_how_to_play_goes_by_fast_in_the_replay_and_the_chosen_speed_comes_back_after_it()
    {
        using var app = new AppWorld();
        app.StartToHome();
        app.View<HomeScreenView>()!.ShowGameScreen(LevelManager.Instance!.Levels[0].Name);
        var game = WaitForRun(app);
        // No tuto_inputs preference is set in this test, which is why the tutorial comes and holds
        // the run.
        Assert.True(app.RunUntil(() => game.InputsTutoPanel is { GameObject.ActiveSelf: true }, 20f), "the input tutorial did not come");
        // These three seconds become the held stretch that the replay later has to hurry through.
        app.W.Engine.Simulate(3f);                 // the player reads it
        game.InputsTutoPanel!.Skip();
        app.W.Engine.Simulate(1.5f);
        GameManager.Instance!.Player!.Die();
        Assert.True(app.RunUntil(() => game.endGamePanel!.GameObject.ActiveSelf, 10f), "no end panel");

        game.OnWatchReplay();
        Assert.True(app.RunUntil(() => GameManager.Instance is { IsReplay: true, IsStarted: true }, 30f), "the replay did not start");
        game = app.View<GameScreenView>()!;
        var runner = GameManager.Instance!.Player!;
        Assert.True(app.RunUntil(() => runner.IsHeld, 5f), "the replay did not stop where the run waited");
        // The speed follows the held state a little later, so it is read after two steps, here and
        // again after the hold ends.
        app.W.Step(2);
        Assert.Equal(ReplayBar.HeldSpeed, app.W.Engine.Speed);
        // The button goes on showing the speed the viewer chose, not the faster one used during
        // the hold.
        Assert.Equal("1\u00D7", game.replayBar!.speedText!.Content);
        Assert.True(app.RunUntil(() => !runner.IsHeld, 10f), "the replay stayed held");
        app.W.Step(2);
        Assert.Equal(1f, app.W.Engine.Speed);
        app.W.Input.Tap(Key.Digit2);
        app.W.Step(3);
        // After the hold the speed key works as usual, so the hold has not left the speed locked.
        Assert.Equal(2f, app.W.Engine.Speed);
    }
}
