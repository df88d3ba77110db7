/*
 * Checks the level list: which tiles are unlocked, what they show, and where the list is scrolled
 * to when it opens. Progress is set up through UserManager by starting and completing levels, then
 * the list is opened from the home screen and its items are read. The scroll position runs from 1
 * at the top to 0 at the bottom, and the row to show follows from the last unlocked level, three
 * tiles to a row.
 */
namespace Quorrin.Tests.App;

[Collection(ProcessWide.Name)]
public class LevelListTests
{
    [Fact]
    public void The_list_unlocks_one_level_past_the_best_marks_stars_and_scrolls_by_rows_of_three()
    {
        using var app = new AppWorld();
        app.StartToHome();
        var levels = LevelManager.Instance!.Levels;
        UserManager.Instance.StartLevel(levels[0].Name);
        // Completes the first level with three stars, which leaves index 0 done, index 1 open and
        // index 2 locked.
        UserManager.Instance.LevelCompleted(levels[0].Name, 3, 10f);
        app.View<HomeScreenView>()!.ShowSelectLevelScreen();
        Assert.True(app.RunUntilScreen("SelectLevel", 2f));
        var list = app.View<SelectLevelScreenView>()!;
        var first = list.Items[0];
        Assert.Equal("001", first.label!.Content);
        Assert.True(first.completeObject!.ActiveSelf);
        Assert.All(first.scoreItems, s => Assert.True(s!.ActiveSelf));
        Assert.False(list.Items[1].IsLocked);
        Assert.Equal("002", list.Items[1].label!.Content);
        Assert.False(list.Items[1].completeObject!.ActiveSelf);
        var locked = list.Items[2];
        Assert.True(locked.IsLocked);
        Assert.Equal("", locked.label!.Content);
        Assert.False(locked.button!.Interactable);
        Assert.True(locked.lockObject!.ActiveSelf);
        // The handler itself has to refuse a locked level, because it can be called even though
        // the button is not interactable.
        locked.OnClick();
        app.W.Step(2);
        Assert.Equal("SelectLevel", app.Screen);
        // A tap on the locked tile answers: its lock shakes and a line says which level opens it.
        var centre = locked.GetComponent<Talvoro.Platform.Ui.RectTransform>()!.ScreenRect.Center;
        // Press and release are sent as real pointer input, since the answer to a tap on a locked
        // tile does not come through the disabled button.
        app.W.Input.MouseDown(centre);
        app.W.Step(2);
        app.W.Input.MouseUp(centre);
        app.W.Step(2);
        Assert.True(locked.IsShaking, "the locked tile did not answer the tap");
        // The hint names level 2, the one to complete in order to open the third tile.
        Assert.Equal(Talvoro.Localization.LocalizationManager.Instance.Localize("text.levels.locked_hint", 2), Toast.Current?.Message);
        Assert.Equal("SelectLevel", app.Screen);
        // The shake is short: after 0.6 s it must have ended by itself.
        app.W.Engine.Simulate(0.6f);
        Assert.False(locked.IsShaking);
        Assert.Equal(1f, list.ScrollPosition); // last unlocked index 1: row 0

        // Everything completed: the last row, at the bottom when the count is a multiple of three.
        foreach (var l in levels) { UserManager.Instance.StartLevel(l.Name); UserManager.Instance.LevelCompleted(l.Name, 1, 1f); }
        // Called directly to make the open list take in the new progress without leaving the
        // screen.
        list.OnEnter();
        Assert.Equal(0f, list.ScrollPosition, 4); // the last row: the bottom of the list
        Assert.Equal(levels.Count, list.Items.Count);
        app.W.Input.Tap(Key.Escape);
        Assert.True(app.RunUntilScreen("Home", 2f)); // the list set home as its back screen
    }

    /// <summary>
    /// The sizes run from tall and narrow to wide, because the visible height decides how many rows
    /// fit.
    /// </summary>
    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(400, 1400)]
    public void The_list_opens_with_the_current_level_in_view_at_any_window_size(int width, int height)
    {
        using var app = new AppWorld();
        // The size is set before the home screen is built, so the layout starts out with it.
        app.W.Input.ScreenWidth = width;
        app.W.Input.ScreenHeight = height;
        app.StartToHome();
        var levels = LevelManager.Instance!.Levels;
        // Covers the top, the middle and the last rows, where scrolling runs into the end of the
        // list. Progress adds up from one round to the next, so the counts go upwards.
        foreach (var count in new[] { 0, 4, levels.Count / 2, levels.Count - 5, levels.Count - 2, levels.Count })
        {
            for (var i = 0; i < count && i < levels.Count; i++)
            {
                UserManager.Instance.StartLevel(levels[i].Name);
                UserManager.Instance.LevelCompleted(levels[i].Name, 1, 1f);
            }
            app.View<HomeScreenView>()!.ShowSelectLevelScreen();
            Assert.True(app.RunUntilScreen("SelectLevel", 2f));
            app.W.Step(2);
            var list = app.View<SelectLevelScreenView>()!;
            // The last unlocked tile is the level to play next, or the final level once all are
            // completed.
            var current = list.Items.Last(i => !i.IsLocked);
            var view = list.scroller!.Viewport!.ScreenRect;
            var tile = current.GameObject.GetComponent<Talvoro.Platform.Ui.RectTransform>()!.ScreenRect;
            // One unit of slack on both edges absorbs rounding in the layout; beyond that the
            // whole tile has to be visible, not just a part of it.
            Assert.True(tile.Y >= view.Y - 1 && tile.YMax <= view.YMax + 1,
                $"{width}x{height}, {count} done: level {list.Items.ToList().IndexOf(current) + 1} at {tile.Y:0}..{tile.YMax:0}, visible {view.Y:0}..{view.YMax:0}");
            // Back to home, so the next count opens the list anew and its scroll position is
            // worked out again.
            list.GoBack();
            Assert.True(app.RunUntilScreen("Home", 2f));
        }
    }
}
