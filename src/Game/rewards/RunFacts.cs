namespace Quorrin;

/// <summary>
/// What the rewards take from a run that ended: where, how it went, the metres and gems it added (after a revive, only
/// what came since the last end), how many jumps (−1 when not known) and how far the whole run reached (−1: as far
/// as <see cref="Distance"/>); <see cref="Continued"/> for the end of a run that already ended once (a revive).
/// </summary>
public sealed record RunFacts(string Level, bool Endless, bool Won, float Distance, int Gems, int LevelGems, float Time, int Jumps = -1, float Reach = -1f, bool Continued = false)
{
    /// <summary>How far the whole run went, revives included.</summary>
    public float RunReach => Reach >= 0f ? Reach : Distance;
}
