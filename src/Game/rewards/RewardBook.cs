using Talvoro.Platform;
using Talvoro.Tracker;

namespace Quorrin;

/// <summary>
/// Writes a run into the rewards of the progress (counts, bests, the day's goals, achievements) and says what it
/// earned; reads the totals the screens show. The progress record keeps everything, so it travels with the cache
/// and the saved game.
/// </summary>
public static class RewardBook
{
    public static PlayerRewards Of(UserData data) => data.Rewards ??= new PlayerRewards();

    /// <summary>The totals of <paramref name="data"/> with <paramref name="campaign"/> the catalogue's level names in order.</summary>
    public static RewardState State(UserData data, IReadOnlyList<string> campaign, int today)
    {
        var rewards = Of(data);
        var stars = campaign.Sum(data.GetLevelScore);
        bool Cleared(int world)
        {
            var first = (world - 1) * Worlds.LevelsPerWorld;
            var last = world == Worlds.All.Count ? campaign.Count : Math.Min(campaign.Count, first + Worlds.LevelsPerWorld);
            return first < last && Enumerable.Range(first, last - first).All(i => data.GetLevelScore(campaign[i]) > 0);
        }
        return new RewardState(stars, campaign.Count * 3, data.TotalNbAttempts, rewards, DailyGoals.Streak(rewards, today), Cleared);
    }

    /// <summary>Takes a run in (the run's level score already in <paramref name="data"/>) and tells what it earned.</summary>
    public static RewardNews Record(UserData data, RunFacts run, IReadOnlyList<string> campaign, int today)
    {
        var rewards = Of(data);
        var before = State(data, campaign, today);
        var looksBefore = RunnerLooks.All.Where(l => l.UnlockedBy(before)).ToHashSet();

        var own = rewards.Own(data.DeviceId);
        own.Distance += MathF.Max(0f, run.Distance);
        own.Gems += Math.Max(0, run.Gems);
        if (run.Won && !run.Endless) own.Wins++;
        if (run.Endless) rewards.BestEndlessDistance = Math.Max(rewards.BestEndlessDistance, (int)run.RunReach);
        else if (run.Won)
        {
            if (run.Time > 0f) rewards.BestTimes[run.Level] = rewards.BestTimes.TryGetValue(run.Level, out var best) ? MathF.Min(best, run.Time) : run.Time;
            rewards.BestGems[run.Level] = Math.Max(rewards.BestGems.GetValueOrDefault(run.Level), run.Gems);
        }

        var met = new List<DailyGoal>();
        foreach (var goal in DailyGoals.For(today))
        {
            var was = rewards.GoalProgress(today, goal.Id);
            var now = DailyGoals.Progress(goal, was, run);
            if (now == was) continue;
            rewards.SetGoalProgress(today, goal.Id, now);
            if (was < goal.Target && now >= goal.Target) met.Add(goal);
        }

        var after = State(data, campaign, today);
        var unlocked = new List<Achievement>();
        foreach (var achievement in Achievements.All)
        {
            if (rewards.Achievements.Contains(achievement.Id) || !achievement.Earned(after)) continue;
            rewards.Achievements.Add(achievement.Id);
            unlocked.Add(achievement);
        }
        var looks = RunnerLooks.All.Where(l => l.UnlockedBy(after) && !looksBefore.Contains(l)).ToList();

        return new RewardNews(met, unlocked, looks, DailyGoals.MetCount(rewards, today), after.Streak);
    }

    /// <summary>The analytics events of what a run earned.</summary>
    public static void Track(RewardNews news, int today)
    {
        foreach (var goal in news.GoalsMet)
            TrackerManager.TrackEvent("DailyGoalMet", new Dictionary<string, object?> { ["goal"] = goal.Id, ["day"] = today, ["metToday"] = news.GoalsMetToday });
        if (news.GoalsMet.Count > 0 && news.GoalsMetToday == DailyGoals.PerDay)
            TrackerManager.TrackEvent("DailyGoalsDone", new Dictionary<string, object?> { ["day"] = today, ["streak"] = news.Streak });
        foreach (var a in news.Achievements)
        {
            Log.Info("RewardBook - Record() achievement {0}", a.Id);
            TrackerManager.TrackEvent("AchievementUnlocked", new Dictionary<string, object?> { ["id"] = a.Id });
        }
        foreach (var look in news.Looks)
            TrackerManager.TrackEvent("LookUnlocked", new Dictionary<string, object?> { ["id"] = look.Id });
    }
}
