using System.Collections.Concurrent;
using System.ComponentModel;
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Text.Json;
using Talvoro.Platform;
using Talvoro.Utilities;

namespace Talvoro.RemoteConfig;

/// <summary>
/// String values by key from the remote configuration sources, earlier sources first, with the caller's default
/// when none has the key. Starts the sources, waits (with a time-out) for the mandatory ones, refreshes the
/// auto-fetching ones on its tick and announces fetches.
/// </summary>
public sealed class RemoteConfigManager
{
    private static RemoteConfigManager? instance;

    private List<IRemoteConfigSource> sources = new();
    private List<IRemoteConfigSource> initializedSources = new();
    private OnInitializedDelegate? initializedCallback;
    private bool isInitializing;
    private DateTime initTimeoutDT;
    private ITimeProvider? timeProvider;
    private ConcurrentDictionary<IRemoteConfigSource, DateTime>? nextFetchDtByRemoteConfigSource = new();
    // A mandatory source that fails inside its own retry would recurse without end; such a retry waits for the tick.
    private IRemoteConfigSource? retrying;
    private readonly List<IRemoteConfigSource> retryOnTick = new();

    public event OnFetchedDelegate? OnFetched;
    public event OnRemoteConfigDeserializationFailedDelegate? OnRemoteConfigDeserializationFailed;

    public ITickProvider? TickProvider { get; private set; }
    public bool IsInitialized { get; private set; }

    /// <summary>
    /// A development build lets a value that does not parse reach the caller as an exception; a release build
    /// reports it through <see cref="OnRemoteConfigDeserializationFailed"/> and serves the default.
    /// </summary>
    public static bool DevelopmentBuild { get; set; } = AppBuildOptions.Current.DevelopmentBuild;

    // The engine the singleton was made in; a new engine is a new run of the app and gets a new manager.
    private static Engine? instanceEngine;

    public static RemoteConfigManager Instance
    {
        get
        {
            if (instance != null && (Engine.Current == null || Engine.Current == instanceEngine)) return instance;
            instanceEngine = Engine.Current;
            return instance = new RemoteConfigManager(new CurrentTimeProvider(), FrameTickProvider.Instance);
        }
    }

    public RemoteConfigManager(ITimeProvider timeProvider, ITickProvider? tickProvider)
    {
        this.timeProvider = timeProvider;
        TickProvider = tickProvider;
        if (TickProvider != null) TickProvider.OnTick += Tick;
    }

    /// <summary>Forgets the singleton so the next use makes a new one (a fresh engine in tests).</summary>
    internal static void DropInstance() => instance = null;

    public void Initialize(OnInitializedDelegate? callback, float timeout)
    {
        initializedCallback += callback;
        if (IsInitialized) { DispatchInitCallback(true); return; }
        if (isInitializing) return;
        if (timeProvider == null)
        {
            Log.Error("RemoteConfigManager - Initialize() - the manager was reset and has no clock");
            DispatchInitCallback(false);
            return;
        }
        initTimeoutDT = timeProvider.Now.AddSeconds(timeout);
        TickProvider?.StartTick();
        if (sources.Count == 0)
        {
            Log.Warning("RemoteConfigManager - Initialize() - You should add at least one IRemoteConfigSource");
            DispatchInitCallback(false);
            return;
        }
        isInitializing = true;
        FetchAllSources();
        CheckSuccess();
    }

    public void AddSource(IRemoteConfigSource? source)
    {
        if (source == null || isInitializing || sources.Contains(source)) return;
        source.OnFetched += HandleRemoteConfigFetched;
        sources.Add(source);
    }

    public IReadOnlyList<IRemoteConfigSource> GetSources() => sources;

    public string? GetValue(string? key, string? defaultValue)
    {
        if (key == null) return defaultValue;
        foreach (var source in sources)
            if (source.GetValues() is { } values && values.TryGetValue(key, out var value)) return value;
        return defaultValue;
    }

    /// <summary>The value parsed as JSON; the default when no source has the key or (release build) it does not parse.</summary>
    public T GetValue<T>(string key, T defaultValue) => Parse(key, defaultValue, failSafe: false);

    /// <summary>
    /// The value parsed as JSON, or the default when no source has the key or, in every build, when it does not
    /// parse: the failure is logged and reported through <see cref="OnRemoteConfigDeserializationFailed"/>. For
    /// readers that must go on whatever the server sends (one bad value must not stop a start-up step).
    /// </summary>
    public T GetValueOrDefault<T>(string key, T defaultValue) => Parse(key, defaultValue, failSafe: true);

    private T Parse<T>(string key, T defaultValue, bool failSafe)
    {
        var text = GetValue(key, null);
        if (text == null) return defaultValue;
        try
        {
            var parsed = JsonSerializer.Deserialize(text, FrameworkJson.Info<T>(FrameworkJson.Options));
            return parsed is null ? defaultValue : parsed;
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or ArgumentException)
        {
            if (DevelopmentBuild && !failSafe) throw;
            var line = string.Format(CultureInfo.InvariantCulture, "RemoteConfigManager - GetValue() - key={0} value={1} is not a {2}: {3}", key, text, typeof(T).Name, e.Message);
            // A development build shows it as an error, so the bad value is seen; the reader still gets its default.
            if (DevelopmentBuild) Log.Error(line); else Log.Warning(line);
            if (!failSafe) { OnRemoteConfigDeserializationFailed?.Invoke(e, defaultValue); return defaultValue; }
            try { OnRemoteConfigDeserializationFailed?.Invoke(e, defaultValue); }
            catch (Exception listener) { Log.Error("RemoteConfigManager - OnRemoteConfigDeserializationFailed listener failed: " + listener.Message, listener); }
            return defaultValue;
        }
    }

    /// <summary>The value converted by the general text-to-value conversion; the default when it does not convert.</summary>
    [RequiresUnreferencedCode("The general conversion finds a type's converter by reflection.")]
    public T GetConvertedValue<T>(string key, T defaultValue)
    {
        var text = GetValue(key, defaultValue is null ? null : Convert.ToString(defaultValue, CultureInfo.InvariantCulture));
        if (text == null) return defaultValue;
        try
        {
            var type = Nullable.GetUnderlyingType(typeof(T)) ?? typeof(T);
            var converter = TypeDescriptor.GetConverter(type);
            var converted = converter.CanConvertFrom(typeof(string))
                ? converter.ConvertFromString(null, CultureInfo.InvariantCulture, text)
                : Convert.ChangeType(text, type, CultureInfo.InvariantCulture);
            return converted is T t ? t : defaultValue;
        }
        catch (Exception e) when (e is FormatException or InvalidCastException or OverflowException or NotSupportedException or ArgumentException)
        {
            Log.Warning("RemoteConfigManager - GetConvertedValue() - key={0} value={1} is not a {2}: {3}", key, text, typeof(T).Name, e.Message);
            return defaultValue;
        }
    }

    public IReadOnlyDictionary<string, string>? GetValues<T>() where T : IRemoteConfigSource
    {
        foreach (var source in sources) if (source is T) return source.GetValues();
        return null;
    }

    public Dictionary<string, string> GetAllValues(string? prefix)
    {
        var result = new Dictionary<string, string>();
        foreach (var source in sources)
        {
            if (source.GetValues() is not { } values) continue;
            foreach (var (key, value) in values)
            {
                if (string.IsNullOrEmpty(key)) continue;
                if (!string.IsNullOrEmpty(prefix) && !key.StartsWith(prefix, StringComparison.Ordinal)) continue;
                result.TryAdd(key, value);
            }
        }
        return result;
    }

    public string GetAllValuesJson() => JsonSerializer.Serialize(GetAllValues(null), FrameworkJsonContext.Default.DictionaryStringString);

    public void Tick()
    {
        if (timeProvider == null) return;
        var now = timeProvider.Now;
        if (isInitializing && now >= initTimeoutDT) DispatchInitCallback(false);
        if (retryOnTick.Count > 0)
        {
            var pending = retryOnTick.ToArray();
            retryOnTick.Clear();
            foreach (var source in pending) if (!initializedSources.Contains(source)) Retry(source);
        }
        if (nextFetchDtByRemoteConfigSource is not { } schedule) return;
        // Through the sources' own list: going through the concurrent map would make an enumerator every tick.
        for (var i = 0; i < sources.Count; i++)
        {
            var source = sources[i];
            if (!schedule.TryGetValue(source, out var next) || !source.AutoFetching || now < next) continue;
            nextFetchDtByRemoteConfigSource[source] = now.AddSeconds(source.FetchInterval);
            source.Fetch();
        }
    }

    /// <summary>Back to no sources, no clock and no tick; a reset manager is not initialized again.</summary>
    public void Reset()
    {
        foreach (var source in sources) source.OnFetched -= HandleRemoteConfigFetched;
        sources = new List<IRemoteConfigSource>();
        initializedSources = new List<IRemoteConfigSource>();
        retryOnTick.Clear();
        IsInitialized = false;
        isInitializing = false;
        if (TickProvider != null) TickProvider.OnTick -= Tick;
        TickProvider = null;
        timeProvider = null;
        nextFetchDtByRemoteConfigSource = null;
    }

    private void FetchAllSources()
    {
        foreach (var source in sources.ToArray())
        {
            if (source.AutoFetching) ScheduleSource(source);
            else source.Fetch();
        }
    }

    private void ScheduleSource(IRemoteConfigSource source)
    {
        nextFetchDtByRemoteConfigSource ??= new ConcurrentDictionary<IRemoteConfigSource, DateTime>();
        if (!source.AutoFetching || timeProvider == null) return;
        if (nextFetchDtByRemoteConfigSource.TryAdd(source, timeProvider.Now.AddSeconds(source.FetchInterval))) source.Fetch();
    }

    private void Retry(IRemoteConfigSource source)
    {
        var outer = retrying;
        retrying = source;
        try { source.Fetch(); }
        finally { retrying = outer; }
    }

    private void CheckSuccess()
    {
        foreach (var source in sources)
            if (source.IsMandatory && !initializedSources.Contains(source)) return;
        DispatchInitCallback(true);
    }

    private void DispatchInitCallback(bool success)
    {
        Log.Info("RemoteConfigManager - DispatchInitCallback() - success={0}", success ? "True" : "False");
        if (success)
        {
            isInitializing = false;
            IsInitialized = true;
        }
        var callbacks = initializedCallback;
        initializedCallback = null;
        if (callbacks == null) return;
        // Each waiting caller hears the result, even when an earlier one fails.
        foreach (OnInitializedDelegate callback in callbacks.GetInvocationList())
        {
            try { callback(success); }
            catch (Exception e) { Log.Error("RemoteConfigManager - DispatchInitCallback() - a callback failed: " + e.Message, e); }
        }
    }

    private void HandleRemoteConfigFetched(IRemoteConfigSource source, bool success, bool somethingChanged)
    {
        if (!initializedSources.Contains(source))
        {
            if (success || !source.IsMandatory) initializedSources.Add(source);
            else if (retrying == source) { if (!retryOnTick.Contains(source)) retryOnTick.Add(source); }
            else Retry(source);
        }
        var completedInitialization = false;
        if (isInitializing)
        {
            CheckSuccess();
            if (!IsInitialized) return;
            completedInitialization = true;
        }
        else if (!IsInitialized) return;
        if (somethingChanged) Log.Info("RemoteConfigManager - HandleRemoteConfigFetched() - Remote config updated");
        OnFetched?.Invoke(somethingChanged || completedInitialization);
    }
}
