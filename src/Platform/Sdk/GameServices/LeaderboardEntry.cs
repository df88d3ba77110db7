/*
 * Holds one leaderboard row; LocalGameServices gives it Rank 0 until rows are sorted.
 */
namespace Talvoro.Platform;

public readonly record struct LeaderboardEntry(int Rank, string PlayerId, string PlayerName, long Score, DateTime DateUtc);
