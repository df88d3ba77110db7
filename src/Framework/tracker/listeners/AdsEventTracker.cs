/*
 * Turns ad unit and ad network callbacks into TrackerManager calls. StartTracking attaches the
 * static handlers; after that, a unit's event reaches its handler, which ignores a null unit,
 * builds a parameter map with GetUnitParameters and sends it under a fixed event name. Failure
 * handlers extend that map through WithFailure, and a display can also record revenue. Nothing is
 * remembered between events, so the values are those the unit holds when its handler runs.
 */
using Talvoro.Ads;

namespace Talvoro.Tracker;

/// <summary>Reports the ad units' life (request, fill, failures, impressions with revenue, clicks) and the networks' own events.</summary>
public static class AdsEventTracker
{
    public const string AdsRevenueCategory = "ads";
    public static readonly AdFormat[] RevenueTrackableFormats = [AdFormat.Interstitial, AdFormat.RewardedVideo];

    /// <summary>Subscribes for the whole run; calling it again does not subscribe twice.</summary>
    public static void StartTracking()
    {
        // Removing a handler that is not attached does nothing, so each pair leaves one
        // subscription. This needs named methods, since a new lambda would not match the one added
        // earlier.
        AdUnit.OnFetching -= OnFetching; AdUnit.OnFetching += OnFetching;
        AdUnit.OnFetched -= OnFetched; AdUnit.OnFetched += OnFetched;
        AdUnit.OnFailedToFetch -= OnFailedToFetch; AdUnit.OnFailedToFetch += OnFailedToFetch;
        AdUnit.OnDisplayed -= OnDisplayed; AdUnit.OnDisplayed += OnDisplayed;
        AdUnit.OnFailedToDisplay -= OnFailedToDisplay; AdUnit.OnFailedToDisplay += OnFailedToDisplay;
        AdUnit.OnClick -= OnClick; AdUnit.OnClick += OnClick;
        AdManager.OnNetworkEvent -= OnNetworkEvent; AdManager.OnNetworkEvent += OnNetworkEvent;
    }

    /// <summary>A new map per event, in this order.</summary>
    public static Dictionary<string, object?> GetUnitParameters(IAdUnit unit) => new()
    {
        ["UnitName"] = unit.Name,
        ["UnitId"] = unit.Id,
        ["PlacementName"] = unit.PlacementName,
        ["NetworkName"] = unit.Network?.Name,
        ["Format"] = unit.Format.ToString(),
        ["FetchDuration"] = unit.FetchDuration,
        ["MediatedNetwork"] = unit.MediatedNetwork,
    };

    private static void OnFetching(IAdUnit? unit)
    {
        if (unit != null) TrackerManager.TrackEvent("Ad_Request", GetUnitParameters(unit));
    }

    private static void OnFetched(IAdUnit? unit)
    {
        if (unit != null) TrackerManager.TrackEvent("Ad_Fill", GetUnitParameters(unit));
    }

    private static void OnFailedToFetch(IAdUnit? unit)
    {
        if (unit != null) TrackerManager.TrackEvent("Ad_FailToFetch", WithFailure(unit));
    }

    private static void OnFailedToDisplay(IAdUnit? unit)
    {
        // A display failure without a reason is dropped, whereas a failed fetch is reported even
        // when its reason is None.
        if (unit == null || unit.FailReason == FailReason.None) return;
        TrackerManager.TrackEvent("Ad_FailToDisplay", WithFailure(unit));
    }

    private static void OnClick(IAdUnit? unit)
    {
        if (unit != null) TrackerManager.TrackEvent("Ad_Click", GetUnitParameters(unit));
    }

    private static void OnDisplayed(IAdUnit? unit)
    {
        if (unit == null) return;
        var revenue = unit.Revenue;
        // eCPM is the price of a thousand impressions, so with no revenue given an eCPM of 2.5
        // counts as 0.0025.
        if (revenue <= 0 && unit.Ecpm > 0) revenue = unit.Ecpm / 1000f;
        var parameters = GetUnitParameters(unit);
        if (revenue > 0) parameters["Revenue"] = revenue;
        TrackerManager.TrackEvent("Ad_Impression", parameters);
        // Formats outside the list still carry "Revenue" on the impression event but make no
        // TrackRevenue call.
        if (revenue > 0 && Array.IndexOf(RevenueTrackableFormats, unit.Format) >= 0)
            TrackerManager.TrackRevenue(revenue, AdsRevenueCategory, unit.PlacementName, "USD");
    }

    /// <summary>
    /// The copy only changes the value type to a nullable one; null parameters stay null.
    /// </summary>
    private static void OnNetworkEvent(string name, Dictionary<string, object>? parameters) =>
        TrackerManager.TrackEvent(name, parameters?.ToDictionary(p => p.Key, p => (object?)p.Value));

    private static Dictionary<string, object?> WithFailure(IAdUnit unit)
    {
        // The map is new for this call, so adding keys cannot affect another event.
        var parameters = GetUnitParameters(unit);
        parameters["FailReason"] = unit.FailReason.ToString();
        parameters["FailError"] = unit.FailError;
        return parameters;
    }
}
