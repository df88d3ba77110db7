using System.Collections;
using Talvoro.Platform;

namespace Talvoro.Ads;

/// <summary>
/// The ad manager's per-frame companion: the load queue with its concurrency limit and fetch time-out, adapter
/// start-up, form posts and a next-frame action queue that other threads may fill.
/// </summary>
public class AdManagerMono : Behaviour, IAdUnitsLoader, IAdapterInitializer, IApiRequester, IActionScheduler
{
    /// <summary>A fetch younger than this blocks new loads.</summary>
    public const float RecentFetchWindow = 5f;

    private readonly List<IAdUnit> waitingAdUnits = new();
    private readonly List<IAdUnit> loadingAdUnits = new();
    private readonly object adEventsGate = new();
    private List<Action> adEventsQueue = new();
    private volatile bool adEventsQueueEmpty = true;

    public IReadOnlyList<IAdUnit> WaitingAdUnits => waitingAdUnits;
    public IReadOnlyList<IAdUnit> LoadingAdUnits => loadingAdUnits;

    // ---------- load queue ----------

    public void EnqueueAdUnit(IAdUnit adUnit)
    {
        if (adUnit == null || waitingAdUnits.Contains(adUnit) || loadingAdUnits.Contains(adUnit)) return;
        adUnit.FetchScheduled = true;
        waitingAdUnits.Add(adUnit);
    }

    private void StartLoading(IAdUnit unit)
    {
        if (loadingAdUnits.Contains(unit)) return;
        unit.FetchScheduled = false;
        if (unit.Fetch()) loadingAdUnits.Add(unit);
    }

    private void ServeLoadQueue()
    {
        var now = Time.RealTime;
        var recent = 0;
        for (var i = loadingAdUnits.Count - 1; i >= 0; i--)
        {
            var unit = loadingAdUnits[i];
            if (unit.State == AdUnitState.Fetching)
            {
                var age = now - unit.FetchStartTime;
                if (age < RecentFetchWindow) recent++;
                else if (age >= AdManager.FetchTimeout) unit.SetFetchFailure(FailReason.Timeout, "fetch timeout", null);
            }
            else
            {
                unit.FetchScheduled = false;
                loadingAdUnits.RemoveAt(i);
            }
        }

        // Every ready unit may start while the count of recent fetches stays below the limit; a unit answered at
        // once does not hold a place.
        var i2 = 0;
        while (i2 < waitingAdUnits.Count && recent < AdManager.MaxConcurrentLoading)
        {
            var unit = waitingAdUnits[i2];
            if (unit.Network is not { IsReadyToFetch: true }) { i2++; continue; }
            waitingAdUnits.RemoveAt(i2);
            StartLoading(unit);
            if (unit.State == AdUnitState.Fetching) recent++;
        }
    }

    // ---------- adapter start-up ----------

    public void Initialize(INetworkAdapter adapter) => StartRoutine(InitializeAdapter(adapter));

    private static IEnumerator InitializeAdapter(INetworkAdapter adapter)
    {
        try { adapter.Initialize(); }
        catch (Exception e) { AdManager.LogError("AdManagerMono - Initialize() " + adapter.Name + " failed: " + e.Message); }
        yield break;
    }

    // ---------- next-frame actions ----------

    public void ScheduleNextFrame(Action action)
    {
        if (action == null) return;
        lock (adEventsGate)
        {
            adEventsQueue.Add(action);
            adEventsQueueEmpty = false;
        }
    }

    private void RunScheduledActions()
    {
        if (adEventsQueueEmpty) return;
        List<Action> actions;
        lock (adEventsGate)
        {
            actions = adEventsQueue;
            adEventsQueue = new List<Action>();
            adEventsQueueEmpty = true;
        }
        foreach (var action in actions)
        {
            if (!HasLiveReceiver(action)) continue;
            try { action(); }
            catch (Exception e) { AdManager.LogError("AdManagerMono - scheduled action failed: " + e.Message); }
        }
    }

    // An action runs only for a receiver that still exists: a static method has none, a destroyed component or
    // object is gone.
    private static bool HasLiveReceiver(Action action) => action.Target switch
    {
        null => false,
        Component c => c.IsAlive,
        GameObject go => go.IsAlive,
        _ => true,
    };

    // ---------- form posts ----------

    public void PostRequest(string url, IDictionary<string, string>? parameters, IDictionary<string, string>? headers, Action<bool, string>? callback)
    {
        StartRoutine(Post(url, parameters, headers, callback));
    }

    protected override void Update()
    {
        ServeLoadQueue();
        RunScheduledActions();
    }

    private IEnumerator Post(string url, IDictionary<string, string>? parameters, IDictionary<string, string>? headers, Action<bool, string>? callback)
    {
        yield break;
    }
}
