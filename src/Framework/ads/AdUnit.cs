/*
 * Carries one ad through NotFetched, Fetching, Fetched, Displaying, Closed and back. Fetch and
 * Display only ask the adapter; the outcome arrives through the Set methods, which record the
 * result and then change the state. AfterStateChange turns entry into Fetching, Fetched,
 * Displaying and Closed into events, while the two failure events are raised by their own setters,
 * since NotFetched is also entered after a normal close. Results must be written before SetState,
 * because listeners run during the change. The events are static, so a listener hears units of all
 * adapters and has to filter.
 */
using System.Globalization;
using Talvoro.Platform;
using Talvoro.State;

namespace Talvoro.Ads;

/// <summary>
/// One ad slot of one adapter in one format. Its life from fetch request to close is a state machine over the
/// <see cref="AdUnitState"/> names; each step is announced through class-wide events.
/// </summary>
public class AdUnit : StateMachine, IAdUnit
{
    public static event AdUnitEvent? OnFetching;
    public static event AdUnitEvent? OnFailedToFetch;
    public static event AdUnitEvent? OnFetched;
    public static event AdUnitEvent? OnFailedToDisplay;
    public static event AdUnitEvent? OnDisplayed;
    public static event AdUnitEvent? OnClosed;
    public static event AdUnitEvent? OnClick;

    private static readonly string NotFetchedName = nameof(AdUnitState.NotFetched);
    private static readonly string FetchingName = nameof(AdUnitState.Fetching);
    private static readonly string FetchedName = nameof(AdUnitState.Fetched);
    private static readonly string DisplayingName = nameof(AdUnitState.Displaying);
    private static readonly string ClosedName = nameof(AdUnitState.Closed);

    public AdUnit(string name, AdFormat format, INetworkAdapter? network, string id, float ecpm = 0)
        : base(NotFetchedName, null, false)
    {
        AddTransition(NotFetchedName, FetchingName);
        // Direct step for an adapter that already holds an ad and reports success from inside
        // Network.Fetch, before Fetching was entered.
        AddTransition(NotFetchedName, FetchedName);
        AddTransition(FetchingName, FetchedName);
        AddTransition(FetchedName, DisplayingName);
        AddTransition(FetchedName, ClosedName);
        AddTransition(DisplayingName, ClosedName);
        // Serves fetch failures and time-outs as well as the return after a close;
        // AdPlacementHandler also relies on it to fail a unit that still reads Fetched.
        AddTransitionFromAny(NotFetchedName);
        Name = name;
        PlacementName = name;
        Id = id;
        Network = network;
        Format = format;
        Ecpm = ecpm;
        // Ecpm is the amount for a thousand impressions, so 2.5 gives 0.0025 for one. A positive
        // revenue passed to SetFetchSuccess replaces it.
        Revenue = ecpm / 1000f;
    }

    public string Name { get; protected set; } = "";
    public string Id { get; protected set; } = "";
    public float Ecpm { get; protected set; }
    public AdFormat Format { get; protected set; }
    public INetworkAdapter? Network { get; protected set; }
    public FailReason FailReason { get; protected set; }
    public string? FailError { get; protected set; }
    public bool FetchScheduled { get; set; }
    public float FetchStartTime { get; protected set; }
    public float FetchDuration { get; protected set; }
    public string PlacementName { get; set; } = "";
    public string? MediatedNetwork { get; protected set; }
    public double Revenue { get; protected set; }
    public bool HasBeenClicked { get; protected set; }

    public AdUnitState State =>
        Enum.TryParse<AdUnitState>(CurrentState, out var s) ? s : AdUnitState.NotFetched;

    public bool Fetch()
    {
        // Reset before the adapter is asked, since an immediate answer writes these fields and
        // measures its duration from FetchStartTime.
        FailError = null;
        FailReason = FailReason.None;
        FetchStartTime = Time.RealTime;
        FetchDuration = 0f;
        HasBeenClicked = false;
        MediatedNetwork = Name;
        // The adapter is asked first: one whose ad is already loaded answers from inside this call.
        if (Network == null || !Network.Fetch(this)) return false;
        SetState(FetchingName);
        return true;
    }

    public bool Display(string? placementName = null)
    {
        if (placementName != null) PlacementName = placementName;
        // The state does not move here but in SetDisplaySuccess or SetDisplayFailure. A false
        // answer makes AdPlacement.Display try its next unit.
        return Network != null && Network.Display(this);
    }

    public void SetFetchSuccess(string? mediatedNetwork = null, double revenue = 0)
    {
        FailError = null;
        FailReason = FailReason.None;
        FetchDuration = Time.RealTime - FetchStartTime;
        MediatedNetwork = mediatedNetwork ?? Network?.Name;
        // Zero or less keeps the earlier value, which may come from a previous fetch.
        if (revenue > 0) Revenue = revenue;
        SetState(FetchedName);
        AdManager.Log(Fmt("{0} Fetch success in {1:0.0}s", this, FetchDuration));
    }

    public void SetFetchFailure(FailReason reason, string? error = null, string? mediatedNetwork = null)
    {
        FailReason = reason;
        FailError = error ?? reason.ToString();
        FetchDuration = Time.RealTime - FetchStartTime;
        MediatedNetwork = mediatedNetwork ?? Network?.Name;
        SetState(NotFetchedName);
        AdManager.Log(Fmt("{0} Fetch failure: {1} ({2}) {3:0.0}s", this, reason, error ?? "", FetchDuration));
        Raise(OnFailedToFetch);
    }

    public void SetDisplaySuccess()
    {
        FailReason = FailReason.None;
        FailError = null;
        SetState(DisplayingName);
        AdManager.Log(Fmt("{0} Display success!", this));
    }

    public void SetDisplayFailure(FailReason reason, string? error = null)
    {
        // Stored before SetClosed, so that OnClosed listeners can tell a failed display from a
        // finished one; AdPlacementHandler.HandleClosed reads FailReason this way.
        // OnFailedToDisplay follows only after the close.
        FailReason = reason;
        FailError = error ?? reason.ToString();
        SetClosed();
        AdManager.Log(Fmt("{0} Display failure: {1} ({2})", this, reason, error ?? ""));
        Raise(OnFailedToDisplay);
    }

    public void SetClosed()
    {
        SetState(ClosedName);
        // AfterStateChange may already have moved the unit on from Closed, or the change may not
        // have taken place; in both cases nothing is left to do here.
        if (CurrentState != ClosedName) return;
        AdManager.Log(Fmt("{0} Closed!", this));
        SetState(NotFetchedName);
    }

    public void SetClicked()
    {
        // One click event per fetch: only Fetch resets the flag, so repeated clicks stay silent.
        if (HasBeenClicked) return;
        AdManager.Log(Fmt("{0} Clicked!", this));
        HasBeenClicked = true;
        Raise(OnClick);
    }

    protected override void AfterStateChange()
    {
        base.AfterStateChange();
        switch (State)
        {
            case AdUnitState.Fetching:
                FetchScheduled = false;
                Raise(OnFetching);
                break;
            case AdUnitState.Fetched:
                Raise(OnFetched);
                break;
            case AdUnitState.Displaying:
                Raise(OnDisplayed);
                break;
            case AdUnitState.Closed:
                // Listeners run while the unit still reads Closed. An AdPlacement.Fetch called
                // from one would skip this unit, because it queues NotFetched units only.
                Raise(OnClosed);
                SetState(NotFetchedName);
                break;
        }
    }

    public override string ToString() =>
        Fmt("[{0}/{1} ({2}) {3} {4:0.####}€]", Network?.Name ?? "", Format, Name, State, Revenue);

    // A failing listener must not stop the others nor the unit's own cycle.
    private void Raise(AdUnitEvent? handlers)
    {
        if (handlers == null) return;
        foreach (AdUnitEvent h in handlers.GetInvocationList())
        {
            try { h(this); }
            catch (Exception e) { AdManager.LogError("AdUnit - event listener failed: " + e.Message); }
        }
    }

    /// <summary>
    /// The invariant culture keeps the decimal point in logs whatever the device's language.
    /// </summary>
    private static string Fmt(string format, params object?[] args) => string.Format(CultureInfo.InvariantCulture, format, args);

    /// <summary>Drops every listener of the class-wide events (a fresh world in tests).</summary>
    internal static void ClearEvents()
    {
        OnFetching = null; OnFailedToFetch = null; OnFetched = null; OnFailedToDisplay = null;
        OnDisplayed = null; OnClosed = null; OnClick = null;
    }
}
