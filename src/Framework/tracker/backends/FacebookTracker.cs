/*
 * Forwards selected events to the social SDK and sets its data options from the user's consents.
 * Register adds one instance to TrackerManager, which calls Initialize; once the SDK is ready,
 * OnInitialized activates the app and registers with ConsentManager. UpdateConsent reads the
 * analytics and advertising consents and applies each to its own SDK setting. The empty Track
 * methods are there because ITracker demands them.
 */
using Talvoro.Consent;
using Talvoro.Platform;
using Talvoro.Utilities;

namespace Talvoro.Tracker;

/// <summary>
/// A thin back-end over the social SDK: only events named with the SDK's own prefix go out, and the SDK's data-use
/// options follow the user's consents. Everything else is left to the main back-end.
/// </summary>
public sealed class FacebookTracker : ITracker, IConsentRequirable
{
    public const string ValueToSumParameter = "valueToSum";
    public const string EventPrefix = "fb_mobile_";
    private static readonly string[] limitedDataUse = ["LDU"];

    private readonly ISocialSdk sdk;

    public FacebookTracker(ISocialSdk? sdk = null) { this.sdk = sdk ?? SocialSdk.Client; }

    /// <summary>The start-up hook: makes and registers the back-end once.</summary>
    public static FacebookTracker Register()
    {
        var existing = TrackerManager.GetTracker<FacebookTracker>();
        if (existing != null) return existing;
        var tracker = new FacebookTracker();
        TrackerManager.AddTracker(tracker);
        return tracker;
    }

    public void Initialize()
    {
        // An SDK that is already running is not initialised again, but it still needs the
        // activation and consent registration in OnInitialized.
        if (sdk.IsInitialized) OnInitialized();
        else
        {
            // The SDK's answer comes back through the main-thread queue: without its driver it would never arrive.
            MainThreadUtil.CreateMonoObject();
            sdk.Init(() => MainThreadUtil.RunOnMainThread(OnInitialized));
        }
    }

    private void OnInitialized()
    {
        if (TrackerManager.DebugLogsEnabled) Log.Info("FacebookTracker - OnInitialized()");
        sdk.ActivateApp();
        // Registered only now because UpdateConsent returns without effect while the SDK is not
        // initialised.
        ConsentManager.Instance.RegisterConsent(this);
    }

    public void TrackUserId(string userId) { }
    public void TrackUserProperty(string name, object? value) { }
    public void TrackRevenue(double value, string? category, string? productName, string? currencyCode) { }

    public void TrackEvent(string name, Dictionary<string, object?>? parameters)
    {
        // The prefix match is case-sensitive: "fb_mobile_purchase" passes, "FB_mobile_purchase"
        // does not. Events that arrive before the SDK is ready are dropped, not kept for later.
        if (!sdk.IsInitialized || !name.StartsWith(EventPrefix, StringComparison.Ordinal)) return;
        // The sum travels as its own argument, not among the parameters. Both 12.5 and the text
        // "12.5" give 12.5; a missing, null or unreadable value such as "abc" leaves it null, and
        // the event still goes out.
        float? valueToSum = null;
        if (parameters != null && parameters.Remove(ValueToSumParameter, out var v) && v != null)
        {
            try { valueToSum = Convert.ToSingle(v, System.Globalization.CultureInfo.InvariantCulture); }
            catch (Exception e) when (e is FormatException or InvalidCastException or OverflowException)
            {
                Log.Warning("FacebookTracker - TrackEvent() {0} valueToSum={1} is not a number: sent without a value", name, v);
            }
        }
        sdk.LogAppEvent(name, valueToSum, parameters);
    }

    public void TrackTimer(string name, string? label, float msTime) { }
    public void TrackPageview(string name, Dictionary<string, object?>? parameters) { }
    public void TrackError(string error) { }

    public void UpdateConsent()
    {
        if (!sdk.IsInitialized) return;
        var analytics = ConsentManager.Instance.GetConsentStatus(ConsentID.Analytics);
        var ads = ConsentManager.Instance.GetConsentStatus(ConsentID.Advertising);
        if (TrackerManager.DebugLogsEnabled)
            Log.Info("FacebookTracker - UpdateConsent() analyticsConsentStatus={0} adsConsentStatus={1}", analytics, ads);
        // Only Granted switches automatic logging on; every other status switches it off. The
        // advertising choice below follows the same rule, with limited data use as its fallback.
        sdk.SetAutoLogAppEventsEnabled(analytics == ConsentStatus.Granted);
        if (ads == ConsentStatus.Granted) sdk.SetDataProcessingOptions([]);
        else sdk.SetDataProcessingOptions(limitedDataUse, 0, 0);
    }

    public void HandleDataDeletion() { }
}
