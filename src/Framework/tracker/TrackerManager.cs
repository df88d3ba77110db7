using System.Globalization;
using System.Text;
using Talvoro.Platform;
using Talvoro.Utilities;

namespace Talvoro.Tracker;

/// <summary>
/// The one front door for analytics: every call is logged and handed unchanged to each registered back-end in
/// the order they were added. Keeps named timers (real time) and a memory of one-time events that survives
/// restarts through the preferences store. Main thread only.
/// </summary>
public static class TrackerManager
{
    private const string trackEventOnceCacheKeyFormat = "__track_{0}_once__";

    private static readonly List<ITracker> trackers = new();
    private static Dictionary<string, float> timers = new(StringComparer.Ordinal);
    private static Dictionary<string, string> cacheData = new(StringComparer.Ordinal);

    public static bool DebugLogsEnabled { get; set; } = true;

    /// <summary>Whether the one-time memory also reads and writes the preferences store.</summary>
    public static bool UsePreferencesStore { get; set; } = true;

    public static void AddTracker(ITracker tracker)
    {
        if (trackers.Contains(tracker)) return;
        trackers.Add(tracker);
        tracker.Initialize();
    }

    public static T? GetTracker<T>() where T : class, ITracker
    {
        foreach (var t in trackers) if (t is T match) return match;
        return null;
    }

    public static int CountTrackers() => trackers.Count;

    /// <summary>Forgets the back-ends, timers and the in-memory one-time marks; the back-ends are not told.</summary>
    public static void Reset()
    {
        trackers.Clear();
        timers = new Dictionary<string, float>(StringComparer.Ordinal);
        cacheData = new Dictionary<string, string>(StringComparer.Ordinal);
        UsePreferencesStore = true;
    }

    public static void TrackEvent(string? name, Dictionary<string, object?>? parameters = null)
    {
        if (string.IsNullOrEmpty(name)) return;
        if (DebugLogsEnabled) Log.Info("TrackerManager - TrackEvent() {0} {1}", name, ParametersToString(parameters));
        foreach (var t in trackers.ToArray()) t.TrackEvent(name, parameters);
    }

    /// <summary>Sends the event once per install: a mark under "__track_{name}_once__" remembers it.</summary>
    public static void TrackEventOnce(string? name, Dictionary<string, object?>? parameters = null)
    {
        if (string.IsNullOrEmpty(name)) return;
        var key = FormatCacheKey(name);
        if (HasValueInCache(key)) return;
        TrackEvent(name, parameters);
        SetValueInCache(key, "1");
    }

    public static void TrackPageview(string? name, Dictionary<string, object?>? parameters = null)
    {
        if (string.IsNullOrEmpty(name)) return;
        if (DebugLogsEnabled) Log.Info("TrackerManager - TrackPageview() {0} {1}", name, ParametersToString(parameters));
        foreach (var t in trackers.ToArray()) t.TrackPageview(name, parameters);
    }

    public static void StartTimer(string? name)
    {
        if (string.IsNullOrEmpty(name)) return;
        timers.Remove(name);
        timers[name] = Time.RealTime;
    }

    /// <summary>Sends the time since <see cref="StartTimer"/> (then forgets the timer), else the given seconds.</summary>
    public static float TrackTimer(string? name, string? label = null, float time = 0f)
    {
        if (string.IsNullOrEmpty(name)) return 0f;
        var seconds = time;
        if (timers.Remove(name, out var start)) seconds = Time.RealTime - start;
        if (DebugLogsEnabled) Log.Info("TrackerManager - TrackTimer() {0}:{1} {2:0.00}s", name, label, seconds);
        foreach (var t in trackers.ToArray()) t.TrackTimer(name, label, seconds);
        return seconds;
    }

    public static void TrackUserId(string? userId)
    {
        if (string.IsNullOrEmpty(userId)) return;
        if (DebugLogsEnabled) Log.Info("TrackerManager - TrackUserId() " + userId);
        foreach (var t in trackers.ToArray()) t.TrackUserId(userId);
    }

    public static void TrackUserProperty(string? name, object? value)
    {
        if (string.IsNullOrEmpty(name)) return;
        if (DebugLogsEnabled) Log.Info("TrackerManager - TrackUserProperty() {0}={1}", name, value);
        foreach (var t in trackers.ToArray()) t.TrackUserProperty(name, value);
    }

    public static void TrackRevenue(double value, string? category, string? productName, string? currencyCode)
    {
        if (DebugLogsEnabled) Log.Info("TrackerManager - TrackRevenue() +{0:0.#####} {1} ({2}/{3})", value, currencyCode, category, productName);
        foreach (var t in trackers.ToArray()) t.TrackRevenue(value, category, productName, currencyCode);
    }

    public static void TrackError(string? error)
    {
        if (string.IsNullOrEmpty(error)) return;
        if (DebugLogsEnabled) Log.Error("TrackerManager - TrackError() " + error + " (" + GetErrorCode(error) + ")");
        foreach (var t in trackers.ToArray()) t.TrackError(error);
    }

    /// <summary>A short code that names an error label the same way on every device.</summary>
    public static string? GetErrorCode(string? errorLabel)
    {
        if (string.IsNullOrEmpty(errorLabel)) return null;
        return FormatErrorCode(HashUtilities.TextHash(errorLabel));
    }

    internal static string FormatErrorCode(int h)
    {
        var a = h == int.MinValue ? h : Math.Abs(h);
        var hex = a.ToString("X4", CultureInfo.InvariantCulture);
        return hex.Length > 5 ? hex[..5] : hex;
    }

    /// <summary>"[key, value]" per entry, joined by spaces; empty for none.</summary>
    internal static string ParametersToString(Dictionary<string, object?>? parameters)
    {
        if (parameters == null || parameters.Count == 0) return "";
        var sb = new StringBuilder();
        foreach (var (k, v) in parameters)
        {
            if (sb.Length > 0) sb.Append(' ');
            sb.Append('[').Append(k).Append(", ").Append(Convert.ToString(v, CultureInfo.InvariantCulture)).Append(']');
        }
        return sb.ToString();
    }

    // ---------- value memory ----------

    private static string FormatCacheKey(string value) => string.Format(CultureInfo.InvariantCulture, trackEventOnceCacheKeyFormat, value);

    private static bool HasValueInCache(string? key)
    {
        if (string.IsNullOrEmpty(key)) return false;
        if (cacheData.ContainsKey(key)) return true;
        return UsePreferencesStore && Preferences.HasKey(key);
    }

    internal static string? GetValueFromCache(string? key)
    {
        if (string.IsNullOrEmpty(key)) return null;
        if (cacheData.TryGetValue(key, out var v)) return v;
        return UsePreferencesStore && Preferences.HasKey(key) ? Preferences.GetString(key) : null;
    }

    private static void SetValueInCache(string? key, string value)
    {
        if (string.IsNullOrEmpty(key)) return;
        cacheData[key] = value;
        if (!UsePreferencesStore) return;
        Preferences.SetString(key, value);
        // Written now: a one-time mark must survive a crash as well as a quit.
        Preferences.Save();
    }
}
