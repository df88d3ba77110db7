namespace Quorrin;

/// <summary>What the rewards take from a run that ended: where, how it went, how far, how many gems, how many jumps
/// (−1 when not known).</summary>
public sealed record RunFacts(string Level, bool Endless, bool Won, float Distance, int Gems, int LevelGems, float Time, int Jumps = -1);
