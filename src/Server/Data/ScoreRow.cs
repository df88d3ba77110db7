namespace Quorrin.Server.Data;

/// <summary>One player's best on a board, with its place there (boards order by score, then who reached it first).</summary>
public sealed record ScoreRow(long Rank, string PlayerId, string Name, long Score, long AchievedMs);
