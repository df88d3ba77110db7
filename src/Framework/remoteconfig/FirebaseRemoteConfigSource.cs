/*
 * Runs a remote configuration fetch as a chain of main-thread steps. Fetch goes through
 * Initialize, which applies the SDK settings before the first fetch, then OnRemoteConfigFetched
 * checks the outcome, activates the new values, swaps them into the map and raises OnFetched. Each
 * SDK task is started by Start and resumed by ContinueOnMainThread, so thrown errors and failed
 * tasks take the same path. The isFetching flag spans the chain from the SDK fetch to the final
 * event, and the constructor fills the map from the preferences before any of this.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Text.Json;
using Talvoro.Platform;
using Talvoro.Utilities;
using Talvoro.Tracker;

namespace Talvoro.RemoteConfig;

/// <summary>
/// The remote configuration service as a source: fetches through the remote configuration SDK, activates, keeps the
/// values as a string map and stores that map in the preferences, so the next start has the last known values
/// before any fetch.
/// </summary>
public sealed class FirebaseRemoteConfigSource : IRemoteConfigSource
{
    private const string valuesCacheKey = "firebase_remote_config_values";

    private readonly ulong minimumFetchIntervalInMilliseconds;
    private readonly TimeSpan cacheExpiration;
    private readonly ulong fetchTimeoutInMilliseconds;
    private readonly IRemoteConfigSdk sdk;
    private bool isInitialized;
    private bool isInitializing;
    private bool isFetching;
    private Action? initCallback;
    /// <summary>
    /// Keys are case-sensitive. A finished fetch replaces the whole map and never edits it, so a
    /// map handed out earlier by GetValues keeps its old content.
    /// </summary>
    private ConcurrentDictionary<string, string> values = new(StringComparer.Ordinal);

    /// <summary>
    /// What the set-up of the remote configuration SDK waits for. When unset, the source waits for the main analytics
    /// back-end registered with the tracker manager, which starts the SDKs; without one the set-up starts at once.
    /// </summary>
    public static Action<Action>? WaitForAnalytics { get; set; }

    /// <summary>
    /// Arguments are this source, whether the fetch succeeded, and whether the values differ from
    /// the previous ones.
    /// </summary>
    public event OnRemoteConfigFetched? OnFetched;

    /// <summary>
    /// This and the next two properties are only stored here; the class schedules nothing itself,
    /// and a fetch runs only when Fetch is called.
    /// </summary>
    public float FetchInterval { get; }
    public bool AutoFetching { get; }
    public bool IsMandatory { get; }

    public FirebaseRemoteConfigSource(bool isMandatory, ulong fetchTimeoutInSeconds, ulong cacheExpirationInSeconds, bool autoFetching, float fetchInterval)
        : this(isMandatory, fetchTimeoutInSeconds, cacheExpirationInSeconds, autoFetching, fetchInterval, RemoteConfigSdk.DefaultInstance) { }

    public FirebaseRemoteConfigSource(bool isMandatory, ulong fetchTimeoutInSeconds, ulong cacheExpirationInSeconds, bool autoFetching, float fetchInterval, IRemoteConfigSdk sdk)
    {
        this.sdk = sdk;
        IsMandatory = isMandatory;
        AutoFetching = autoFetching;
        FetchInterval = fetchInterval;
        fetchTimeoutInMilliseconds = fetchTimeoutInSeconds * 1000;
        cacheExpiration = TimeSpan.FromSeconds(cacheExpirationInSeconds);
        // One second less than the cache expiration: 3600 gives 3,599,000 ms and 1 gives 0. Zero
        // is handled apart because the subtraction is unsigned and would wrap to a huge number.
        minimumFetchIntervalInMilliseconds = cacheExpirationInSeconds == 0 ? 0 : (cacheExpirationInSeconds - 1) * 1000;
        LoadFromCache();
    }

    internal ulong MinimumFetchIntervalInMilliseconds => minimumFetchIntervalInMilliseconds;
    internal ulong FetchTimeoutInMilliseconds => fetchTimeoutInMilliseconds;
    internal TimeSpan CacheExpiration => cacheExpiration;

    public IReadOnlyDictionary<string, string>? GetValues() => values;

    public void Fetch()
    {
        if (isFetching) return;
        Initialize(() =>
        {
            // Checked again because several calls to Fetch can queue up while the set-up is
            // running; when it ends, the first callback starts the fetch and the rest return here.
            if (isFetching) return;
            isFetching = true;
            Log.Info("FirebaseRemoteConfigSource - Start fetch()");
            ContinueOnMainThread(Start(() => sdk.FetchAsync(cacheExpiration)), OnRemoteConfigFetched);
        });
    }

    private void Initialize(Action callback)
    {
        // Queued before the state checks, so a callback that arrives during set-up runs when that
        // set-up ends.
        initCallback += callback;
        if (isInitialized) { DispatchInitialized(); return; }
        if (isInitializing) return;
        Log.Info("FirebaseRemoteConfigSource - Initialized successfully");
        isInitializing = true;
        void SetUp() =>
            ContinueOnMainThread(
                Start(() => sdk.SetConfigSettingsAsync(new RemoteConfigSettings(fetchTimeoutInMilliseconds, minimumFetchIntervalInMilliseconds))),
                task =>
                {
                    // Failed settings are only logged; the set-up still counts as done and the
                    // waiting fetch goes ahead.
                    if (task.IsFaulted) Log.Warning("FirebaseRemoteConfigSource - Initialize() - settings failed: " + task.Exception?.GetBaseException().Message);
                    DispatchInitialized();
                });
        // Read when the set-up starts, so WaitForAnalytics has no effect on a source that is
        // already set up.
        var wait = WaitForAnalytics ?? (TrackerManager.GetTracker<FirebaseTracker>() is { } analytics ? analytics.Initialize : null);
        if (wait != null) wait(SetUp);
        else SetUp();
    }

    private void DispatchInitialized()
    {
        isInitialized = true;
        isInitializing = false;
        // The list is taken and cleared before it is invoked, so each callback runs once even if
        // one of them calls Initialize again.
        var callbacks = initCallback;
        initCallback = null;
        callbacks?.Invoke();
    }

    private void OnRemoteConfigFetched(Task fetch)
    {
        if (fetch.IsFaulted) Log.Warning("FirebaseRemoteConfigSource - OnRemoteConfigFetched() - fetch failed: " + fetch.Exception?.GetBaseException().Message);
        // A cancelled task is not faulted, so it logs no warning above, but it still counts as a
        // failure here. The SDK's own status is read only after a completed task.
        var status = fetch.IsCompletedSuccessfully ? sdk.LastFetchStatus : RemoteConfigFetchStatus.Failure;
        Log.Info("FirebaseRemoteConfigSource - OnRemoteConfigFetched() LastFetchStatus={0}", status);
        if (status != RemoteConfigFetchStatus.Success)
        {
            // Cleared before the event so that a listener can call Fetch again at once. The
            // current values stay as they were.
            isFetching = false;
            OnFetched?.Invoke(this, false, false);
            return;
        }
        ContinueOnMainThread(Start(sdk.ActivateAsync), activate =>
        {
            if (activate.IsFaulted) Log.Warning("FirebaseRemoteConfigSource - Activate() failed: " + activate.Exception?.GetBaseException().Message);
            var fresh = new ConcurrentDictionary<string, string>(StringComparer.Ordinal);
            foreach (var key in sdk.Keys) fresh[key] = sdk.GetString(key);
            // Different counts reveal added or removed keys. With equal counts, one missing key or
            // different value is enough: going from {a=1} to {b=1} keeps the count at 1, but b is
            // not found, so the values changed.
            var changed = fresh.Count != values.Count;
            if (!changed)
                foreach (var (key, value) in fresh)
                    if (!values.TryGetValue(key, out var old) || old != value) { changed = true; break; }
            values = fresh;
            if (changed) SaveInCache();
            isFetching = false;
            OnFetched?.Invoke(this, true, changed);
        });
    }

    private void LoadFromCache()
    {
        var stored = Preferences.GetString(valuesCacheKey, "");
        if (string.IsNullOrEmpty(stored)) return;
        try
        {
            // Stored text that is a JSON null gives no map, and the empty one stays in place.
            if (JsonSerializer.Deserialize(stored, FrameworkJsonContext.Default.DictionaryStringString) is { } map)
                values = new ConcurrentDictionary<string, string>(map, StringComparer.Ordinal);
        }
        catch (JsonException e)
        {
            Log.Error("FirebaseRemoteConfigSource - LoadFromCache() - the stored values do not parse, starting empty: " + e.Message);
        }
    }

    private void SaveInCache()
    {
        // Sorted by key so that equal values give the same stored text whatever the map's own
        // order.
        Preferences.SetString(valuesCacheKey, JsonSerializer.Serialize(new SortedDictionary<string, string>(values, StringComparer.Ordinal), FrameworkJsonContext.Default.SortedDictionaryStringString));
        Preferences.Save();
    }

    // A call into the SDK that throws becomes a failed task, handled like any failed completion.
    private static Task Start(Func<Task> call)
    {
        try { return call(); }
        catch (Exception e) when (e is not OutOfMemoryException) { return Task.FromException(e); }
    }

    // The SDK completes on any thread; fields are touched only once the continuation is back on the main thread.
    private static void ContinueOnMainThread(Task task, Action<Task> continuation)
    {
        var host = FrameTickProvider.Instance;
        if (host == null)
        {
            Log.Error("FirebaseRemoteConfigSource - no running app to bring the SDK's answer back to; it is dropped");
            return;
        }
        host.StartRoutine(Await(task, continuation));
    }

    private static IEnumerator Await(Task task, Action<Task> continuation)
    {
        yield return task;
        // The continuation receives the task itself, not a result, so it has to check for failure.
        continuation(task);
    }
}
