/*
 * Holds the single manager that the rest of the ads code reaches through Instance. Placements ask
 * it for adapters by name and for the load queue. Loading, adapter start-up, posts and scheduling
 * are handed to service interfaces, which the AdManagerMono companion fills unless a subclass
 * supplies its own. The getters rebuild a companion that is no longer alive, so callers should ask
 * again instead of keeping a service. The registries have no lock, so calls belong on one thread.
 */
using Talvoro.Platform;

namespace Talvoro.Ads;

/// <summary>
/// Centre of the ads mediation: the registry of adapters (by lower-case name) and placements (by name), the custom
/// data that adapters read, the network analytics event and the ads log. Per-frame services come from its companion
/// object "AdManagerMono".
/// </summary>
public class AdManager
{
    public const string LogPrefix = "[AdManager] ";

    /// <summary>Turns on the ads info log; warnings and errors are always written.</summary>
    public static bool DebugLogEnabled = false;
    public static int MaxConcurrentLoading = 3;
    /// <summary>
    /// Seconds of real time. The age is tested only once a fetch has left the 5 second recent
    /// window, so a value of 2 takes effect at 5.
    /// </summary>
    public static float FetchTimeout = 15f;

    public static event Action<string, Dictionary<string, object>?>? OnNetworkEvent;

    private static AdManager? instance;

    private readonly Dictionary<string, INetworkAdapter> adapters;
    /// <summary>
    /// Keeps registration order beside the dictionary, which promises none. A key must enter both
    /// together, because the loops index adapters with names from this list.
    /// </summary>
    private readonly List<string> adapterOrder = new();
    private readonly Dictionary<string, IAdPlacement> placements;
    private readonly List<string> placementOrder = new();
    private readonly Dictionary<string, object?> customData;
    protected AdManagerMono? mono;
    protected IAdUnitsLoader? adUnitsLoader;
    protected IAdapterInitializer? adapterInitializer;
    protected IApiRequester? apiRequester;
    protected IActionScheduler? actionScheduler;

    /// <summary>
    /// The field is assigned only after the constructor returns, so nothing reached from CreateMono
    /// may read Instance, or it would start building another manager.
    /// </summary>
    public static AdManager Instance => instance ??= new AdManager();

    protected AdManager()
    {
        adapters = new Dictionary<string, INetworkAdapter>(StringComparer.Ordinal);
        placements = new Dictionary<string, IAdPlacement>(StringComparer.Ordinal);
        customData = new Dictionary<string, object?>(StringComparer.Ordinal);
        CreateMono();
    }

    /// <summary>Forgets the singleton and the class-wide listeners (each test starts a fresh world).</summary>
    internal static void DropInstance()
    {
        instance = null;
        OnNetworkEvent = null;
        AdUnit.ClearEvents();
    }

    /// <summary>Creates the companion when there is none (or when its world was torn down).</summary>
    protected virtual void CreateMono()
    {
        if (mono != null && mono.IsAlive) return;
        var old = mono;
        var go = new GameObject("AdManagerMono");
        GameObject.DontDestroyOnLoad(go);
        mono = go.AddComponent<AdManagerMono>();
        // A service is replaced only when it is unset or was the old companion itself; one
        // supplied by a subclass stays. That comparison is why old is captured before mono is
        // overwritten.
        if (adUnitsLoader == null || ReferenceEquals(adUnitsLoader, old)) adUnitsLoader = mono;
        if (adapterInitializer == null || ReferenceEquals(adapterInitializer, old)) adapterInitializer = mono;
        if (apiRequester == null || ReferenceEquals(apiRequester, old)) apiRequester = mono;
        if (actionScheduler == null || ReferenceEquals(actionScheduler, old)) actionScheduler = mono;
    }

    private void EnsureMono()
    {
        if (mono == null || !mono.IsAlive) CreateMono();
    }

    /// <summary>The companion object, for framework parts that need its frame (delays on the real clock).</summary>
    internal AdManagerMono Mono { get { EnsureMono(); return mono!; } }

    public IAdUnitsLoader GetAdUnitLoader() { EnsureMono(); return adUnitsLoader!; }
    public IAdapterInitializer GetAdapterInitializer() { EnsureMono(); return adapterInitializer!; }
    public IApiRequester GetApiRequester() { EnsureMono(); return apiRequester!; }
    public IActionScheduler GetActionScheduler() { EnsureMono(); return actionScheduler!; }

    // ---------- placements ----------

    public bool HasPlacement(string? name) => name != null && placements.ContainsKey(name);

    public IAdPlacement? GetPlacement(string? name, bool createIfNotExists = true)
    {
        if (string.IsNullOrEmpty(name)) return null;
        if (placements.TryGetValue(name, out var p)) return p;
        if (!createIfNotExists) return null;
        p = new AdPlacement(name);
        placements[name] = p;
        placementOrder.Add(name);
        return p;
    }

    /// <summary>The first placement in registry order whose numbered name matches the index, else the default one.</summary>
    public IAdPlacement? GetPlacement(string? prefix, int index, string? defaultName = null)
    {
        if (string.IsNullOrEmpty(prefix)) return null;
        foreach (var name in placementOrder)
        {
            if (AdUtils.MatchSingleValuePlacementName(index, prefix, name)
                || AdUtils.MatchRangePlacementName(index, prefix, name)
                || AdUtils.MatchLowerBoundPlacementName(index, prefix, name))
                return placements[name];
        }
        // The fallback never creates, so an unregistered default gives null. With no defaultName
        // the bare prefix is looked up: "Menu" with index 7 and no match falls back to the
        // placement "Menu".
        return GetPlacement(defaultName ?? prefix, false);
    }

    public string[] GetPlacements() => placementOrder.ToArray();

    // ---------- adapters ----------

    public void RegisterAdapter(INetworkAdapter adapter)
    {
        var key = adapter.Name.ToLowerInvariant();
        // The first adapter under a name wins; a second one differing only in letter case is
        // dropped and not initialized.
        if (adapters.ContainsKey(key)) return;
        adapters[key] = adapter;
        adapterOrder.Add(key);
        // Registered before start-up, so an adapter whose Initialize throws can still be looked
        // up; AdPlacement passes over it while IsInitialized is false.
        GetAdapterInitializer().Initialize(adapter);
    }

    public INetworkAdapter? GetAdapter(string? name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        return adapters.GetValueOrDefault(name.ToLowerInvariant());
    }

    public T? GetAdapter<T>() where T : class, INetworkAdapter
    {
        foreach (var key in adapterOrder)
            if (adapters[key] is T t) return t;
        return null;
    }

    public void EnableAllAdapters()
    {
        Log("EnableAllAdapters");
        foreach (var key in adapterOrder) adapters[key].IsEnabled = true;
    }

    public void DisableAllAdapters(string? except = null)
    {
        var keep = except?.ToLowerInvariant();
        Log("DisableAllAdapters - except=" + keep);
        // This also turns the excepted adapter on if it was off. With except null, keep is null
        // and equals no name, so each adapter is disabled.
        foreach (var key in adapterOrder) adapters[key].IsEnabled = adapters[key].Name.ToLowerInvariant() == keep;
    }

    // ---------- custom data ----------

    public bool HasCustomData<T>(string? key) =>
        key != null && customData.TryGetValue(key, out var v) && v is T;

    public void SetCustomData(string? key, object? value)
    {
        if (string.IsNullOrWhiteSpace(key)) return;
        customData[key] = value;
    }

    /// <summary>
    /// The stored type must match, with no numeric conversion: an int 5 read as float gives
    /// defaultValue. A stored null also counts as absent, since null fails the type test.
    /// </summary>
    public T GetCustomData<T>(string? key, T defaultValue)
    {
        if (string.IsNullOrWhiteSpace(key) || !HasCustomData<T>(key)) return defaultValue;
        return (T)customData[key]!;
    }

    public Dictionary<string, object?> GetCustomDataList(string keyPrefix)
    {
        // A new dictionary, so later changes to the registry do not show in it. Null values are
        // included, and an empty or null prefix matches each key.
        var result = new Dictionary<string, object?>(StringComparer.Ordinal);
        foreach (var (k, v) in customData)
            if (k.StartsWith(keyPrefix ?? "", StringComparison.Ordinal)) result[k] = v;
        return result;
    }

    public void RemoveCustomData(string key) => customData.Remove(key);

    // ---------- log and analytics ----------

    public static void Log(string message)
    {
        if (DebugLogEnabled) Talvoro.Platform.Log.Info(LogPrefix + message);
    }

    public static void LogWarning(string message) => Talvoro.Platform.Log.Warning(LogPrefix + message);

    public static void LogError(string message) => Talvoro.Platform.Log.Error(LogPrefix + message);

    public static void TrackNetworkEvent(string name, Dictionary<string, object>? parameters = null)
    {
        var handlers = OnNetworkEvent;
        if (handlers == null) return;
        // The listeners run as one multicast call: one that throws ends the round for those after
        // it, and the exception is logged instead of reaching the caller.
        try { handlers(name, parameters); }
        catch (Exception e) { LogError("AdManager - TrackNetworkEvent() a listener failed: " + e.Message); }
    }
}
