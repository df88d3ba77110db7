/*
 * Turns tracker calls into SDK events with typed parameters. Register adds one instance to
 * TrackerManager, which calls Initialize at that point and the Track methods afterwards. Revenue,
 * timers, page views and errors are sent as events too, told apart by name. Convert and Text
 * format values with the invariant culture, so the output does not vary with the device's
 * language.
 */
using System.Globalization;
using Talvoro.Platform;

namespace Talvoro.Tracker;

/// <summary>
/// A back-end for builds without the outside analytics services: each call goes as is to the local analytics
/// SDK, which writes it as one JSON line in the data folder.
/// </summary>
public sealed class LocalTracker : ITracker
{
    private readonly IAnalyticsSdk sdk;

    public LocalTracker(IAnalyticsSdk? sdk = null) { this.sdk = sdk ?? AnalyticsSdk.Client; }

    /// <summary>The start-up hook: registers a local back-end with the tracker manager.</summary>
    public static LocalTracker Register()
    {
        // AddTracker compares instances, so without this lookup a second call would add another
        // tracker and each event would be written twice.
        var existing = TrackerManager.GetTracker<LocalTracker>();
        if (existing != null) return existing;
        var tracker = new LocalTracker();
        TrackerManager.AddTracker(tracker);
        return tracker;
    }

    /// <summary>
    /// The status is only logged: calls made before the answer arrives, or after a bad one, still
    /// go to the SDK.
    /// </summary>
    public void Initialize() => sdk.CheckAndFixDependencies(status =>
    {
        if (status != AnalyticsDependencyStatus.Available) Log.Warning("LocalTracker - Initialize() dependencyStatus={0}", status);
    });

    public void TrackUserId(string userId) => sdk.SetUserId(userId);

    public void TrackUserProperty(string name, object? value) => sdk.SetUserProperty(name, Text(value));

    public void TrackRevenue(double value, string? category, string? productName, string? currencyCode) =>
        sdk.LogEvent(sdk.PurchaseEvent,
        [
            AnalyticsParameter.Of(sdk.ValueParameter, value),
            AnalyticsParameter.Of(sdk.ContentTypeParameter, category ?? ""),
            AnalyticsParameter.Of(sdk.ContentParameter, productName ?? ""),
            AnalyticsParameter.Of(sdk.CurrencyParameter, currencyCode ?? ""),
        ]);

    public void TrackEvent(string name, Dictionary<string, object?>? parameters) => sdk.LogEvent(name, Convert(parameters));

    /// <summary>
    /// The time goes out unscaled: name "load", no label and 1.5 gives the event "load_timer" with
    /// time 1.5 and no label parameter.
    /// </summary>
    public void TrackTimer(string name, string? label, float msTime)
    {
        var p = new List<AnalyticsParameter> { AnalyticsParameter.Of("time", msTime) };
        if (!string.IsNullOrEmpty(label)) p.Add(AnalyticsParameter.Of("label", label));
        sdk.LogEvent(name + "_timer", p);
    }

    public void TrackPageview(string name, Dictionary<string, object?>? parameters)
    {
        // Convert builds a new list, so the screen entries added below never reach the caller's
        // dictionary, which TrackerManager hands to the other back-ends as well.
        var p = Convert(parameters) ?? [];
        p.Add(AnalyticsParameter.Of(sdk.ScreenClassParameter, name));
        p.Add(AnalyticsParameter.Of(sdk.ScreenNameParameter, name));
        sdk.LogEvent(sdk.ScreenViewEvent, p);
    }

    public void TrackError(string error) => sdk.LogEvent("error", [AnalyticsParameter.Of("message", error)]);

    private static List<AnalyticsParameter>? Convert(Dictionary<string, object?>? parameters)
    {
        if (parameters == null) return null;
        var list = new List<AnalyticsParameter>(parameters.Count);
        foreach (var (k, v) in parameters)
        {
            if (v == null) continue;
            // Numeric types all become double, anything else becomes text: 5 is sent as 5.0 and
            // true as "True". Null entries were skipped above.
            list.Add(IsNumber(v) ? AnalyticsParameter.Of(k, System.Convert.ToDouble(v, CultureInfo.InvariantCulture)) : AnalyticsParameter.Of(k, Text(v) ?? ""));
        }
        return list;
    }

    private static bool IsNumber(object v) => v is sbyte or byte or short or ushort or int or uint or long or ulong or float or double or decimal;

    private static string? Text(object? v) => System.Convert.ToString(v, CultureInfo.InvariantCulture);
}
