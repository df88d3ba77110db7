using System.Text.Json.Serialization;

namespace Quorrin;

/// <summary>One level's progress: the best score and the runs started.</summary>
public sealed class UserLevelData
{
    /// <summary>Best score: 0 never completed, 1 to 3 completed.</summary>
    [JsonPropertyOrder(0)] public int Score { get; set; }
    [JsonPropertyOrder(1)] public int Attempts { get; set; }
    /// <summary>Written for readers of the record; ignored when read back.</summary>
    [JsonPropertyOrder(2)] public bool IsCompleted => Score > 0;

    public void IncrementAttempts() => Attempts++;
}
