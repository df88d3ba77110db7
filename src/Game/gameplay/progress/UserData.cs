using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using Talvoro.Platform;

namespace Quorrin;

/// <summary>
/// The player's progress record, stored as JSON in the cache and in the cloud save: "TotalPlayTime",
/// "TotalNbAttempts", "EndlessScoreMax", "Levels", then "Devices" (the counts per device, which older readers
/// ignore; a record without it was written before devices were told apart) and "Rewards" (goals, achievements,
/// bests: <see cref="PlayerRewards"/>, also ignored by older readers).
/// </summary>
public sealed class UserData
{
    /// <summary>The slot of counts from records that did not tell devices apart.</summary>
    public const string EarlierDevices = "earlier";

    [JsonPropertyOrder(0)] public float TotalPlayTime { get; set; }
    [JsonPropertyOrder(1)] public int TotalNbAttempts { get; set; }
    [JsonPropertyOrder(2)] public int EndlessScoreMax { get; set; }
    [JsonPropertyOrder(3)] public Dictionary<string, UserLevelData>? Levels { get; set; }

    [JsonPropertyOrder(4)]
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public Dictionary<string, UserDeviceProgress>? Devices { get; set; }

    [JsonPropertyOrder(5)]
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public PlayerRewards? Rewards { get; set; }

    /// <summary>The device whose counts this copy raises; not stored.</summary>
    [JsonIgnore] public string DeviceId { get; set; } = "local";

    /// <summary>The level catalogue's index of a name (−1 when unknown) and the last level's index.</summary>
    [JsonIgnore] internal Func<string, int> LevelIndex { get; set; } = _ => -1;

    private int bestCompletedLevel = -1;

    /// <summary>
    /// Reads a stored record (the cache's or the cloud's, named by <paramref name="source"/> in the log). A
    /// malformed part (a level or device entry that is null or of the wrong shape, a total that is not a number)
    /// is dropped with a warning and the rest is kept; null when the text is not a JSON object at all.
    /// </summary>
    public static UserData? Parse(string text, string source)
    {
        JsonDocument document;
        try { document = JsonDocument.Parse(text); }
        catch (JsonException) { return null; }
        using (document)
        {
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return null;

            void Drop(string what, string why) => Log.Warning("UserData - Parse() the progress from {0}: {1} is dropped ({2})", source, what, why);

            var data = new UserData();
            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (var member in root.EnumerateObject())
            {
                if (!seen.Add(member.Name)) { Drop(member.Name, "given twice, the first is kept"); continue; }
                var value = member.Value;
                switch (member.Name)
                {
                    case nameof(TotalPlayTime):
                        if (value.ValueKind == JsonValueKind.Number && value.TryGetSingle(out var time) && float.IsFinite(time)) data.TotalPlayTime = time;
                        else Drop(member.Name, "not a number in range: " + value.GetRawText());
                        break;
                    case nameof(TotalNbAttempts):
                        if (value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var attempts)) data.TotalNbAttempts = attempts;
                        else Drop(member.Name, "not a whole number in range: " + value.GetRawText());
                        break;
                    case nameof(EndlessScoreMax):
                        if (value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var best)) data.EndlessScoreMax = best;
                        else Drop(member.Name, "not a whole number in range: " + value.GetRawText());
                        break;
                    case nameof(Levels):
                        data.Levels = Entries(value, member.Name, ProgressJson.Default.UserLevelData, Drop, (_, _) => { });
                        break;
                    case nameof(Rewards):
                        if (value.ValueKind != JsonValueKind.Null) data.Rewards = PlayerRewards.Parse(value, source);
                        break;
                    case nameof(Devices):
                        data.Devices = Entries(value, member.Name, ProgressJson.Default.UserDeviceProgress, Drop, (key, d) =>
                        {
                            // A play time past the float range reads as infinite, which no JSON can hold again.
                            if (!float.IsFinite(d.TotalPlayTime)) throw new JsonException("the play time is out of range");
                            if (d.Attempts != null) return;
                            Drop("Devices/" + key + "/Attempts", "null");
                            d.Attempts = new Dictionary<string, int>(StringComparer.Ordinal);
                        });
                        break;
                }
            }
            return data;
        }
    }

    private static Dictionary<string, T>? Entries<T>(JsonElement map, string name, JsonTypeInfo<T> info, Action<string, string> drop, Action<string, T> fix) where T : class
    {
        if (map.ValueKind == JsonValueKind.Null) return null;
        if (map.ValueKind != JsonValueKind.Object)
        {
            drop(name, "not a map: " + map.GetRawText());
            return null;
        }
        var result = new Dictionary<string, T>(StringComparer.Ordinal);
        foreach (var entry in map.EnumerateObject())
        {
            var what = name + "/" + entry.Name;
            if (result.ContainsKey(entry.Name)) { drop(what, "given twice, the first is kept"); continue; }
            try
            {
                if (entry.Value.Deserialize(info) is not { } value) { drop(what, "null"); continue; }
                fix(entry.Name, value);
                result[entry.Name] = value;
            }
            catch (Exception e) when (e is JsonException or InvalidOperationException or NotSupportedException or ArgumentException)
            {
                drop(what, e.Message);
            }
        }
        return result;
    }

    /// <summary>
    /// Drops null level and device entries and play times out of range (a record built by other code than
    /// <see cref="Parse"/>), with a warning each.
    /// </summary>
    internal void DropNullEntries(string source)
    {
        void Drop(string what) => Log.Warning("UserData - the progress from {0}: {1} is dropped (null or out of range)", source, what);
        if (!float.IsFinite(TotalPlayTime)) { TotalPlayTime = 0; Drop("TotalPlayTime"); }
        if (Levels != null)
            foreach (var key in Levels.Where(p => p.Value == null).Select(p => p.Key).ToList()) { Levels.Remove(key); Drop("Levels/" + key); }
        if (Devices != null)
        {
            foreach (var key in Devices.Where(p => p.Value == null || !float.IsFinite(p.Value.TotalPlayTime)).Select(p => p.Key).ToList()) { Devices.Remove(key); Drop("Devices/" + key); }
            foreach (var (key, counts) in Devices)
                if (counts.Attempts == null) { counts.Attempts = new Dictionary<string, int>(StringComparer.Ordinal); Drop("Devices/" + key + "/Attempts"); }
        }
    }

    internal UserLevelData GetLevelData(string levelName)
    {
        Levels ??= new Dictionary<string, UserLevelData>(StringComparer.Ordinal);
        if (!Levels.TryGetValue(levelName, out var data))
        {
            data = new UserLevelData();
            Levels[levelName] = data;
        }
        return data;
    }

    public int GetLevelScore(string levelName) => Levels != null && Levels.TryGetValue(levelName, out var d) ? d.Score : 0;

    public int GetLevelAttempts(string levelName) => GetLevelData(levelName).Attempts;

    public void StartLevel(string levelName)
    {
        var own = OwnCounts();
        if (levelName != GameManager.EndlessLevelName)
        {
            GetLevelData(levelName).IncrementAttempts();
            own.Attempts[levelName] = own.Attempts.GetValueOrDefault(levelName) + 1;
        }
        TotalNbAttempts++;
        own.TotalNbAttempts++;
    }

    public void LevelCompleted(string levelName, int score, float playTime)
    {
        if (levelName == GameManager.EndlessLevelName)
            EndlessScoreMax = Math.Max(EndlessScoreMax, score);
        else
        {
            var level = GetLevelData(levelName);
            if (level.Score < score)
            {
                level.Score = score;
                bestCompletedLevel = -1;
            }
        }
        TotalPlayTime += playTime;
        OwnCounts().TotalPlayTime += playTime;
    }

    /// <summary>The index of the best completed level, −1 when none.</summary>
    public int GetBestCompletedLevel()
    {
        if (Levels == null || Levels.Count == 0) return -1;
        if (bestCompletedLevel != -1) return bestCompletedLevel;
        var completed = Levels.Where(p => p.Value.Score > 0).Select(p => LevelIndex(p.Key)).ToList();
        if (completed.Count == 0) return -1;
        bestCompletedLevel = completed.Max();
        return bestCompletedLevel;
    }

    /// <summary>Whether anything was ever recorded.</summary>
    [JsonIgnore] public bool HasProgress => TotalNbAttempts > 0 || TotalPlayTime > 0 || EndlessScoreMax > 0 || Levels is { Count: > 0 };

    /// <summary>
    /// Takes another copy in: scores by maximum; counts and play time per device by maximum, then summed, so a
    /// copy that already holds this device's counts does not add them again. A copy without devices adds its
    /// counts once, in the slot of earlier devices, unless it holds no more than this one (then it is this one's past).
    /// </summary>
    public void Merge(UserData data)
    {
        data.DropNullEntries("the merged copy");
        DropNullEntries("this copy");
        bestCompletedLevel = -1;
        EndlessScoreMax = Math.Max(EndlessScoreMax, data.EndlessScoreMax);
        if (data.Levels != null)
            foreach (var (name, other) in data.Levels)
            {
                var local = GetLevelData(name);
                local.Score = Math.Max(local.Score, other.Score);
            }

        if (data.Rewards != null) RewardBook.Of(this).Merge(data.Rewards);
        AdoptAsOwn();
        if (data.Devices == null)
        {
            if (!IsWithin(data)) Devices![EarlierDevices] = UserDeviceProgress.Max(Devices!.GetValueOrDefault(EarlierDevices), CountsOf(data));
        }
        else
        {
            foreach (var (device, counts) in data.Devices)
                Devices![device] = UserDeviceProgress.Max(Devices!.GetValueOrDefault(device), counts);
        }
        Recount();
    }

    /// <summary>A record read from this device's own store: counts without devices are this device's.</summary>
    internal void AdoptAsOwn()
    {
        if (Devices != null) return;
        Devices = new Dictionary<string, UserDeviceProgress>(StringComparer.Ordinal) { [DeviceId] = CountsOf(this) };
    }

    /// <summary>A record taken whole from elsewhere: counts without devices belong to earlier devices.</summary>
    internal void AdoptAsForeign()
    {
        if (Devices != null) return;
        Devices = new Dictionary<string, UserDeviceProgress>(StringComparer.Ordinal) { [EarlierDevices] = CountsOf(this) };
    }

    private UserDeviceProgress OwnCounts()
    {
        Devices ??= new Dictionary<string, UserDeviceProgress>(StringComparer.Ordinal);
        if (!Devices.TryGetValue(DeviceId, out var own))
        {
            own = new UserDeviceProgress();
            Devices[DeviceId] = own;
        }
        return own;
    }

    private static UserDeviceProgress CountsOf(UserData d)
    {
        var counts = new UserDeviceProgress { TotalPlayTime = d.TotalPlayTime, TotalNbAttempts = d.TotalNbAttempts };
        if (d.Levels != null)
            foreach (var (name, level) in d.Levels)
                if (level.Attempts > 0) counts.Attempts[name] = level.Attempts;
        return counts;
    }

    // Every count of the other copy is at most ours: it is an earlier state of this progress.
    private bool IsWithin(UserData other)
    {
        if (other.TotalNbAttempts > TotalNbAttempts || other.TotalPlayTime > TotalPlayTime) return false;
        if (other.Levels == null) return true;
        foreach (var (name, level) in other.Levels)
            if (level.Attempts > (Levels != null && Levels.TryGetValue(name, out var mine) ? mine.Attempts : 0)) return false;
        return true;
    }

    // The totals are the sums over devices.
    private void Recount()
    {
        TotalNbAttempts = 0;
        TotalPlayTime = 0;
        var attempts = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var counts in Devices!.Values)
        {
            TotalNbAttempts += counts.TotalNbAttempts;
            TotalPlayTime += counts.TotalPlayTime;
            foreach (var (name, n) in counts.Attempts) attempts[name] = attempts.GetValueOrDefault(name) + n;
        }
        if (Levels != null)
            foreach (var (name, level) in Levels) level.Attempts = attempts.GetValueOrDefault(name);
        foreach (var (name, n) in attempts) GetLevelData(name).Attempts = n;
    }
}
