/*
 * Requests ads for one placement and reports the outcome through its two events. A fetch begins in
 * Start, in OnEnable or by a call, perhaps after DelayedFetch has waited; the result then arrives
 * through the static AdUnit events, which are followed only while the component is enabled, or
 * through Timeout. The isFetched flag keeps one ad from being reported again by later unit events,
 * and each new Fetch sets it anew.
 */
using System.Collections;
using Talvoro.Platform;

namespace Talvoro.Ads;

/// <summary>
/// Keeps one placement fetched: fetches on a chosen trigger, optionally after a delay (game time), tells when the
/// placement has an ad or when its whole waterfall failed, and can give up after a time-out.
/// </summary>
public class AdFetcher : Behaviour
{
    public string PlacementName = "";
    public ActivationMethod FetchOn = ActivationMethod.Manual;
    public float FetchDelay = 0f;
    public float FetchTimeoutDelay = 0f;
    public SceneAdFetchEvent? OnFetched = new();
    public SceneAdFailedToFetchEvent? OnFailedToFetch = new();

    private bool isFetched;
    private Routine? delayedFetch;
    private Routine? timeout;

    public IAdPlacement? GetPlacement() => AdManager.Instance.GetPlacement(PlacementName);

    protected override void Start()
    {
        if (FetchOn == ActivationMethod.FirstFrame) Fetch(FetchDelay);
    }

    protected override void OnEnable()
    {
        AdUnit.OnFetched += HandleUnitFetched;
        AdUnit.OnFailedToFetch += HandleUnitFailedToFetch;
        if (FetchOn == ActivationMethod.WhenEnabled) Fetch(FetchDelay);
    }

    protected override void OnDisable()
    {
        AdUnit.OnFetched -= HandleUnitFetched;
        AdUnit.OnFailedToFetch -= HandleUnitFailedToFetch;
    }

    /// <summary>
    /// Replaces a waiting fetch and its time-out. On an inactive object it only cancels them, and a
    /// delay of 0 or less fetches at once.
    /// </summary>
    public void Fetch(float delay)
    {
        Cancel(ref delayedFetch);
        Cancel(ref timeout);
        if (!GameObject.ActiveInHierarchy) return;
        if (delay > 0f) delayedFetch = StartRoutine(DelayedFetch(delay));
        else Fetch();
    }

    public void Fetch()
    {
        var placement = GetPlacement();
        Cancel(ref delayedFetch);
        if (placement != null)
        {
            // Read before the new request, so an ad that is already there is reported at once,
            // without waiting for an event.
            isFetched = placement.IsFetched();
            placement.Fetch();
        }
        else isFetched = false;
        Cancel(ref timeout);
        if (isFetched) OnFetched?.Invoke(placement!.GetFetchedUnit());
        else if (FetchTimeoutDelay > 0f && GameObject.ActiveInHierarchy) timeout = StartRoutine(Timeout());
    }

    private IEnumerator DelayedFetch(float delay)
    {
        yield return new WaitForSeconds(delay);
        // Cleared first, so that Fetch does not try to stop the routine it is running in.
        delayedFetch = null;
        Fetch();
    }

    private IEnumerator Timeout()
    {
        yield return new WaitForSeconds(FetchTimeoutDelay);
        timeout = null;
        var placement = GetPlacement();
        if (placement == null || placement.IsFetched()) yield break;
        AdManager.LogWarning("AdFetcher - Fetch timeout (" + PlacementName + ")");
        // Listeners of OnFetched must accept null, which here means that the time ran out. As
        // isFetched stays false, an ad that comes later is still reported.
        OnFetched?.Invoke(null);
        OnFailedToFetch?.Invoke(placement, FailReason.Timeout);
    }

    private void HandleUnitFetched(IAdUnit unit)
    {
        if (isFetched) return;
        var placement = GetPlacement();
        // The event is raised for units of other placements too, so the placement itself is asked
        // whether it has an ad.
        if (placement == null || !placement.IsFetched()) return;
        Cancel(ref timeout);
        isFetched = true;
        OnFetched?.Invoke(unit);
    }

    private void HandleUnitFailedToFetch(IAdUnit unit)
    {
        if (isFetched || unit.PlacementName != PlacementName) return;
        var placement = GetPlacement();
        // Another unit of the waterfall may still bring an ad.
        if (placement == null || placement.IsFetched() || placement.IsFetching()) return;
        Cancel(ref timeout);
        isFetched = false;
        OnFailedToFetch?.Invoke(placement, FailReason.NoFill);
    }

    private void Cancel(ref Routine? routine)
    {
        if (routine != null) StopRoutine(routine);
        routine = null;
    }

    protected override void OnDestroy()
    {
        OnFetched?.RemoveAllListeners();
        OnFailedToFetch?.RemoveAllListeners();
    }
}
