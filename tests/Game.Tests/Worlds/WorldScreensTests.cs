/*
 * Checks how worlds show in the app: as titles in the level list and as a card when a world's
 * first level opens. Both tests start an AppWorld at home, move by the views' own methods and wait
 * for each screen before reading it. Views are looked up again after a screen is reopened, so the
 * checks look at what is showing now. The expected texts and places come from Worlds and the
 * localization.
 */
using Quorrin.Tests.App;
using Talvoro.Platform.Ui;

namespace Quorrin.Tests;

[Collection(ProcessWide.Name)]
public class WorldScreensTests
{
    [Fact]
    public void TheLevelListShowsEachWorldsTitleOverItsLevels()
    {
        using var app = new AppWorld();
        app.StartToHome();
        app.View<HomeScreenView>()!.ShowSelectLevelScreen();
        Assert.True(app.RunUntilScreen("SelectLevel", 2f));
        var list = app.View<SelectLevelScreenView>()!;
        var l = Talvoro.Localization.LocalizationManager.Instance;
        // Compares the whole sequence, so the titles must follow the order of the worlds, one for
        // each.
        Assert.Equal(Worlds.All.Select(w => l.Localize("text.world.title", w.Number) + " · " + l.Localize(w.NameKey)), list.WorldTitles.Select(t => t.Content));
        // A missing translation would show its key, and the line above would pass, as both sides
        // would hold it.
        Assert.DoesNotContain(list.WorldTitles, t => t.Content.Contains("text.world", StringComparison.Ordinal));
        // Each title sits just before its world's first level in the grid.
        foreach (var world in Worlds.All)
        {
            // World numbers start at 1 and the list at 0. The text sits inside its grid entry, so
            // the parent is what has a place among the levels.
            var title = list.WorldTitles[world.Number - 1].Transform.Parent!;
            var first = list.Items[Worlds.FirstLevelIndex(world)].Transform;
            Assert.Equal(first.GetSiblingIndex() - 1, title.GetSiblingIndex());
        }
        // Opened again, the list has its titles once.
        app.View<SelectLevelScreenView>()!.ShowHomeScreen();
        Assert.True(app.RunUntilScreen("Home", 2f));
        app.View<HomeScreenView>()!.ShowSelectLevelScreen();
        Assert.True(app.RunUntilScreen("SelectLevel", 2f));
        // Gives the reopened list two frames, so titles added late would be counted too.
        app.W.Step(2);
        Assert.Equal(Worlds.All.Count, app.View<SelectLevelScreenView>()!.WorldTitles.Count);
    }

    [Fact]
    public void AWorldsFirstLevelOpensWithItsCardAndOtherLevelsDoNot()
    {
        using var app = new AppWorld();
        app.StartToHome();
        var levels = LevelManager.Instance!.Levels;
        // Index LevelsPerWorld is the level just after the first world, so the second world begins
        // here.
        app.View<HomeScreenView>()!.ShowGameScreen(levels[Worlds.LevelsPerWorld].Name);
        // The game screen and its card may not exist yet while loading, so each step allows for
        // null.
        Assert.True(app.RunUntil(() => app.View<GameScreenView>()?.worldCard?.Showing != null, 10f), "no world card");
        var card = app.View<GameScreenView>()!.worldCard!;
        Assert.Equal(Worlds.All[1], card.Showing);
        Assert.Equal(Talvoro.Localization.LocalizationManager.Instance.Localize(Worlds.All[1].NameKey), card.NameText!.Content);
        // The countdown shows at the same time: the card keeps clear of it.
        var view = app.View<GameScreenView>()!;
        // Inactive objects are searched as well, and Single fails unless exactly one is named
        // Countdown.
        var countdown = view.GetComponentsInChildren<RectTransform>(true).Single(r => r.GameObject.Name == "Countdown").ScreenRect;
        var cardRect = card.GetComponent<RectTransform>()!.ScreenRect;
        // Only the vertical ranges are compared: the card lies wholly to one side of the
        // countdown, and touching edges are allowed.
        Assert.True(cardRect.YMax <= countdown.Y || cardRect.Y >= countdown.YMax, $"the card {cardRect} runs into the countdown {countdown}");
        // It goes by itself, in real seconds.
        app.W.Engine.Simulate(WorldTitleCard.ShowSeconds + 0.2f);
        // The 0.2 seconds beyond ShowSeconds leave room for the last frame. Both the state and the
        // object must be off.
        Assert.Null(card.Showing);
        Assert.False(card.GameObject.ActiveSelf);

        app.View<GameScreenView>()!.OnPauseHome();
        Assert.True(app.RunUntilScreen("Home"));
        app.View<HomeScreenView>()!.ShowGameScreen(levels[Worlds.LevelsPerWorld + 1].Name);
        app.W.Step(2);
        // Looks up the card at each call, because the screen changes while the test waits.
        WorldTitleCard? Card() => app.View<GameScreenView>()?.worldCard;
        var second = levels[Worlds.LevelsPerWorld + 1].Name;
        // Stops at whichever comes first, a card or the start of this level's run, so a card shown
        // by mistake is caught while still up. The name rules out the run just left.
        Assert.True(app.RunUntil(() => Card()?.Showing != null || GameManager.Instance is { IsStarted: true } gm && gm.LevelName == second, 30f), "the run did not start");
        Assert.Null(Card()!.Showing);
    }
}
