/*
 * Plays practice mode through the whole app, once from the pause menu of a running level and once
 * from the level list. Both ways lead to the "practice" popup, which offers a start row and knows
 * the furthest row reached. The tests press keys or pad buttons and steer by the name of the
 * focused control, so they also prove that no pointer is needed. A row is one unit of the runner's
 * Z position, and the popup proposes the reached row rounded down to a ten.
 */
using Talvoro.Platform.Ui;

namespace Quorrin.Tests.App;

[Collection(ProcessWide.Name)]
public class PracticeTests
{
    private static string? Focus => FocusNavigator.Focused?.GameObject.Name;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_level_is_practised_from_a_reached_row_with_no_stars_and_no_progress_by_keys_or_pad_alone(bool pad)
    {
        using var app = new AppWorld();
        var w = app.W;
        if (pad) w.Input.PadConnected = true;
        // Three steps follow each press, so that focus and popups have moved on before the next
        // check reads them.
        void Press(Key key, PadButton button) { if (pad) w.Input.PadTap(button); else w.Input.Tap(key); w.Step(3); }
        // The walk stops after eight presses, so an unreachable button fails on the name check
        // instead of looping forever.
        void To(string name)
        {
            for (var i = 0; i < 8 && Focus != name; i++) Press(Key.Right, PadButton.DpadRight);
            Assert.Equal(name, Focus);
        }
        // Marks the input tutorial as seen. Otherwise it would hold the runner at speed 0 in this
        // first run, and the wait for Z above 22 would time out.
        Preferences.SetInt("tuto_inputs", 1);
        app.StartToHome();
        var level = LevelManager.Instance!.Levels[0].Name;
        app.View<HomeScreenView>()!.ShowGameScreen(level);
        Assert.True(app.RunUntilScreen("Game"));
        Assert.True(app.RunUntil(() => GameManager.Instance is { IsStarted: true }, 30f), "the run did not start");
        // Past 22 the reached row is at least 22, and the popup then proposes row 20.
        Assert.True(app.RunUntil(() => GameManager.Instance!.Player!.Transform.Position.Z > 22f, 20f), "the runner did not get on");
        // Read before the practice begins, so an equal count at the end means that nothing from
        // here on added an attempt.
        var attempts = UserManager.Instance.GetTotalNbAttempts();

        Press(Key.P, PadButton.Start);
        Assert.True(app.View<GameScreenView>()!.IsPaused);
        Press(Key.Down, PadButton.DpadDown);
        To("PracticeButton");
        Press(Key.Enter, PadButton.South);
        var popup = app.Nav.FindPopup("practice") as PracticePopupView;
        Assert.NotNull(popup);
        Assert.Equal(20, popup!.Row);
        Assert.True(popup.Reached >= 22);
        // Ten rows earlier, then start.
        w.Step(2);
        // Up first, then left, and each walk ends as soon as the button has the focus.
        for (var i = 0; i < 6 && Focus != "EarlierButton"; i++) Press(Key.Up, PadButton.DpadUp);
        for (var i = 0; i < 4 && Focus != "EarlierButton"; i++) Press(Key.Left, PadButton.DpadLeft);
        Assert.Equal("EarlierButton", Focus);
        Press(Key.Enter, PadButton.South);
        Assert.Equal(10, popup.Row);
        for (var i = 0; i < 6 && Focus != "OkButton"; i++) Press(Key.Down, PadButton.DpadDown);
        Assert.Equal("OkButton", Focus);
        // The paused run is itself a started GameManager, so IsStarted alone would be true at
        // once. Comparing with this instance makes the wait below hold out for the new run.
        var before = GameManager.Instance;
        Press(Key.Enter, PadButton.South);
        Assert.True(app.RunUntil(() => app.Nav.FindPopup("practice") == null, 3f), "the popup stayed");

        Assert.True(app.RunUntil(() => GameManager.Instance is { IsStarted: true } gm && gm != before, 30f), "the practice did not start: gm=" + (GameManager.Instance == before) + " started=" + GameManager.Instance?.IsStarted + " paused=" + GameManager.Instance?.IsPaused + " screen=" + app.Screen + " row=" + GameManager.Instance?.PracticeFromRow + " dead=" + GameManager.Instance?.Player?.IsDead);
        var practice = GameManager.Instance!;
        Assert.True(practice.IsPractice);
        Assert.Equal(10, practice.PracticeFromRow);
        // Row 10 means a Z near 10; the range leaves a margin on both sides for the start and the
        // first steps.
        Assert.InRange(practice.Player!.Transform.Position.Z, 7f, 12f);
        // Even a finish gives no stars.
        practice.AddPoints(1);
        practice.LevelCompleted();
        var panel = app.View<GameScreenView>()!.endGamePanel!;
        Assert.True(app.RunUntil(() => panel.GameObject.ActiveSelf, 10f), "no end panel");
        Assert.True(panel.practiceMark!.ActiveSelf);
        Assert.Equal(0, panel.StarsToShow);
        // The practice counted no attempt and kept no run.
        Assert.Equal(attempts, UserManager.Instance.GetTotalNbAttempts());
        Assert.Null(practice.RecordedRun);
    }

    [Fact]
    public void The_level_list_offers_practice_from_the_furthest_row_reached_by_keys_alone()
    {
        using var app = new AppWorld();
        Preferences.SetInt("tuto_inputs", 1);
        app.StartToHome();
        var level = LevelManager.Instance!.Levels[0].Name;
        // The position is cut to a whole row: 25.4 is kept as 25.
        PracticeRows.Note(level, 25.4f);
        PracticeRows.Note(level, 12f);                        // a shorter run keeps the furthest row
        Assert.Equal(25, PracticeRows.Reached(level));
        app.View<HomeScreenView>()!.ShowSelectLevelScreen();
        Assert.True(app.RunUntilScreen("SelectLevel", 2f));
        app.W.Step(3);
        var list = app.View<SelectLevelScreenView>()!;
        Assert.False(list.PracticeMode);
        app.W.Input.Tap(Key.T);
        app.W.Step(3);
        Assert.True(list.PracticeMode);
        Assert.Equal("\u2691", list.practiceButton!.Transform.Find("Glyph")!.GameObject.GetComponent<Talvoro.Platform.Ui.Text>()!.Content);
        // The focus has to land on the first level, because the Enter below acts on whatever is
        // focused.
        Assert.Same(list.Items[0].button, FocusNavigator.Focused);
        app.W.Input.Tap(Key.Enter);
        app.W.Step(3);
        var popup = app.Nav.FindPopup("practice") as PracticePopupView;
        Assert.NotNull(popup);
        // Reached row 25 gives a proposed start of 20.
        Assert.Equal((20, 25), (popup!.Row, popup.Reached));
        // The popup opens ready to confirm, so Enter starts from row 20 without steering to a
        // button first.
        app.W.Input.Tap(Key.Enter);
        Assert.True(app.RunUntil(() => GameManager.Instance is { IsStarted: true }, 30f), "the practice did not start");
        Assert.Equal(20, GameManager.Instance!.PracticeFromRow);
        Assert.InRange(GameManager.Instance.Player!.Transform.Position.Z, 17f, 22f);
    }
}
