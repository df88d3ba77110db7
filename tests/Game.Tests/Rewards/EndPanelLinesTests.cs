using Quorrin.Tests.App;

namespace Quorrin.Tests.Rewards;

[Collection(ProcessWide.Name)]
public class EndPanelLinesTests
{
    private static EndGamePanel Finish(AppWorld app, string level, int gems, float seconds = 1f)
    {
        app.View<BaseScreenView>()!.ShowGameScreen(level);
        Assert.True(app.RunUntil(() => GameManager.Instance is { IsStarted: true } gm && gm.LevelName == level, 30f), "the run did not start");
        app.W.Engine.Simulate(seconds);
        var gm = GameManager.Instance!;
        for (var i = 0; i < gems; i++) gm.AddPoints(1);
        gm.LevelCompleted();
        var panel = app.View<GameScreenView>()!.endGamePanel!;
        Assert.True(app.RunUntil(() => panel.GameObject.ActiveSelf, 5f));
        return panel;
    }

    [Fact]
    public void The_end_panel_gives_the_time_the_best_time_the_gems_of_the_levels_gems_and_what_the_run_earned_or_the_next_goal()
    {
        using var app = new AppWorld();
        app.StartToHome();
        var l = Talvoro.Localization.LocalizationManager.Instance;
        var levelGems = LevelCatalogue.GetLevel("level01")!.OfKind(CubeKind.Points).Count();
        var panel = Finish(app, "level01", 1);
        var time = GameManager.Instance!.PlayedTime;
        Assert.Contains(l.Localize("text.end.time", new object?[] { EndGamePanel.Clock(time) }), panel.runLine!.Content);
        Assert.Contains(l.Localize("text.end.best_time", new object?[] { EndGamePanel.Clock(time) }), panel.runLine.Content);
        Assert.Contains(l.Localize("text.end.gems", 1, levelGems), panel.runLine.Content);
        Assert.Equal(l.Localize("text.news.achievement", new object?[] { l.Localize("text.ach.first_win") }), panel.goalLine!.Content);
        Assert.True(panel.PoppedUnlock);

        // Again, slower: the best time stays the first; nothing new, so the day's goals and the next one.
        app.View<GameScreenView>()!.ShowHomeScreen();
        Assert.True(app.RunUntilScreen("Home"));
        var again = Finish(app, "level01", 0, 3f);
        Assert.Contains(l.Localize("text.end.best_time", new object?[] { EndGamePanel.Clock(time) }), again.runLine!.Content);
        Assert.False(again.PoppedUnlock);
        var rewards = RewardBook.Of(UserManager.Instance.Data);
        var next = DailyGoals.For(WallClock.Today).First(g => !DailyGoals.Met(rewards, WallClock.Today, g));
        Assert.StartsWith(l.Localize("text.goals.today", DailyGoals.MetCount(rewards, WallClock.Today), 3), again.goalLine!.Content);
        Assert.EndsWith(l.Localize("text.goals.next", new object?[] { l.Localize(next.TextKey, next.Target) }), again.goalLine.Content);
    }

    [Fact]
    public void With_calm_motion_the_unlock_is_told_without_popping()
    {
        using var app = new AppWorld();
        app.StartToHome();
        ReducedMotion.On = true;
        var panel = Finish(app, "level01", 2);
        Assert.Contains(Talvoro.Localization.LocalizationManager.Instance.Localize("text.ach.first_win"), panel.goalLine!.Content);
        Assert.False(panel.PoppedUnlock);
    }

    [Fact]
    public void The_clock_reads_minutes_seconds_and_tenths()
    {
        Assert.Equal("0:00.0", EndGamePanel.Clock(0f));
        Assert.Equal("0:21.4", EndGamePanel.Clock(21.44f));
        Assert.Equal("1:05.0", EndGamePanel.Clock(64.96f));
        Assert.Equal("0:00.0", EndGamePanel.Clock(-3f));
    }

    [Fact]
    public void A_run_counts_its_jumps_from_its_recording_for_the_no_jump_goal()
    {
        // A day whose goals include finishing a level with no jump.
        var day = Enumerable.Range(WallClock.Today, 400).First(d => DailyGoals.For(d).Any(g => g.Kind == GoalKind.NoJump));
        WallClock.Override = () => DateTime.UnixEpoch.AddDays(day).AddHours(12);
        try
        {
            using var app = new AppWorld();
            app.StartToHome();
            var goal = DailyGoals.For(day).First(g => g.Kind == GoalKind.NoJump);
            int Progress() => RewardBook.Of(UserManager.Instance.Data).GoalProgress(day, goal.Id);

            app.View<BaseScreenView>()!.ShowGameScreen("level01");
            Assert.True(app.RunUntil(() => GameManager.Instance is { IsStarted: true }, 30f));
            GameManager.Instance!.Player!.Queue(RunCommand.Jump);
            app.W.Engine.Simulate(1.5f);
            Assert.Contains(RunCommand.Jump, GameManager.Instance.RecordedRun!.Commands.Values);
            GameManager.Instance.LevelCompleted();
            Assert.True(app.RunUntil(() => app.View<GameScreenView>()!.endGamePanel!.GameObject.ActiveSelf, 5f));
            Assert.Equal(0, Progress());

            app.View<GameScreenView>()!.ShowHomeScreen();
            Assert.True(app.RunUntilScreen("Home"));
            Finish(app, "level01", 0);
            Assert.Equal(1, Progress());
        }
        finally { WallClock.Override = null; }
    }
}
