namespace Quorrin.Tests.App;

public class LevelListTests
{
    [Fact]
    public void The_list_unlocks_one_level_past_the_best_marks_stars_and_scrolls_by_rows_of_three()
    {
        using var app = new AppWorld();
        app.StartToHome();
        var levels = LevelManager.Instance!.Levels;
        UserManager.Instance.StartLevel(levels[0].Name);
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
        locked.OnClick();
        app.W.Step(2);
        Assert.Equal("SelectLevel", app.Screen);
        Assert.Equal(1f, list.ScrollPosition); // last unlocked index 1: row 0

        // Everything completed: the last row, at the bottom when the count is a multiple of three.
        foreach (var l in levels) { UserManager.Instance.StartLevel(l.Name); UserManager.Instance.LevelCompleted(l.Name, 1, 1f); }
        list.OnEnter();
        var last = levels.Count - 1;
        Assert.Equal(Math.Clamp(1f - (last / 3) / (float)(levels.Count / 3), 0f, 1f), list.ScrollPosition, 4);
        Assert.Equal(levels.Count, list.Items.Count);
        app.W.Input.Tap(Key.Escape);
        Assert.True(app.RunUntilScreen("Home", 2f)); // the list set home as its back screen
    }
}
