namespace Quorrin;

/// <summary>The totals the achievements and looks are judged on, read from the progress at one moment.</summary>
public sealed record RewardState(int Stars, int MaxStars, int Runs, PlayerRewards Rewards, int Streak, Func<int, bool> WorldCleared)
{
    public int Gems => Rewards.Gems;
    public float Distance => Rewards.Distance;
}
