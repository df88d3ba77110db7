namespace Quorrin;

/// <summary>One achievement: its id, its title and line (text keys with their arguments) and when it is earned.</summary>
public sealed record Achievement(string Id, string TitleKey, string TextKey, object?[] Args, Func<RewardState, bool> Earned);
