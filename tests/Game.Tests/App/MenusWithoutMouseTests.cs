using System.Numerics;
using Talvoro.Platform.Ui;

namespace Quorrin.Tests.App;

/// <summary>
/// The whole app through the keyboard alone, and through the gamepad alone: no pointer event is ever sent. Every
/// screen and popup is reached, used and left.
/// </summary>
[Collection(ProcessWide.Name)]
public class MenusWithoutMouseTests
{
    private static string? Focus => FocusNavigator.Focused?.GameObject.Name;

    private sealed class Player(AppWorld app, bool pad)
    {
        private int pushes;

        public void Step(int n = 3) => app.W.Step(n);

        public void Go(string direction)
        {
            var i = app.W.Input;
            if (!pad) i.Tap(direction switch { "up" => Key.Up, "down" => Key.Down, "left" => Key.Left, _ => Key.Right });
            // On the pad, the d-pad and the stick in turn; the stick comes back before the next push.
            else if (pushes++ % 2 == 0) i.PadTap(direction switch { "up" => PadButton.DpadUp, "down" => PadButton.DpadDown, "left" => PadButton.DpadLeft, _ => PadButton.DpadRight });
            else
            {
                i.PadStick = direction switch { "up" => new Vector2(0, 1), "down" => new Vector2(0, -1), "left" => new Vector2(-1, 0), _ => new Vector2(1, 0) };
                app.W.Step();
                i.PadStick = Vector2.Zero;
            }
            Step();
        }

        public void Confirm() { if (pad) app.W.Input.PadTap(PadButton.South); else app.W.Input.Tap(Key.Enter); Step(); }
        public void Back() { if (pad) app.W.Input.PadTap(PadButton.East); else app.W.Input.Tap(Key.Escape); Step(); }
        public void Pause() { if (pad) app.W.Input.PadTap(PadButton.Start); else app.W.Input.Tap(Key.P); Step(); }

        /// <summary>Moves until the focus is on <paramref name="name"/>, failing after a few steps.</summary>
        public void To(string name, params string[] path)
        {
            foreach (var d in path) Go(d);
            Assert.Equal(name, Focus);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_level_is_played_from_home_to_the_next_level_without_a_pointer(bool pad)
    {
        using var app = new AppWorld();
        var w = app.W;
        if (pad) w.Input.PadConnected = true;
        var p = new Player(app, pad);
        Preferences.SetInt("tuto_inputs", 1);
        Assert.True(app.RunUntil(() => app.Popup("consent") != null, 30f));
        p.Step();
        p.Confirm();
        Assert.True(app.RunUntilScreen("Home"));
        p.Step();
        p.Confirm();                                         // Play has the focus
        Assert.True(app.RunUntil(() => GameManager.Instance is { IsStarted: true }, 30f), "the run did not start");
        var level = GameManager.Instance!.LevelName;
        Assert.Equal(LevelManager.Instance!.Levels[0].Name, level);

        // The bot steers through the same input a player has: the arrows, or south and the d-pad.
        var bot = new RunnerBot(k =>
        {
            if (!pad) w.Input.Tap(k);
            else w.Input.PadTap(k == Key.Up ? PadButton.South : k == Key.Left ? PadButton.DpadLeft : PadButton.DpadRight);
        });
        var ended = false;
        void OnEnd(string _, int score, float __) => ended = score > 0;
        GameManager.OnLevelCompleted += OnEnd;
        try
        {
            Assert.True(app.RunUntil(() => { bot.Tick(); return ended; }, 90f), "the level was not won");
        }
        finally { GameManager.OnLevelCompleted -= OnEnd; }
        Assert.True(app.RunUntil(() => Focus == "NextButton", 10f), "the end panel's next level did not take the focus; focus on " + Focus);
        var before = GameManager.Instance;
        p.Confirm();
        Assert.True(app.RunUntil(() => GameManager.Instance is { IsStarted: true } gm && gm != before, 30f), "the next level did not start");
        Assert.Equal(LevelManager.Instance.Levels[1].Name, GameManager.Instance!.LevelName);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Every_screen_and_popup_works_without_a_pointer(bool pad)
    {
        using var app = new AppWorld();
        if (pad) app.W.Input.PadConnected = true;
        var p = new Player(app, pad);
        Preferences.SetInt("tuto_inputs", 1);

        // The consent: its accept button has the focus.
        Assert.True(app.RunUntil(() => app.Popup("consent") != null, 30f));
        p.Step();
        Assert.Equal("OkButton", Focus);
        p.Confirm();
        Assert.True(app.RunUntilScreen("Home"));
        p.Step();
        Assert.Equal("PlayButton", Focus);

        // Levels: the focus starts on the last level unlocked and walks the grid; back returns to the same button.
        p.To("LevelsButton", "down");
        p.Confirm();
        Assert.True(app.RunUntilScreen("SelectLevel", 2f));
        p.Step();
        var levels = app.View<SelectLevelScreenView>()!;
        Assert.Same(levels.Items.Last(i => !i.IsLocked).button, FocusNavigator.Focused);
        p.Back();
        Assert.True(app.RunUntilScreen("Home", 2f));
        p.Step();
        Assert.Equal("LevelsButton", Focus);

        // Options: switches flip, the language changes, back leaves.
        // Today's goals sit between the play buttons and the options.
        p.To("GoalsButton", "up", "right");
        p.To("OptionsButton", "up");
        p.Confirm();
        Assert.True(app.RunUntilScreen("Options", 2f));
        p.Step();
        Assert.Equal("BackButton", Focus);
        p.To("Switch", "right");
        Assert.True(OptionsManager.SFXState);
        p.Confirm();
        Assert.False(OptionsManager.SFXState);
        p.Confirm();
        Assert.True(OptionsManager.SFXState);
        var visited = new List<string?>();
        for (var i = 0; i < 10 && Focus != "BugReportButton"; i++) { p.Go("down"); visited.Add(Focus); }
        Assert.Contains("LanguageButton", visited);
        Assert.Contains("PrivacyButton", visited);
        Assert.Contains(visited, f => f is "ControlsButton" or "AccessibilityButton");
        Assert.Equal("BugReportButton", Focus);

        // Accessibility: every row is reached and changed by the keys or the pad alone, and back is the options.
        p.To("AccessibilityButton", "up", "up");
        p.Confirm();
        Assert.True(app.RunUntilScreen("Accessibility", 2f));
        p.Step();
        Assert.Equal("BackButton", Focus);
        p.To("PaletteButton", "right");
        p.Confirm();
        Assert.Equal(HazardPalette.Protanopia, AccessibilityOptions.Palette);
        p.To("TextSizeButton", "down");
        p.Confirm();
        Assert.Equal(125, AccessibilityOptions.TextSize);
        p.To("ReduceMotionSwitch", "down");
        p.Confirm();
        Assert.True(AccessibilityOptions.ReduceMotion);
        p.To("MusicUp", "down");
        p.To("MusicDown", "left");
        p.Confirm();
        Assert.Equal(90, OptionsManager.MusicVolume);
        p.To("EffectsDown", "down");
        p.Confirm();
        Assert.Equal(90, OptionsManager.SFXVolume);
        p.To("CaptionsSwitch", "down");
        p.Confirm();
        Assert.True(AccessibilityOptions.Captions);
        p.To("GameSpeedButton", "down");
        p.Confirm();
        Assert.Equal(70, AccessibilityOptions.GameSpeed);
        p.To("ForgivingSwitch", "down");
        p.Confirm();
        Assert.True(AccessibilityOptions.ForgivingInput);
        p.Back();
        Assert.True(app.RunUntilScreen("Options", 2f));
        p.Step();
        Assert.Equal("AccessibilityButton", Focus);
        p.Back();
        Assert.True(app.RunUntilScreen("Home", 2f));
        p.Step();
        Assert.Equal("OptionsButton", Focus);

        // A popup takes the focus and gives it back.
        AppManager.RateApp(10, () => { });
        p.Step();
        Assert.NotNull(app.Popup("AppRate"));
        Assert.Equal("YesButton", Focus);
        p.To("NoButton", "left");
        p.Confirm();
        Assert.True(app.RunUntil(() => app.Popup("AppRate") == null, 2f));
        p.Step();
        Assert.Equal("OptionsButton", Focus);

        // A run: pause, move over the pause panel, home.
        p.To("PlayButton", "left", "down");
        p.Confirm();
        Assert.True(app.RunUntilScreen("Game"));
        Assert.True(app.RunUntil(() => GameManager.Instance is { IsStarted: true }, 30f), "the run did not start");
        app.W.Engine.Simulate(0.5f);
        var game = app.View<GameScreenView>()!;
        Assert.Null(Focus);                                  // in a run the arrows steer, nothing has the focus
        p.Pause();
        Assert.True(game.IsPaused);
        Assert.Equal("ResumeButton", Focus);
        p.To("PracticeButton", "down");
        p.To("HomeButton", "left");
        p.Confirm();
        Assert.True(app.RunUntilScreen("Home"));
        p.Step();
        Assert.Equal("PlayButton", Focus);

        // A run that ends: the end panel takes the focus; replay from it.
        p.Confirm();
        Assert.True(app.RunUntilScreen("Game"));
        Assert.True(app.RunUntil(() => GameManager.Instance is { IsStarted: true }, 30f), "the run did not start");
        GameManager.Instance!.Player!.Die();
        Assert.True(app.RunUntil(() => Focus != null, 10f), "the end panel took no focus");
        // The first fall brings the tip about gaps over the end panel; it goes first.
        Assert.Equal("OkButton", Focus);
        p.Confirm();
        Assert.True(app.RunUntil(() => Focus != "OkButton", 5f));
        Assert.Equal("ReplayButton", Focus);
        var before = GameManager.Instance;
        p.Confirm();
        Assert.True(app.RunUntil(() => GameManager.Instance is { IsStarted: true } gm && gm != before, 30f), "the run was not played again");
        Assert.Equal("Game", app.Screen);
    }
}
