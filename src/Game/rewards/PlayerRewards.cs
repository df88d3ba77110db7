using System.Text.Json;
using System.Text.Json.Serialization;
using Talvoro.Platform;

namespace Quorrin;

/// <summary>
/// The part of the progress record that keeps what a player earns beyond scores: counts per device (metres, gems,
/// levels finished), the achievements unlocked, the daily goals' progress by day, and each level's best time and
/// most gems. Merged with another copy by the progress rules: counts per device by maximum then summed, sets by
/// union, bests by minimum (times) or maximum.
/// </summary>
public sealed class PlayerRewards
{
    /// <summary>Days of goal progress kept back from today: enough for any streak worth showing.</summary>
    public const int DaysKept = 60;
    /// <summary>Levels a record keeps bests for (the campaign and a player's own levels); more is not a real record.</summary>
    public const int MaxLevels = 1000;

    [JsonPropertyOrder(0)] public Dictionary<string, RewardCounts> Devices { get; set; } = new(StringComparer.Ordinal);
    [JsonPropertyOrder(1)] public SortedSet<string> Achievements { get; set; } = new(StringComparer.Ordinal);
    /// <summary>Day number → goal id → progress made that day.</summary>
    [JsonPropertyOrder(2)] public SortedDictionary<int, Dictionary<string, int>> Daily { get; set; } = new();
    [JsonPropertyOrder(3)] public Dictionary<string, float> BestTimes { get; set; } = new(StringComparer.Ordinal);
    [JsonPropertyOrder(4)] public Dictionary<string, int> BestGems { get; set; } = new(StringComparer.Ordinal);
    [JsonPropertyOrder(5)] public int BestEndlessDistance { get; set; }

    [JsonIgnore] public float Distance => Devices.Values.Sum(d => d.Distance);
    [JsonIgnore] public int Gems => Devices.Values.Sum(d => d.Gems);
    [JsonIgnore] public int Wins => Devices.Values.Sum(d => d.Wins);

    /// <summary>Reads the stored part; null (with a warning) when it is not of this shape, so the rest of the progress is kept.</summary>
    public static PlayerRewards? Parse(JsonElement value, string source)
    {
        try
        {
            var rewards = value.Deserialize(ProgressJson.Default.PlayerRewards);
            if (rewards == null) return null;
            rewards.Clean(source);
            return rewards;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or NotSupportedException or ArgumentException)
        {
            Log.Warning("PlayerRewards - Parse() the rewards from {0} are dropped: {1}", source, e.Message);
            return null;
        }
    }

    // Nulls and numbers out of range from a hand-edited or foreign record.
    private void Clean(string source)
    {
        Devices ??= new(StringComparer.Ordinal);
        Achievements ??= new(StringComparer.Ordinal);
        Daily ??= new();
        BestTimes ??= new(StringComparer.Ordinal);
        BestGems ??= new(StringComparer.Ordinal);
        foreach (var key in Devices.Where(p => p.Value == null || !float.IsFinite(p.Value.Distance) || p.Value.Distance < 0 || p.Value.Gems < 0 || p.Value.Wins < 0).Select(p => p.Key).ToList())
        {
            Log.Warning("PlayerRewards - the rewards from {0}: Devices/{1} is dropped (null or out of range)", source, key);
            Devices.Remove(key);
        }
        foreach (var day in Daily.Where(p => p.Value == null).Select(p => p.Key).ToList()) Daily.Remove(day);
        foreach (var key in BestTimes.Where(p => !float.IsFinite(p.Value) || p.Value <= 0 || !LevelCatalogue.IsPlainName(p.Key)).Select(p => p.Key).ToList()) BestTimes.Remove(key);
        foreach (var key in BestGems.Where(p => p.Value < 0 || !LevelCatalogue.IsPlainName(p.Key)).Select(p => p.Key).ToList()) BestGems.Remove(key);
        // Only the achievements this game has: a foreign list cannot grow the record.
        var unknown = Achievements.Where(id => Quorrin.Achievements.Find(id) == null).ToList();
        if (unknown.Count > 0) { Achievements.ExceptWith(unknown); Log.Warning("PlayerRewards - the rewards from {0}: {1} unknown achievement(s) dropped", source, unknown.Count); }
        if (BestTimes.Count > MaxLevels || BestGems.Count > MaxLevels)
        {
            Log.Warning("PlayerRewards - the rewards from {0}: bests of more than {1} levels dropped", source, MaxLevels);
            if (BestTimes.Count > MaxLevels) BestTimes = BestTimes.Take(MaxLevels).ToDictionary(p => p.Key, p => p.Value, StringComparer.Ordinal);
            if (BestGems.Count > MaxLevels) BestGems = BestGems.Take(MaxLevels).ToDictionary(p => p.Key, p => p.Value, StringComparer.Ordinal);
        }
        Trim();
    }

    public RewardCounts Own(string device)
    {
        if (!Devices.TryGetValue(device, out var own)) Devices[device] = own = new RewardCounts();
        return own;
    }

    /// <summary>The progress of a goal on a day (0 when none).</summary>
    public int GoalProgress(int day, string goal) => Daily.TryGetValue(day, out var goals) ? goals.GetValueOrDefault(goal) : 0;

    public void SetGoalProgress(int day, string goal, int progress)
    {
        if (!Daily.TryGetValue(day, out var goals)) Daily[day] = goals = new Dictionary<string, int>(StringComparer.Ordinal);
        goals[goal] = Math.Max(goals.GetValueOrDefault(goal), progress);
        Trim();
    }

    public void Merge(PlayerRewards other)
    {
        foreach (var (device, counts) in other.Devices) Devices[device] = RewardCounts.Max(Devices.GetValueOrDefault(device), counts);
        Achievements.UnionWith(other.Achievements);
        foreach (var (day, goals) in other.Daily)
            foreach (var (goal, progress) in goals) SetGoalProgress(day, goal, progress);
        foreach (var (level, time) in other.BestTimes)
            BestTimes[level] = BestTimes.TryGetValue(level, out var mine) ? MathF.Min(mine, time) : time;
        foreach (var (level, gems) in other.BestGems) BestGems[level] = Math.Max(BestGems.GetValueOrDefault(level), gems);
        BestEndlessDistance = Math.Max(BestEndlessDistance, other.BestEndlessDistance);
        Trim();
    }

    // Days around today only: a day far ahead (a wrong clock, a forged record) must not push the real ones out.
    private void Trim()
    {
        if (Daily.Count == 0) return;
        var today = WallClock.Today;
        foreach (var day in Daily.Keys.Where(d => d <= today - DaysKept || d > today + 1).ToList()) Daily.Remove(day);
    }
}
