/*
 * Runs queued ads work from the frame loop. Each Update first serves the load queue, which times
 * out or drops units already started and then starts waiting ones, and afterwards runs the
 * scheduled actions. Adapter start-up, delays and posts run as separate routines. Only the action
 * queue is locked; the unit lists are plain and must be touched from the main thread. Exceptions
 * from start-up, actions and callbacks are logged and go no further.
 */
using System.Collections;
using Talvoro.Platform;
using Talvoro.Utilities;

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
        // A unit already in either list is ignored. One that has just failed counts as loading
        // until the next ServeLoadQueue pass removes it.
        if (adUnit == null || waitingAdUnits.Contains(adUnit) || loadingAdUnits.Contains(adUnit)) return;
        adUnit.FetchScheduled = true;
        waitingAdUnits.Add(adUnit);
    }

    private void StartLoading(IAdUnit unit)
    {
        if (loadingAdUnits.Contains(unit)) return;
        unit.FetchScheduled = false;
        // A unit whose adapter refuses lands in neither list and must be enqueued again; its flag
        // was cleared first, so it does not go on reading as scheduled.
        if (unit.Fetch()) loadingAdUnits.Add(unit);
    }

    private void ServeLoadQueue()
    {
        var now = Time.RealTime;
        var recent = 0;
        // Backwards, so RemoveAt does not shift units still to be visited.
        for (var i = loadingAdUnits.Count - 1; i >= 0; i--)
        {
            var unit = loadingAdUnits[i];
            if (unit.State == AdUnitState.Fetching)
            {
                var age = now - unit.FetchStartTime;
                // With a time-out of 15, a fetch holds a place until 5 seconds, runs on without
                // one from 5 to 15, and then fails. The failed unit leaves the list on the next
                // pass, when its state is no longer Fetching.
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
            // A unit whose network is missing or not ready keeps its place and is tried again next
            // frame, without blocking those behind it. After a removal i2 stays put, because the
            // next unit slides into that index.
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
        // Spares the lock on idle frames. Writers set the flag inside the lock, so an action
        // missed here is picked up on the next Update.
        if (adEventsQueueEmpty) return;
        List<Action> actions;
        lock (adEventsGate)
        {
            // The list is swapped out and run after the lock is released: other threads can keep
            // adding, and an action that schedules another fills the new list, which waits for the
            // next Update instead of extending this loop.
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

    /// <summary>Runs the action on the main thread after <paramref name="seconds"/> of real time.</summary>
    internal void RunAfterRealtime(float seconds, Action action) => StartRoutine(AfterRealtime(seconds, action));

    private static IEnumerator AfterRealtime(float seconds, Action action)
    {
        yield return new WaitForSecondsRealtime(seconds);
        try { action(); }
        catch (Exception e) { AdManager.LogError("AdManagerMono - delayed action failed: " + e.Message); }
    }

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

    private static IEnumerator Post(string url, IDictionary<string, string>? parameters, IDictionary<string, string>? headers, Action<bool, string>? callback)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            AdManager.LogError("AdManagerMono - PostRequest() invalid url=" + url);
            Answer(callback, false, "invalid address: " + url);
            yield break;
        }
        var form = new WebForm();
        if (parameters != null) foreach (var (k, v) in parameters) form.AddField(k, v);
        using var request = WebRequest.Post(uri, form);
        request.Timeout = TimeSpan.FromSeconds(WebRequestUtilities.TimeoutSeconds);
        if (headers != null)
            foreach (var (k, v) in headers)
                if (!string.Equals(k, "user-agent", StringComparison.OrdinalIgnoreCase)) request.SetRequestHeader(k, v);
        // A caller's own user-agent, in whatever letter case, was skipped above, so the device's
        // value is the one set.
        request.SetRequestHeader("user-agent", DeviceUtilities.GetUserAgent());
        yield return request.SendAsync();
        // The text is read before the routine ends, because the using declaration then disposes
        // the request. A failure without an error text reports the result's name.
        if (request.Result == WebRequestResult.Success) Answer(callback, true, request.Text);
        else Answer(callback, false, request.Error ?? request.Result.ToString());
    }

    private static void Answer(Action<bool, string>? callback, bool success, string text)
    {
        if (callback == null) return;
        try { callback(success, text); }
        catch (Exception e) { AdManager.LogError("AdManagerMono - PostRequest() the callback failed: " + e.Message); }
    }
}
