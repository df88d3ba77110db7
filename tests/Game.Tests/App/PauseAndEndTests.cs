/*
 * Drives whole runs through a simulated app to check pausing, resuming, restarting, the end panel
 * and the HUD. Most tests call StartRun, act through the game screen view or simulated input, then
 * advance the engine and read the outcome from GameManager, Time and the view. Input and state
 * changes show only after a step, so the order of act, step and assert matters. GameManager, Time,
 * Preferences and SoundManager.Device are process-wide, which is why the class sits in a shared
 * collection and a swapped audio device is put back in a finally block.
 */
using System.Numerics;
using Talvoro.Platform.Ui;

namespace Quorrin.Tests.App;

[Collection(ProcessWide.Name)]
public class PauseAndEndTests
{
    /// <summary>
    /// Takes an index into LevelManager's levels, not a level number. The preference is set before
    /// the app starts, and both the screen and IsStarted are waited for, because the screen is up
    /// before the run begins. The last half second gets the runner moving.
    /// </summary>
    private static GameScreenView StartRun(AppWorld app, int level = 0)
    {
        Preferences.SetInt("tuto_inputs", 1); // no input tutorial in the way
        app.StartToHome();
        app.View<HomeScreenView>()!.ShowGameScreen(LevelManager.Instance!.Levels[level].Name);
        Assert.True(app.RunUntilScreen("Game"));
        Assert.True(app.RunUntil(() => GameManager.Instance is { IsStarted: true }, 30f), "the run did not start");
        app.W.Engine.Simulate(0.5f);
        return app.View<GameScreenView>()!;
    }

    [Fact]
    public void A_paused_run_stands_still_counts_no_step_takes_no_keys_and_goes_on_after_the_countdown()
    {
        using var app = new AppWorld();
        var game = StartRun(app);
        var gm = GameManager.Instance!;
        var runner = gm.Player!;
        Assert.True(game.hud!.PauseButton!.ActiveInHierarchy);

        app.W.Input.Tap(Key.P);
        app.W.Step();
        Assert.True(gm.IsPaused);
        Assert.True(game.pausePanel!.ActiveSelf);
        Assert.False(game.hud.PauseButton.ActiveInHierarchy);
        Assert.False(game.TouchPanel!.GameObject.ActiveSelf);
        var at = runner.Transform.Position;
        var camera = Camera.Main!.Transform.Position;
        var clock = Time.GameTime;
        var step = runner.RunStep;
        app.W.Input.Tap(Key.Up);
        runner.Queue(RunCommand.Left); // a swipe over the pause panel
        // Three seconds would move the runner, the camera and the clock if any of them ignored the
        // pause. The key and the queued command given just before are also there to be dropped;
        // the X check after the resume proves it.
        app.W.Engine.Simulate(3f);
        Assert.Equal(at, runner.Transform.Position);
        Assert.Equal(camera, Camera.Main!.Transform.Position);
        Assert.Equal(clock, Time.GameTime);
        Assert.Equal(step, runner.RunStep);
        // The back key keeps its rule during a run: nothing.
        app.W.Input.Tap(Key.Escape);
        app.W.Step(3);
        Assert.Equal("Game", app.Screen);
        Assert.True(gm.IsPaused);

        game.Resume();
        Assert.False(game.pausePanel.ActiveSelf);
        Assert.True(game.countdown!.GameObject.ActiveSelf);
        // The two waits straddle the end of the countdown: the first stops 0.1 s short of it, the
        // second ends 0.4 s past it, which leaves the runner time to gain some Z.
        app.W.Engine.Simulate(game.resumeCountdown - 0.1f);
        Assert.Equal(at, runner.Transform.Position); // still counting down
        app.W.Engine.Simulate(0.5f);
        Assert.False(gm.IsPaused);
        Assert.True(runner.Transform.Position.Z > at.Z, "the runner did not go on");
        Assert.Equal(at.X, runner.Transform.Position.X); // nothing given while paused steers it afterwards
        Assert.True(game.TouchPanel!.GameObject.ActiveSelf);
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void Losing_the_window_focus_pauses_the_run_even_during_the_start_countdown_and_home_leaves_with_the_clock_running()
    {
        using var app = new AppWorld();
        Preferences.SetInt("tuto_inputs", 1);
        app.StartToHome();
        app.View<HomeScreenView>()!.ShowGameScreen(LevelManager.Instance!.Levels[0].Name);
        // StartRun is not used here, since it returns only once the run has started. This wait
        // ends as soon as the manager and the screen exist, so the focus can be lost while the
        // start countdown is still on.
        Assert.True(app.RunUntil(() => GameManager.Instance != null && app.Screen == "Game", 30f));
        app.W.Engine.SendApplicationFocus(false);
        Assert.True(app.RunUntil(() => GameManager.Instance is { IsPaused: true }, 10f), "the run did not pause once started");
        var game = app.View<GameScreenView>()!;
        Assert.True(game.pausePanel!.ActiveSelf);
        app.W.Engine.SendApplicationFocus(true);
        // Pause returns false when there is nothing left to pause, so this also shows that getting
        // the focus back did not resume the run.
        Assert.False(game.Pause()); // already paused
        game.OnPauseHome();
        Assert.True(app.RunUntilScreen("Home"));
        Assert.Equal(1f, Time.TimeScale);
        Assert.True(app.RunUntil(() => !SceneManager.IsLoaded("GameScene"), 5f));
    }

    [Fact]
    public void The_bug_form_or_any_popup_over_a_run_pauses_it_and_keys_typed_into_the_form_do_not_resume_it()
    {
        using var app = new AppWorld();
        var game = StartRun(app);
        var gm = GameManager.Instance!;
        app.W.Input.Tap(Key.F8);
        Assert.True(app.RunUntil(() => Talvoro.BugReport.BugReportManager.Instance?.CurrentForm != null, 5f), "the bug form did not open");
        app.W.Step();
        Assert.True(gm.IsPaused, "the run went on behind the bug form");
        Assert.True(game.pausePanel!.ActiveSelf);
        var at = gm.Player!.Transform.Position;
        app.W.Input.Type("p");
        // The pause key is looked up and not written as P, so the check holds for whichever key is
        // bound. It would resume the run if the game still listened to keys while the form is
        // open.
        app.W.Input.Tap(Controls.KeyOf(GameAction.Pause));
        app.W.Engine.Simulate(3f);
        Assert.True(gm.IsPaused, "a key typed into the form resumed the run");
        Assert.Equal(at, gm.Player.Transform.Position);
        Talvoro.BugReport.BugReportManager.Instance!.CurrentForm!.Close();
        app.W.Engine.Simulate(1f);
        Assert.True(gm.IsPaused, "the run must wait for the player after the form");

        game.Resume();
        app.W.Engine.Simulate(game.resumeCountdown + 0.3f);
        Assert.False(gm.IsPaused);
        // A popup opened during the resume countdown pauses the run again.
        game.Pause();
        game.Resume();
        app.W.Step();
        AppManager.RateApp(10, () => { });
        Assert.True(app.RunUntil(() => app.Popup("AppRate") != null, 2f));
        // Long enough for the countdown begun by Resume to have run out. IsPaused then shows that
        // the popup stopped it, and IsResuming that it was cancelled and is not merely late.
        app.W.Engine.Simulate(game.resumeCountdown + 0.3f);
        Assert.True(gm.IsPaused, "the run went on under a popup");
        Assert.False(gm.IsResuming);
    }

    [Fact]
    public void Restart_from_the_pause_panel_plays_the_same_level_again()
    {
        using var app = new AppWorld();
        var game = StartRun(app, 0);
        Assert.True(game.Pause());
        game.OnRestart();
        // The run being left has started too, but it is paused, so IsPaused is part of the
        // condition. The view is fetched again below because the restart may bring a new one.
        Assert.True(app.RunUntil(() => GameManager.Instance is { IsStarted: true, IsPaused: false }, 30f));
        Assert.Equal(LevelManager.Instance!.Levels[0].Name, app.View<GameScreenView>()!.currentLevelName);
        Assert.Equal(1f, Time.TimeScale);
    }

    public static TheoryData<Death, string> Causes => new()
    {
        { Death.FALL, "text.end.fail.fall" },
        { Death.STUCK, "text.end.fail.stuck" },
        { Death.EXPLOSION, "text.end.fail.explosion" },
    };

    [Theory]
    [MemberData(nameof(Causes))]
    public void A_death_slows_the_run_for_a_beat_then_the_panel_says_what_ended_it_and_the_first_scoreless_end_brings_the_tutorial(Death cause, string key)
    {
        using var app = new AppWorld();
        var game = StartRun(app);
        var panel = game.endGamePanel!;
        var played = new List<(string clip, float time)>();
        var before = SoundManager.Device;
        // The recorder is in place only while Die runs, so the list holds just the sounds played
        // within that call. The old device comes back even if Die throws, or later tests would
        // play into this list.
        SoundManager.Device = new Recorder(played);
        try { GameManager.Instance!.Player!.Die(cause); }
        finally { SoundManager.Device = before; }
        // The cause is heard at the moment of the death (an explosion's sound comes from its cube).
        var heard = played.Select(p => p.clip).ToList();
        Assert.Contains("death", heard);
        // Comparing two booleans checks both directions: STUCK must play the bump and the other
        // causes must not. FALL works the same way with its own sound, and EXPLOSION must have
        // neither.
        Assert.Equal(cause == Death.STUCK, heard.Contains("bump"));
        Assert.Equal(cause == Death.FALL, heard.Contains("fall"));
        var died = Time.RealTime;
        app.W.Step();
        Assert.True(game.IsInEndBeat);
        Assert.True(Time.TimeScale < 1f, "no slow motion after the death");
        Assert.True(app.RunUntil(() => panel.GameObject.ActiveSelf, 3f));
        // Measured in real time, because game time is slowed during the beat and would give a
        // shorter figure.
        Assert.InRange(Time.RealTime - died, 0.6f, 1f);
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(Talvoro.Localization.LocalizationManager.Instance.Localize(key), panel.failReasonText!.Content);
        // The check above would also pass if both sides were the bare key, so this one makes sure
        // that a real text is shown.
        Assert.NotEqual(key, panel.failReasonText.Content);
        Assert.True(panel.starsRule!.ActiveSelf);
        Assert.True(game.dieTutoPanel!.GameObject.ActiveSelf, "no failure tutorial after a scoreless " + cause);
        Assert.Equal(1, Preferences.GetInt("tuto_die", 0));
    }

    [Fact]
    public void The_first_scoreless_endless_run_brings_the_failure_tutorial_and_later_ones_do_not()
    {
        using var app = new AppWorld();
        Preferences.SetInt("tuto_inputs", 1);
        app.StartToHome();
        app.View<HomeScreenView>()!.ShowEndlessGameScreen();
        Assert.True(app.RunUntilScreen("EndlessGame"));
        Assert.True(app.RunUntil(() => GameManager.Instance is { IsStarted: true }, 30f), "the run did not start");
        var game = app.View<EndlessGameScreenView>()!;
        GameManager.Instance!.Player!.Die();
        Assert.True(app.RunUntil(() => game.endGamePanel!.GameObject.ActiveSelf, 5f));
        Assert.Equal(0, GameManager.Instance!.PlayerInfiniteScore());
        Assert.True(game.dieTutoPanel!.GameObject.ActiveSelf, "no failure tutorial after a scoreless endless run");
        Assert.Equal(1, Preferences.GetInt("tuto_die", 0));

        game.dieTutoPanel.Hide();
        game.OnReplay();
        // IsStarted alone could still be true for the run that has just ended. Asking for a view
        // whose end panel is hidden as well makes the wait last until the replay is really on, and
        // the view is then fetched afresh.
        Assert.True(app.RunUntil(() => GameManager.Instance is { IsStarted: true } && app.View<EndlessGameScreenView>() is { } v && !v.endGamePanel!.GameObject.ActiveSelf, 30f), "the second run did not start");
        game = app.View<EndlessGameScreenView>()!;
        GameManager.Instance!.Player!.Die();
        Assert.True(app.RunUntil(() => game.endGamePanel!.GameObject.ActiveSelf, 5f));
        Assert.False(game.dieTutoPanel!.GameObject.ActiveSelf, "the failure tutorial came twice");
    }

    [Fact]
    public void A_won_level_pops_its_card_fills_the_stars_one_at_a_time_each_with_its_chime_and_throws_confetti_over_the_dim()
    {
        var played = new List<(string clip, float time)>();
        using var app = new AppWorld();
        var game = StartRun(app);
        var before = SoundManager.Device;
        SoundManager.Device = new Recorder(played);
        try
        {
            var gm = GameManager.Instance!;
            gm.AddPoints(1);
            // Two points and the win make a score of three, hence the three stars waited for
            // below.
            gm.AddPoints(1);
            gm.LevelCompleted();
            var panel = game.endGamePanel!;
            Assert.True(app.RunUntil(() => panel.GameObject.ActiveSelf, 3f));
            Assert.Equal(0, panel.StarsShown);
            Assert.True(panel.cardTransition!.IsPlaying, "the card did not pop in");
            Assert.True(panel.confetti!.IsPlaying);
            Assert.True(panel.confetti.Transform.GetSiblingIndex() > panel.dimTransition!.Transform.GetSiblingIndex());
            var lit = new List<float>();
            var last = 0;
            Assert.True(app.RunUntil(() =>
            {
                // RunUntil calls this condition again and again, so it doubles as a sampler: each
                // change of StarsShown leaves one time in the list.
                if (panel.StarsShown != last) { last = panel.StarsShown; lit.Add(Time.RealTime); }
                return panel.StarsShown == 3;
            }, 5f));
            // Three entries mean that the stars came in three separate changes. A jump from 0
            // straight to 3 would leave a single entry, and one from 1 to 3 would leave two.
            Assert.Equal(3, lit.Count);
            Assert.True(lit[1] - lit[0] >= 0.25f && lit[2] - lit[1] >= 0.25f, "the stars came together");
            var chimes = played.Where(p => p.clip.StartsWith("star", StringComparison.Ordinal)).ToList();
            Assert.Equal(new[] { "star1", "star2", "star3" }, chimes.Select(c => c.clip));
            // The chime is stamped when it is played and the star when the sampler next looks, so
            // the two may differ slightly.
            for (var i = 0; i < 3; i++) Assert.InRange(chimes[i].time, lit[i] - 0.02f, lit[i] + 0.02f);
        }
        finally { SoundManager.Device = before; }
    }

    /// <summary>
    /// A silent audio device that notes each clip's name and the real time at which it was asked
    /// for. Play returns the length of the list as the handle, so the first sound gets 1 and the
    /// second 2, and no two share one. IsPlaying is true for any handle, even a stopped one.
    /// </summary>
    private sealed class Recorder(List<(string clip, float time)> played) : IAudioDevice
    {
        public bool IsReal => false;
        public int Play(AudioClip clip, float volume, bool loop) { played.Add((clip.Name, Time.RealTime)); return played.Count; }
        public void Stop(int handle) { }
        public bool IsPlaying(int handle) => true;
        public void SetVolume(int handle, float volume) { }
        public void Update() { }
    }

    [Fact]
    public void The_hud_shows_the_level_number_and_a_bar_that_fills_towards_the_end_cube()
    {
        using var app = new AppWorld();
        var game = StartRun(app, 1);
        var hud = game.hud!;
        app.W.Step();
        // The run was started with index 1, and the HUD counts levels from 1, so it must show 2.
        Assert.Equal(Talvoro.Localization.LocalizationManager.Instance.Localize("text.hud.level", 2), hud.LevelNumberText!.DisplayedText);
        var early = hud.Progress;
        app.W.Engine.Simulate(1f);
        Assert.True(hud.Progress > early && hud.Progress < 1f, "progress " + early + " then " + hud.Progress);
        Assert.InRange(hud.ProgressFill!.FillAmount, hud.Progress - 0.001f, hud.Progress + 0.001f);
        // At the end cube the bar is full.
        var end = GameObject.FindObjectOfType<EndLevelCube>()!.Transform.Position;
        var runner = GameManager.Instance!.Player!;
        // Only Z changes, since progress runs along that axis; X and Y stay so that the runner
        // keeps its place on the track. The step lets the HUD take in the new position.
        runner.Transform.Position = new Vector3(runner.Transform.Position.X, runner.Transform.Position.Y, end.Z);
        app.W.Step();
        Assert.Equal(1f, hud.Progress, 0.01f);
    }

    [Fact]
    public void A_pause_over_the_how_to_play_takes_the_focus_and_Enter_and_gives_them_back_when_it_closes()
    {
        using var app = new AppWorld();
        // StartRun is avoided because it marks the input tutorial as seen, and this test needs
        // that tutorial to open.
        app.StartToHome();
        app.View<HomeScreenView>()!.ShowGameScreen(LevelManager.Instance!.Levels[0].Name);
        Assert.True(app.RunUntilScreen("Game"));
        var game = app.View<GameScreenView>()!;
        Assert.True(app.RunUntil(() => game.InputsTutoPanel is { GameObject.ActiveSelf: true }, 20f), "the input tutorial did not come");
        app.W.Step(3);
        Assert.Equal("OkButton", FocusNavigator.Focused?.GameObject.Name);

        app.W.Input.Tap(Key.P);
        app.W.Step(3);
        Assert.True(game.IsPaused);
        // The card under the pause panel's dim has no say: the focus is on the pause panel, Enter resumes.
        Assert.Equal("ResumeButton", FocusNavigator.Focused?.GameObject.Name);
        app.W.Input.Tap(Key.Enter);
        app.W.Step(3);
        Assert.False(game.pausePanel!.ActiveSelf);
        // One press of Enter must act on the pause panel alone. Were it also passed to the focused
        // button underneath, the tutorial would be closed here already.
        Assert.True(game.InputsTutoPanel!.GameObject.ActiveSelf, "Enter pressed the how-to-play's button under the pause panel");
        app.W.Step(3);
        Assert.Equal("OkButton", FocusNavigator.Focused?.GameObject.Name);
        app.W.Input.Tap(Key.Enter);
        app.W.Step(3);
        Assert.False(game.InputsTutoPanel.GameObject.ActiveSelf);
    }
}
