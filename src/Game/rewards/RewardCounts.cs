using System.Text.Json.Serialization;

namespace Quorrin;

/// <summary>
/// What one device added to the totals of the rewards: metres run, gems taken, levels finished. A device only
/// raises its own, so copies merge by the larger and the totals are the sums over devices.
/// </summary>
public sealed class RewardCounts
{
    [JsonPropertyOrder(0)] public float Distance { get; set; }
    [JsonPropertyOrder(1)] public int Gems { get; set; }
    [JsonPropertyOrder(2)] public int Wins { get; set; }

    internal static RewardCounts Max(RewardCounts? a, RewardCounts b) => a == null
        ? new RewardCounts { Distance = b.Distance, Gems = b.Gems, Wins = b.Wins }
        : new RewardCounts { Distance = MathF.Max(a.Distance, b.Distance), Gems = Math.Max(a.Gems, b.Gems), Wins = Math.Max(a.Wins, b.Wins) };
}
