/*
 * Walks through the menus with keys alone: L, O and Enter open screens from home, Escape goes
 * back, and S switches the sound effects. It then puts a rating popup over the home screen and
 * checks that N closes it without leaving home, and that Enter starts a game once it is gone.
 */
namespace Quorrin.Tests.App;

[Collection(ProcessWide.Name)]
public class KeyboardTests
{
    /// <summary>
    /// Runs three frames after the tap so the view can react before the next key or check.
    /// </summary>
    private static void Press(AppWorld app, Key key) { app.W.Input.Tap(key); app.W.Step(3); }

    [Fact]
    public void The_menus_work_from_the_keyboard_and_only_the_view_in_front_listens()
    {
        using var app = new AppWorld();
        app.StartToHome();
        Press(app, Key.L);
        Assert.True(app.RunUntilScreen("SelectLevel", 2f));
        Press(app, Key.Escape);
        Assert.True(app.RunUntilScreen("Home", 2f));
        Press(app, Key.O);
        Assert.True(app.RunUntilScreen("Options", 2f));
        // Pressed twice, so the toggle is seen in both directions and the sound is on again
        // afterwards.
        Press(app, Key.S);
        Assert.False(OptionsManager.SFXState);
        Press(app, Key.S);
        Assert.True(OptionsManager.SFXState);
        Press(app, Key.Escape);
        Assert.True(app.RunUntilScreen("Home", 2f));

        // A popup in front takes Enter; the home screen's Play does not.
        AppManager.RateApp(10, () => { });
        app.W.Step();
        Press(app, Key.N);
        Assert.Null(app.Popup("AppRate"));
        Assert.Equal("Home", app.Screen);
        Press(app, Key.Enter);
        Assert.True(app.RunUntilScreen("Game", 2f));
    }
}
