/*
 * Opens the progress, achievements, looks and home screens in an AppWorld and compares their texts
 * with the player's data. Win writes results straight into the UserManager, so stars and
 * achievements exist without playing a level, and Open moves from the current screen to a named
 * one. Keys, pad buttons and GoBack then lead between the screens, each move waiting for the new
 * screen before its view is read. The hat test needs no screens and dresses a runner in a bare
 * TestWorld. Data and preferences are process-wide, so the class shares the ProcessWide
 * collection.
 */
using Quorrin.Tests.App;

namespace Quorrin.Tests.Rewards;

[Collection(ProcessWide.Name)]
public class ProgressScreensTests
{
    /// <summary>
    /// StartLevel comes before LevelCompleted, as in a real run. The score is the level's stars,
    /// and every win takes 12 seconds.
    /// </summary>
    private static void Win(string level, int score)
    {
        UserManager.Instance.StartLevel(level);
        UserManager.Instance.LevelCompleted(level, score, 12f);
    }

    /// <summary>
    /// The show action gets whichever screen is up, seen as its base type, so navigation can begin
    /// anywhere. The view is looked up only after the named screen has opened.
    /// </summary>
    private static T Open<T>(AppWorld app, Action<BaseScreenView> show, string screen) where T : BaseScreenView
    {
        show(app.View<BaseScreenView>()!);
        Assert.True(app.RunUntilScreen(screen, 2f), screen + " did not open");
        return app.View<T>()!;
    }

    [Fact]
    public void The_progress_screen_shows_the_stats_and_todays_goals_and_the_achievements_the_wins()
    {
        using var app = new AppWorld();
        app.StartToHome();
        Win("level01", 3);
        Win("level02", 2);
        var l = Talvoro.Localization.LocalizationManager.Instance;
        var progress = Open<ProgressScreenView>(app, v => v.ShowOptionsScreen(), "Options");
        // The options screen leads on to the progress screen by this key.
        app.W.Input.Tap(Key.O);
        Assert.True(app.RunUntilScreen("Progress", 2f));
        var hub = app.View<ProgressScreenView>()!;
        Assert.Equal("2", hub.statValues[0].Content);
        Assert.Equal("3", hub.statValues[2].Content);
        // The stars are 3 + 2 = 5, out of three for each level in the manager's list.
        Assert.Equal("5 / " + LevelManager.Instance!.Levels.Count * 3, hub.statValues[3].Content);
        var goals = DailyGoals.For(WallClock.Today);
        // Compares whole sequences, so the order and number of goal lines count too.
        Assert.Equal(goals.Select(g => l.Localize(g.TextKey, g.Target)), hub.goalLines.Select(t => t.Content));
        // A key with no translation would show as itself, and the comparison above would not
        // notice, since both sides come from the same lookup.
        Assert.DoesNotContain(hub.goalLines, t => t.Content.Contains("text.", StringComparison.Ordinal));

        app.W.Input.Tap(Key.A);
        Assert.True(app.RunUntilScreen("Achievements", 2f));
        var list = app.View<AchievementsScreenView>()!;
        Assert.True(list.ShowsUnlocked("first_win"));
        // Two wins are not enough to finish the sky world, so its achievement stays locked.
        Assert.False(list.ShowsUnlocked("world_sky"));
        // The title is put together from two texts: the world's localized name goes into the
        // general world line.
        Assert.Equal(l.Localize("text.ach.world", new object?[] { l.Localize("text.world.sky") }), list.titles[1].Content);
        Assert.Equal(l.Localize("text.achievements.count", 1, Achievements.All.Count), list.countText!.Content);
        // Back goes to the hub, then to the options it was opened from.
        list.GoBack();
        Assert.True(app.RunUntilScreen("Progress", 2f));
        app.View<ProgressScreenView>()!.GoBack();
        Assert.True(app.RunUntilScreen("Options", 2f));
    }

    [Fact]
    public void A_look_unlocked_by_stars_is_worn_from_the_next_run_and_a_locked_one_cannot_be_picked()
    {
        using var app = new AppWorld();
        app.StartToHome();
        // Two wins of three stars make six, enough for the snow look but far from the 45 that gold
        // asks for.
        Win("level01", 3);
        Win("level02", 3);
        var looks = Open<LooksScreenView>(app, v => v.ShowLooksScreen(), "Looks");
        var l = Talvoro.Localization.LocalizationManager.Instance;
        // Screen entries are addressed by their place in RunnerLooks.All; an unknown id would give
        // -1.
        int Index(string id) => RunnerLooks.All.ToList().FindIndex(x => x.Id == id);
        Assert.Equal(l.Localize("text.looks.worn"), looks.StateOf(Index("classic")));
        // An empty state means unlocked but not worn. A locked look shows what it still needs, as
        // gold does below.
        Assert.Equal("", looks.StateOf(Index("snow")));
        Assert.Contains("45", looks.StateOf(Index("gold")));
        // Picking a locked look must leave the preference alone, whether classic is stored or
        // nothing is.
        looks.OnPick(Index("gold"));
        Assert.Equal("classic", Preferences.GetString(RunnerLooks.PreferenceKey, "classic"));
        looks.OnPick(Index("snow"));
        Assert.Equal(l.Localize("text.looks.worn"), looks.StateOf(Index("snow")));
        // The fallback is empty here, so this passes only if the pick was really stored.
        Assert.Equal("snow", Preferences.GetString(RunnerLooks.PreferenceKey, ""));

        looks.ShowGameScreen("level01");
        Assert.True(app.RunUntil(() => GameManager.Instance is { IsStarted: true }, 30f), "the run did not start");
        // The look is put on when the runner is made for a run, so it is checked on the player's
        // own Shell and not on the screen.
        var shell = GameManager.Instance!.Player!.GetComponentsInChildren<MeshRenderer>(true).First(r => r.GameObject.Name == "Shell");
        Assert.Equal(RunnerLooks.Find("snow")!.Body, shell.SharedMaterial!.Color);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_achievements_list_scrolls_by_keys_or_pad(bool pad)
    {
        using var app = new AppWorld();
        app.StartToHome();
        var list = Open<AchievementsScreenView>(app, v => v.ShowAchievementsScreen(), "Achievements");
        app.W.Step(2);
        // A normalized position of 1 is the top of the list and falls towards 0 on the way down.
        Assert.Equal(1f, list.scroller!.VerticalNormalizedPosition, 3);
        for (var i = 0; i < 3; i++)
        {
            if (pad) app.W.Input.PadTap(PadButton.DpadDown); else app.W.Input.Tap(Key.Down);
            app.W.Step(2);
        }
        // Three presses must cover more than a fifth of the way; the exact step is left open.
        Assert.True(list.scroller.VerticalNormalizedPosition < 0.8f, "the list did not scroll: " + list.scroller.VerticalNormalizedPosition);
        // Page up comes from the keyboard in both cases and returns to the top in one press.
        app.W.Input.Tap(Key.PageUp);
        app.W.Step(2);
        Assert.Equal(1f, list.scroller.VerticalNormalizedPosition, 3);
    }

    [Fact]
    public void The_home_screen_shows_todays_goals_met_and_its_key_opens_the_progress()
    {
        using var app = new AppWorld();
        app.StartToHome();
        var home = app.View<HomeScreenView>()!;
        // Finds the label again at each call, so the text read is the current one.
        Talvoro.Platform.Ui.Text Label() => home.goalsButton!.Transform.Find("Label")!.GameObject.GetComponent<Talvoro.Platform.Ui.Text>()!;
        Assert.Equal("\u2605 0/3", Label().Content);
        // Meet one of today's goals outright, then come back home.
        var goal = DailyGoals.For(WallClock.Today)[0];
        // Progress equal to the target counts as met. It is written directly to the rewards, so
        // the home screen has to be told to update before the label changes.
        RewardBook.Of(UserManager.Instance.Data).SetGoalProgress(WallClock.Today, goal.Id, goal.Target);
        home.UpdateUI();
        Assert.Equal("\u2605 1/3", Label().Content);
        app.W.Input.Tap(Key.T);
        Assert.True(app.RunUntilScreen("Progress", 2f));
        // Back goes home, also after a sub-screen.
        app.View<ProgressScreenView>()!.ShowLooksScreen();
        Assert.True(app.RunUntilScreen("Looks", 2f));
        app.View<LooksScreenView>()!.GoBack();
        Assert.True(app.RunUntilScreen("Progress", 2f));
        app.View<ProgressScreenView>()!.GoBack();
        Assert.True(app.RunUntilScreen("Home", 2f));
    }

    [Theory]
    [InlineData("cap", HatKind.Cap, "Brim")]
    [InlineData("crown", HatKind.Crown, "Ring")]
    [InlineData("antenna", HatKind.Antenna, "Bulb")]
    public void Each_hat_sits_on_the_part_that_does_not_roll(string id, HatKind hat, string part)
    {
        using var world = new TestWorld();
        var runner = RunnerFactory.Create(System.Numerics.Vector3.Zero);
        // The two colours are made up for this test, so a match below can only come from this
        // look.
        var look = new RunnerLookStyle(id, Color.FromHex("#123456"), Color.FromHex("#654321"), FaceKind.Shades, hat, 0, 0);
        RunnerDress.Apply(runner, look);
        var piece = runner.rootTransform!.Find(part);
        Assert.NotNull(piece);
        // Higher than half the runner's size, the part lies above a cube of that size centred on
        // the root.
        Assert.True(piece!.LocalPosition.Y > RunnerFactory.Size / 2f);
        // Shades hide the pupils by shrinking them to nothing, not by removing them.
        Assert.All(runner.GetComponentsInChildren<MeshRenderer>(true).Where(r => r.GameObject.Name == "Pupil"), p => Assert.Equal(System.Numerics.Vector3.Zero, p.Transform.LocalScale));
        // Inactive renderers are included, so pieces not on show at the moment must have the body
        // colour as well.
        Assert.All(runner.GetComponentsInChildren<MeshRenderer>(true).Where(r => r.GameObject.Name is "Shell" or "Piece"), r => Assert.Equal(look.Body, r.SharedMaterial!.Color));
    }
}
