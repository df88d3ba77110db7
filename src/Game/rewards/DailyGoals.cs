namespace Quorrin;

/// <summary>
/// The three goals of a day, drawn from the day's number so every device has the same ones, and how a run counts
/// towards them. A day whose three goals are all met adds to the streak.
/// </summary>
public static class DailyGoals
{
    public const int PerDay = 3;

    private static readonly (GoalKind kind, int[] targets)[] Pool =
    [
        (GoalKind.Gems, [4, 6, 8]),
        (GoalKind.Levels, [2, 3, 4]),
        (GoalKind.Runs, [3, 5, 8]),
        (GoalKind.Distance, [500, 1000, 1500]),
        (GoalKind.Endless, [150, 250, 400]),
        (GoalKind.AllGems, [1]),
        (GoalKind.NoJump, [1]),
    ];

    /// <summary>The goals of a day: three of different kinds.</summary>
    public static IReadOnlyList<DailyGoal> For(int day)
    {
        var random = new SeededRandom(day * 7919 + 104729);
        var kinds = Enumerable.Range(0, Pool.Length).ToList();
        var goals = new List<DailyGoal>();
        for (var i = 0; i < PerDay; i++)
        {
            var pick = kinds[random.Next(0, kinds.Count)];
            kinds.Remove(pick);
            var (kind, targets) = Pool[pick];
            goals.Add(new DailyGoal(kind, targets[random.Next(0, targets.Length)]));
        }
        return goals;
    }

    /// <summary>How far a run takes a goal, added to (or, for one-run goals, compared with) the day's progress.</summary>
    public static int Progress(DailyGoal goal, int before, RunFacts run) => goal.Kind switch
    {
        GoalKind.Gems => before + run.Gems,
        GoalKind.Levels => before + (run.Won && !run.Endless ? 1 : 0),
        GoalKind.Runs => before + (run.Continued ? 0 : 1),
        GoalKind.Distance => before + (int)run.Distance,
        GoalKind.Endless => Math.Max(before, run.Endless ? (int)run.RunReach : 0),
        GoalKind.AllGems => Math.Max(before, run.Won && !run.Endless && run.LevelGems > 0 && run.Gems >= run.LevelGems ? 1 : 0),
        GoalKind.NoJump => Math.Max(before, run.Won && !run.Endless && run.Jumps == 0 ? 1 : 0),
        _ => before,
    };

    public static bool Met(PlayerRewards rewards, int day, DailyGoal goal) => rewards.GoalProgress(day, goal.Id) >= goal.Target;

    public static int MetCount(PlayerRewards rewards, int day) => For(day).Count(g => Met(rewards, day, g));

    /// <summary>Days in a row, up to <paramref name="today"/>, with all their goals met; today counts once met, and
    /// a today not met yet does not break the run of days before it.</summary>
    public static int Streak(PlayerRewards rewards, int today)
    {
        var day = MetCount(rewards, today) == PerDay ? today : today - 1;
        var streak = 0;
        while (MetCount(rewards, day) == PerDay) { streak++; day--; }
        return streak;
    }
}
