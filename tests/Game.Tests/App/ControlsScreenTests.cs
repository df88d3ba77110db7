/*
 * Drives the controls screen inside the headless app, first with keys and then with a pad. Each
 * press is followed by three engine steps, after which a test compares what the view shows
 * (awaited action, message, labels) with what Controls holds. A restart is played by closing one
 * AppWorld and opening another on the same data folder. The closing theory skips the screen and
 * loads stored pad names straight into Controls.
 */
using Talvoro.Platform.Ui;

namespace Quorrin.Tests.App;

/// <summary>The controls screen, used from the keyboard alone: keys chosen, refused, reset, and kept over a restart.</summary>
[Collection(ProcessWide.Name)]
public class ControlsScreenTests
{
    private static string? Focus => FocusNavigator.Focused?.GameObject.Name;
    private static Talvoro.Localization.LocalizationManager Loc => Talvoro.Localization.LocalizationManager.Instance;
    /// <summary>
    /// The steps let the screen and the focus react before the next press or check; presses sent
    /// without them could be judged against the old state.
    /// </summary>
    private static void Tap(AppWorld app, Key k) { app.W.Input.Tap(k); app.W.Step(3); }

    /// <summary>
    /// Leaves the app on the controls screen with the focus settled. Home and options are opened
    /// from code, but the last stretch goes by keyboard, so it also proves that the row can be
    /// reached and confirmed without a pointer.
    /// </summary>
    private static ControlsScreenView OpenControls(AppWorld app)
    {
        app.StartToHome();
        app.View<HomeScreenView>()!.ShowOptionsScreen();
        Assert.True(app.RunUntilScreen("Options", 2f));
        app.W.Step(2);
        // From the options screen's first control down to the controls row.
        for (var i = 0; i < 12 && Focus != "ControlsButton"; i++) Tap(app, Key.Down);
        // The loop gives up after 12 presses, so this check is what reports an unreachable row.
        Assert.Equal("ControlsButton", Focus);
        Tap(app, Key.Enter);
        Assert.True(app.RunUntilScreen("Controls", 2f));
        app.W.Step(2);
        return app.View<ControlsScreenView>()!;
    }

    [Fact]
    public void Keys_are_chosen_refused_and_reset_from_the_keyboard_and_come_back_after_a_restart_in_the_tutorial_too()
    {
        // A fresh name for each run, so no stored keys from an earlier run can be read.
        var dir = Path.Combine(Path.GetTempPath(), "quorrin-controls-screen-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The block closes the first app before the second one opens the same folder.
            using (var app = new AppWorld(dataDir: dir))
            {
                var view = OpenControls(app);
                Assert.Same(view.keyButtons[0], FocusNavigator.Focused);
                // The label shows an arrow sign for the default Left key, not the key's name.
                Assert.Equal("\u2190", view.keyLabels[0]!.Content);

                // Left: Up is jump's, refused with a message; the screen keeps waiting.
                Tap(app, Key.Enter);
                // Waiting holds the action whose next press will be taken as its new key, and null
                // when presses go to the menus again.
                Assert.Equal(GameAction.Left, view.Waiting);
                Assert.Equal(Loc.Localize("text.controls.choose", new object?[] { Loc.Localize("text.controls.left") }), view.Message);
                Tap(app, Key.Up);
                Assert.Equal(Key.Left, Controls.KeyOf(GameAction.Left));
                Assert.Equal(Loc.Localize("text.controls.taken", new object?[] { "\u2191", Loc.Localize("text.controls.jump") }), view.Message);
                Assert.Equal(GameAction.Left, view.Waiting);
                // Escape keeps the old key and stays on the screen.
                Tap(app, Key.Escape);
                // Escape has two effects: while a key is awaited it only ends the wait, and with
                // nothing awaited, as near the end of this run, it goes back to the options.
                Assert.Null(view.Waiting);
                Assert.Equal("Controls", app.Screen);
                Assert.Equal(Key.Left, Controls.KeyOf(GameAction.Left));

                // Left on A, then right on D (the arrows move the focus again once nothing is awaited).
                Tap(app, Key.Enter);
                Tap(app, Key.A);
                Assert.Equal(Key.A, Controls.KeyOf(GameAction.Left));
                Assert.Equal("A", view.keyLabels[0]!.Content);
                Assert.Null(view.Waiting);
                Tap(app, Key.Down);
                Assert.Same(view.keyButtons[1], FocusNavigator.Focused);
                Tap(app, Key.Enter);
                // The first Enter starts the wait; this second one arrives as the candidate key
                // and is refused. The wait goes on, so D can follow directly.
                Tap(app, Key.Enter);                   // kept for the menus
                Assert.Equal(Loc.Localize("text.controls.reserved", new object?[] { "Enter" }), view.Message);
                Tap(app, Key.D);
                Assert.Equal(Key.D, Controls.KeyOf(GameAction.Right));

                // Reset, then choose again what is to survive the restart.
                for (var i = 0; i < 6 && Focus != "ResetButton"; i++) Tap(app, Key.Down);
                Tap(app, Key.Enter);
                // Both changes must be undone, Left from A and Right from D. These checks also
                // catch a loop that ended without reaching the reset button.
                Assert.Equal(Key.Left, Controls.KeyOf(GameAction.Left));
                Assert.Equal(Key.Right, Controls.KeyOf(GameAction.Right));
                Assert.Equal("\u2190", view.keyLabels[0]!.Content);
                // Index 2 is the jump row, after left at 0 and right at 1.
                for (var i = 0; i < 6 && FocusNavigator.Focused != view.keyButtons[2]; i++) Tap(app, Key.Up);
                Tap(app, Key.Enter);
                Tap(app, Key.W);
                Assert.Equal(Key.W, Controls.KeyOf(GameAction.Jump));
                Tap(app, Key.Escape);
                Assert.True(app.RunUntilScreen("Options", 2f));
                app.W.Engine.Quit();
            }

            using var again = new AppWorld(dataDir: dir);
            again.StartToHome();
            // The constructor of the second AppWorld resets Controls, so W has to come from the
            // data folder.
            Assert.Equal(Key.W, Controls.KeyOf(GameAction.Jump));
            // The first run's how-to-play names the keys in force.
            Preferences.SetInt("tuto_inputs", 0);
            // The tutorial flag is cleared first, because the game screen is expected to show the
            // panel only for a player who has not seen it.
            again.View<HomeScreenView>()!.ShowGameScreen(LevelManager.Instance!.Levels[0].Name);
            Assert.True(again.RunUntil(() => again.View<GameScreenView>()?.InputsTutoPanel is { GameObject.ActiveInHierarchy: true }, 30f), "no tutorial");
            var text = again.View<GameScreenView>()!.InputsTutoPanel!.Transform.Find("Card")!.Find("Content")!.GameObject.GetComponent<Text>()!.Content;
            // Separators become spaces and the ends are padded, so W must stand as a word of its
            // own: "A, W; D" turns into " A  W  D " and matches, while a W inside a longer word
            // does not.
            Assert.Contains(" W ", " " + text.Replace(",", " ").Replace(";", " ") + " ");
            // A brace left in the text would mean a placeholder was not filled with a key name.
            Assert.DoesNotContain("{", text);
        }
        finally
        {
            // The bindings are static and would otherwise reach the next test. The second app is
            // already disposed here, as its scope ends with the try block.
            Controls.ResetForTests();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void The_pad_reaches_the_key_buttons_and_its_back_button_stops_waiting()
    {
        using var app = new AppWorld();
        var view = OpenControls(app);
        // Two presses down lead from the left row, focused on opening, to the jump row at index 2.
        app.W.Input.PadTap(PadButton.DpadDown); app.W.Step(3);
        app.W.Input.PadTap(PadButton.DpadDown); app.W.Step(3);
        Assert.Same(view.keyButtons[2], FocusNavigator.Focused);
        app.W.Input.PadTap(PadButton.South); app.W.Step(3);
        Assert.Equal(GameAction.Jump, view.Waiting);
        // While waiting the pad does not move the focus.
        app.W.Input.PadTap(PadButton.DpadUp); app.W.Step(3);
        Assert.Same(view.keyButtons[2], FocusNavigator.Focused);
        // East mirrors Escape: here it ends the wait and the jump key stays Up, while the next
        // press leaves the screen.
        app.W.Input.PadTap(PadButton.East); app.W.Step(3);
        Assert.Null(view.Waiting);
        Assert.Equal("Controls", app.Screen);
        Assert.Equal(Key.Up, Controls.KeyOf(GameAction.Jump));
        app.W.Input.PadTap(PadButton.East); app.W.Step(3);
        Assert.True(app.RunUntilScreen("Options", 2f));
        // And back again is home, not the controls screen just left.
        app.W.Input.PadTap(PadButton.East); app.W.Step(3);
        Assert.True(app.RunUntilScreen("Home", 2f));
    }
}

/// <summary>The pad's buttons, chosen on the controls screen with the pad alone, and the run taking them.</summary>
[Collection(ProcessWide.Name)]
public class PadRebindTests
{
    private static string? Focus => FocusNavigator.Focused?.GameObject.Name;
    /// <summary>
    /// Same pause of three steps as for the keys, so that each press is handled before the next.
    /// </summary>
    private static void Pad(AppWorld app, PadButton b) { app.W.Input.PadTap(b); app.W.Step(3); }

    [Fact]
    public void Pad_buttons_are_chosen_refused_and_kept_with_the_pad_alone_and_the_stick_always_steers()
    {
        var dir = Path.Combine(Path.GetTempPath(), "quorrin-pad-rebind-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var app = new AppWorld(dataDir: dir))
            {
                app.W.Input.PadConnected = true;
                app.StartToHome();
                app.View<HomeScreenView>()!.ShowControlsScreen();
                Assert.True(app.RunUntilScreen("Controls", 2f));
                app.W.Step(2);
                var view = app.View<ControlsScreenView>()!;
                // Moves sideways from the key column to the pad column of the same row, which is
                // left.
                Pad(app, PadButton.DpadRight);
                Assert.Same(view.padButtons[0], FocusNavigator.Focused);
                Assert.Equal("\u2190", view.padLabels[0]!.Content);

                // Left's button: jump's south is taken (the screen keeps waiting), the left shoulder is free.
                Pad(app, PadButton.South);
                Assert.True(view.WaitingForPad);
                Assert.Equal(GameAction.Left, view.Waiting);
                // The first South confirmed the focused button and began the wait; this one is the
                // candidate, refused because jump holds it. The binding stays on DpadLeft and the
                // wait continues.
                Pad(app, PadButton.South);
                Assert.Equal(PadButton.DpadLeft, Controls.PadOf(GameAction.Left));
                Assert.True(view.WaitingForPad);
                Pad(app, PadButton.LeftShoulder);
                Assert.Equal(PadButton.LeftShoulder, Controls.PadOf(GameAction.Left));
                Assert.False(view.WaitingForPad);
                Assert.Equal("LB", view.padLabels[0]!.Content);
                // The list starts with the chosen button and keeps the stick behind it. DpadLeft
                // is gone, since it was the choice that LeftShoulder replaced.
                Assert.Equal([PadButton.LeftShoulder, PadButton.StickLeft], Controls.PadButtons(GameAction.Left));

                // Jump onto the d-pad's up: it is no longer jump's extra, it is its own.
                for (var i = 0; i < 4 && FocusNavigator.Focused != view.padButtons[2]; i++) Pad(app, PadButton.DpadDown);
                Assert.Same(view.padButtons[2], FocusNavigator.Focused);
                Pad(app, PadButton.South);
                // North is free, so it takes South's place as jump's choice. DpadUp and StickUp
                // stay in the list behind it as further ways to jump.
                Pad(app, PadButton.North);
                Assert.Equal(PadButton.North, Controls.PadOf(GameAction.Jump));
                Assert.Equal([PadButton.North, PadButton.DpadUp, PadButton.StickUp], Controls.PadButtons(GameAction.Jump));
                Pad(app, PadButton.East);
                // Either screen is accepted after going back. Options is waited for only when Home
                // has not come within 2 seconds.
                Assert.True(app.RunUntilScreen("Home", 2f) || app.RunUntilScreen("Options", 2f));
                app.W.Engine.Quit();
            }

            // Kept over a restart; the run steers with the new button.
            Controls.ResetForTests();
            // Controls was reset just before, so the buttons checked here are read from the
            // folder. The block also closes this app before the folder is deleted.
            using (var again = new AppWorld(dataDir: dir))
            {
                again.StartToHome();
                Assert.Equal(PadButton.LeftShoulder, Controls.PadOf(GameAction.Left));
                Assert.Equal(PadButton.North, Controls.PadOf(GameAction.Jump));
                Assert.Contains(PadButton.LeftShoulder, Controls.PadButtons(GameAction.Left));
                Assert.DoesNotContain(PadButton.DpadLeft, Controls.PadButtons(GameAction.Left));
            }
        }
        finally { if (Directory.Exists(dir)) Directory.Delete(dir, true); }
    }

    /// <summary>
    /// Each row stores a name for the left action and expects either that button or the default
    /// DpadLeft. The "3" row matters because .NET enum parsing accepts numbers as well as names, so
    /// a plain parse would let it through.
    /// </summary>
    [Theory]
    [InlineData("LeftShoulder", "LeftShoulder", "a free button is read")]
    [InlineData("Start", "DpadLeft", "pause has it: the default buttons come back")]
    [InlineData("StickLeft", "DpadLeft", "the stick always steers and is never stored")]
    [InlineData("Nonsense", "DpadLeft", "an unknown name")]
    [InlineData("3", "DpadLeft", "a number")]
    public void A_stored_pad_button_this_build_cannot_use_gives_the_default(string stored, string expected, string why)
    {
        using var w = new TestWorld();
        // Must be written before Load, which is the call that reads and judges it.
        Preferences.SetString(Controls.PadPrefKey(GameAction.Left), stored);
        Controls.Load();
        try { Assert.True(Enum.Parse<PadButton>(expected) == Controls.PadOf(GameAction.Left), why); }
        finally { Controls.ResetForTests(); }
    }
}
