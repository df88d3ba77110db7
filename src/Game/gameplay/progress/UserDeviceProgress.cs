using System.Text.Json.Serialization;

namespace Quorrin;

/// <summary>
/// The counts one device added to the progress. Each device only ever raises its own counts, so two copies of the
/// same device's counts merge by taking the larger, and the totals are the sum over devices: a copy merged again
/// (the cloud copy this device saved itself) adds nothing.
/// </summary>
public sealed class UserDeviceProgress
{
    [JsonPropertyOrder(0)] public float TotalPlayTime { get; set; }
    [JsonPropertyOrder(1)] public int TotalNbAttempts { get; set; }
    /// <summary>Runs started per level name.</summary>
    [JsonPropertyOrder(2)] public Dictionary<string, int> Attempts { get; set; } = new(StringComparer.Ordinal);

    internal static UserDeviceProgress Max(UserDeviceProgress? a, UserDeviceProgress b)
    {
        if (a == null) return b.Copy();
        var result = new UserDeviceProgress
        {
            TotalPlayTime = Math.Max(a.TotalPlayTime, b.TotalPlayTime),
            TotalNbAttempts = Math.Max(a.TotalNbAttempts, b.TotalNbAttempts),
            Attempts = new Dictionary<string, int>(a.Attempts, StringComparer.Ordinal),
        };
        foreach (var (level, n) in b.Attempts)
            result.Attempts[level] = Math.Max(n, result.Attempts.GetValueOrDefault(level));
        return result;
    }

    internal UserDeviceProgress Copy() => new()
    {
        TotalPlayTime = TotalPlayTime,
        TotalNbAttempts = TotalNbAttempts,
        Attempts = new Dictionary<string, int>(Attempts, StringComparer.Ordinal),
    };
}
