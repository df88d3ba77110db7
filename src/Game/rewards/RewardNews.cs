namespace Quorrin;

/// <summary>What a run earned: the day's goals it met, achievements and looks it unlocked, and the day's standing.</summary>
public sealed record RewardNews(
    IReadOnlyList<DailyGoal> GoalsMet,
    IReadOnlyList<Achievement> Achievements,
    IReadOnlyList<RunnerLookStyle> Looks,
    int GoalsMetToday,
    int Streak)
{
    public static readonly RewardNews None = new([], [], [], 0, 0);
}
