/*
 * Plays real runs through an AppWorld and checks what the end panel says about them and what the
 * run leaves in the player's rewards. Finish takes the app from its current screen through a
 * forced win to the visible panel, and tests then compare the panel's text with lines localized
 * from the same keys. The endless and no-jump tests drive the GameManager themselves, because they
 * must act in the middle of a run. Managers, preferences and the clock are static state, which is
 * why the class belongs to the ProcessWide collection.
 */
using Quorrin.Tests.App;

namespace Quorrin.Tests.Rewards;

[Collection(ProcessWide.Name)]
public class EndPanelLinesTests
{
    /// <summary>
    /// Needs a screen already showing, so callers go home first. Wins by calling LevelCompleted
    /// instead of reaching the goal, which makes the run's length depend mainly on the seconds
    /// simulated here.
    /// </summary>
    private static EndGamePanel Finish(AppWorld app, string level, int gems, float seconds = 1f)
    {
        app.View<BaseScreenView>()!.ShowGameScreen(level);
        // The level name is checked as well, so a started run of another level is not taken for
        // this one.
        Assert.True(app.RunUntil(() => GameManager.Instance is { IsStarted: true } gm && gm.LevelName == level, 30f), "the run did not start");
        app.W.Engine.Simulate(seconds);
        var gm = GameManager.Instance!;
        // The gems go in before LevelCompleted, since the panel and the rewards are checked
        // against the count the run ended with.
        for (var i = 0; i < gems; i++) gm.AddPoints(1);
        gm.LevelCompleted();
        var panel = app.View<GameScreenView>()!.endGamePanel!;
        // The panel comes up some time after the win, so its lines are read only once it is
        // active.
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
        // Read after the run has ended, so it is the time the panel had to print. On a first win
        // it is also the best time, hence the same value in both lines.
        var time = GameManager.Instance!.PlayedTime;
        Assert.Contains(l.Localize("text.end.time", new object?[] { EndGamePanel.Clock(time) }), panel.runLine!.Content);
        Assert.Contains(l.Localize("text.end.best_time", new object?[] { EndGamePanel.Clock(time) }), panel.runLine.Content);
        Assert.Contains(l.Localize("text.end.gems", 1, levelGems), panel.runLine.Content);
        // A first win unlocks an achievement, and that news takes the whole goal line in place of
        // the day's goals.
        Assert.Equal(l.Localize("text.news.achievement", new object?[] { l.Localize("text.ach.first_win") }), panel.goalLine!.Content);
        Assert.True(panel.PoppedUnlock);

        // Again, slower: the best time stays the first; nothing new, so the day's goals and the next one.
        app.View<GameScreenView>()!.ShowHomeScreen();
        Assert.True(app.RunUntilScreen("Home"));
        // Three simulated seconds against one make this run the slower, so a best time that was
        // simply overwritten would show here. It collects no gems.
        var again = Finish(app, "level01", 0, 3f);
        Assert.Contains(l.Localize("text.end.best_time", new object?[] { EndGamePanel.Clock(time) }), again.runLine!.Content);
        Assert.False(again.PoppedUnlock);
        var rewards = RewardBook.Of(UserManager.Instance.Data);
        // The first goal not yet met, in the day's own order, is the one the panel should name.
        // First throws if the two wins had met all three.
        var next = DailyGoals.For(WallClock.Today).First(g => !DailyGoals.Met(rewards, WallClock.Today, g));
        Assert.StartsWith(l.Localize("text.goals.today", DailyGoals.MetCount(rewards, WallClock.Today), 3), again.goalLine!.Content);
        Assert.EndsWith(l.Localize("text.goals.next", new object?[] { l.Localize(next.TextKey, next.Target) }), again.goalLine.Content);
    }

    [Fact]
    public void With_calm_motion_the_unlock_is_told_without_popping()
    {
        using var app = new AppWorld();
        app.StartToHome();
        // Set before the run ends, as the panel decides at the win whether to pop the unlock.
        ReducedMotion.On = true;
        var panel = Finish(app, "level01", 2);
        Assert.Contains(Talvoro.Localization.LocalizationManager.Instance.Localize("text.ach.first_win"), panel.goalLine!.Content);
        Assert.False(panel.PoppedUnlock);
    }

    [Fact]
    public void A_revived_endless_run_adds_its_metres_and_gems_once()
    {
        using var app = new AppWorld();
        app.StartToHome();
        // No how-to-play stopping the run.
        Preferences.SetInt("tuto_inputs", 1);
        app.View<HomeScreenView>()!.ShowEndlessGameScreen();
        Assert.True(app.RunUntil(() => GameManager.Instance is { IsStarted: true }, 30f));
        app.W.Engine.Simulate(0.5f);
        var gm = GameManager.Instance!;
        Assert.True(gm.IsStarted, "the run ended by itself");
        gm.AddPoints(1);
        // Dying ends the run and records its metres and gem, yet the same GameManager can go on
        // after Revive.
        gm.Player!.Die();
        Assert.True(app.RunUntil(() => !gm.IsStarted, 5f));
        var rewards = RewardBook.Of(UserManager.Instance.Data);
        // A copy of the number, while rewards stays the same object and is read again after the
        // second end.
        var first = rewards.Distance;
        Assert.True(first > 1f, "no metres after the first end: " + first);
        Assert.Equal(1, rewards.Gems);

        app.View<EndlessGameScreenView>()!.Revive();
        Assert.True(app.RunUntil(() => gm.IsStarted, 10f), "the revived run did not start");
        app.W.Engine.Simulate(0.5f);
        Assert.True(gm.IsStarted, "the revived run ended by itself");
        // The runner still moves a little between this reading and its death, so the checks below
        // allow a margin. With a first end at 5 and a second at 9 the total must be about 9, not
        // 14.
        var reach = MathF.Max(first, gm.Player.Transform.Position.Z);
        Assert.True(gm.Player.Transform.Position.Z > first, $"the revived run did not go on: z={gm.Player.Transform.Position.Z}, first end at {first}");
        gm.Player.Die();
        Assert.True(app.RunUntil(() => !gm.IsStarted, 5f));
        // The whole run's metres and its one gem, not the first part twice.
        Assert.InRange(rewards.Distance, reach - 0.5f, reach + 0.5f);
        Assert.Equal(1, rewards.Gems);
        // The best distance is a whole number of metres, so the cast and the last few steps may
        // shift it by one.
        Assert.InRange(rewards.BestEndlessDistance, (int)reach - 1, (int)reach + 1);
        // One run for the day's count of runs, however many ends it had.
        Assert.Equal(1, DailyGoals.Progress(new DailyGoal(GoalKind.Runs, 3), 0, new RunFacts("endLess", true, false, 1f, 0, 0, 1f)));
        // Continued marks the end of a revived run: from 0 it leaves the count at 0, where the
        // plain end above gives 1.
        Assert.Equal(0, DailyGoals.Progress(new DailyGoal(GoalKind.Runs, 3), 0, new RunFacts("endLess", true, false, 1f, 0, 0, 1f, Continued: true)));
    }

    [Fact]
    public void The_clock_reads_minutes_seconds_and_tenths()
    {
        Assert.Equal("0:00.0", EndGamePanel.Clock(0f));
        Assert.Equal("0:21.4", EndGamePanel.Clock(21.44f));
        // 64.96 is one minute and 4.96 seconds, which rounds to 5.0; cutting off the digits would
        // give 1:04.9. The 21.44 above reads the same either way.
        Assert.Equal("1:05.0", EndGamePanel.Clock(64.96f));
        // A negative time reads as zero.
        Assert.Equal("0:00.0", EndGamePanel.Clock(-3f));
    }

    [Fact]
    public void A_run_counts_its_jumps_from_its_recording_for_the_no_jump_goal()
    {
        // A day whose goals include finishing a level with no jump.
        var day = Enumerable.Range(WallClock.Today, 400).First(d => DailyGoals.For(d).Any(g => g.Kind == GoalKind.NoJump));
        // Day numbers count from the Unix epoch, and noon keeps the time well away from a change
        // of day. The clock is set before the app starts, so the app sees this day from the
        // beginning.
        WallClock.Override = () => DateTime.UnixEpoch.AddDays(day).AddHours(12);
        try
        {
            using var app = new AppWorld();
            app.StartToHome();
            var goal = DailyGoals.For(day).First(g => g.Kind == GoalKind.NoJump);
            // Reads the rewards anew at each call, so it can be used before and after a run.
            int Progress() => RewardBook.Of(UserManager.Instance.Data).GoalProgress(day, goal.Id);

            app.View<BaseScreenView>()!.ShowGameScreen("level01");
            Assert.True(app.RunUntil(() => GameManager.Instance is { IsStarted: true }, 30f));
            // Finish cannot be used for this run, because the jump has to come between the start
            // and the win.
            GameManager.Instance!.Player!.Queue(RunCommand.Jump);
            app.W.Engine.Simulate(1.5f);
            Assert.Contains(RunCommand.Jump, GameManager.Instance.RecordedRun!.Commands.Values);
            GameManager.Instance.LevelCompleted();
            Assert.True(app.RunUntil(() => app.View<GameScreenView>()!.endGamePanel!.GameObject.ActiveSelf, 5f));
            // The level was won, but the recorded jump keeps the goal at 0.
            Assert.Equal(0, Progress());

            app.View<GameScreenView>()!.ShowHomeScreen();
            Assert.True(app.RunUntilScreen("Home"));
            // The same level won again without a jump brings the goal to 1, so the earlier win
            // does not block it.
            Finish(app, "level01", 0);
            Assert.Equal(1, Progress());
        }
        finally { WallClock.Override = null; }
    }
}
