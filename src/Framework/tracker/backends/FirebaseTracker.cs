using System.Globalization;
using Talvoro.Consent;
using Talvoro.Platform;
using Talvoro.Utilities;

namespace Talvoro.Tracker;

/// <summary>
/// The main analytics back-end, over the analytics SDK and the crash reporting SDK. Calls made before the SDK is
/// ready are kept and replayed in order once it is; names and text values are cleaned to the service's limits; page
/// views, revenue and timers become events; the first launch and the registration time are recorded once; collection
/// follows the advertising consent. Main thread only (the SDK's answers are brought back to it).
/// </summary>
public sealed class FirebaseTracker : ITracker, IConsentRequirable
{
    private const int eventNameMaxChars = 40;
    private const int eventParameterMaxChars = 100;
    private const string charSlash = "/";
    private const string charUnderscore = "_";
    private const string firstLaunchPrefKey = "first_launch_key";
    private const string firstLaunchEvent = "first_launch";
    public const string RegistrationTimestampKey = "RegTs";
    public const string InitTimerName = "firebase_init";

    private static readonly object hookGate = new();
    private static ICrashReportingSdk? logTarget;
    private static bool logHooked;

    private readonly IAnalyticsSdk analytics;
    private readonly ICrashReportingSdk crash;
    private List<TrackedEvent>? bufferedEvents = new();
    private readonly List<Action> OnInitializedCallbacks = new();
    private bool isInitialized;
    private bool isInitializing;

    public FirebaseTracker(IAnalyticsSdk? analytics = null, ICrashReportingSdk? crash = null)
    {
        this.analytics = analytics ?? AnalyticsSdk.Client;
        this.crash = crash ?? CrashReportingSdk.Client;
    }

    public bool IsInitialized => isInitialized;
    /// <summary>Calls waiting for the SDK; 0 once they were replayed.</summary>
    public int BufferedCount => bufferedEvents?.Count ?? 0;

    /// <summary>The start-up hook: makes and registers the back-end once (the remote values find it and wait for its SDK).</summary>
    public static FirebaseTracker Register()
    {
        var tracker = TrackerManager.GetTracker<FirebaseTracker>();
        if (tracker != null) return tracker;
        tracker = new FirebaseTracker();
        TrackerManager.AddTracker(tracker);
        return tracker;
    }

    // ---------- consent ----------

    public void UpdateConsent()
    {
        var granted = ConsentManager.Instance.GetConsentStatus(ConsentID.Advertising) == ConsentStatus.Granted;
        analytics.SetCollectionEnabled(granted);
        crash.SetCollectionEnabled(granted);
        if (TrackerManager.DebugLogsEnabled) Log.Info("FirebaseTracker - UpdateConsent() consentGranted={0}", granted ? "True" : "False");
    }

    public void HandleDataDeletion() { }

    // ---------- start-up ----------

    public void Initialize()
    {
        if (isInitialized || isInitializing) return;
        isInitializing = true;
        TrackerManager.StartTimer(InitTimerName);
        // The SDK's answer comes back through the main-thread queue: without its driver it would never arrive.
        MainThreadUtil.CreateMonoObject();
        analytics.CheckAndFixDependencies(status => MainThreadUtil.RunOnMainThread(() => OnDependenciesChecked(status)));
    }

    /// <summary>Runs <paramref name="callback"/> once the SDK is ready (at once when it is), or once it failed.</summary>
    public void Initialize(Action callback)
    {
        if (isInitialized) { Run(callback); return; }
        OnInitializedCallbacks.Add(callback);
        Initialize();
    }

    private void OnDependenciesChecked(AnalyticsDependencyStatus status)
    {
        isInitializing = false;
        if (status == AnalyticsDependencyStatus.Available) { OnInitialized(); return; }
        Log.Warning("FirebaseTracker - Initialize() dependencyStatus={0}", status);
        RunCallbacks();
    }

    private void OnInitialized()
    {
        isInitialized = true;
        ForwardLogsTo(crash);
        if (TrackerManager.DebugLogsEnabled) Log.Info("FirebaseTracker - OnInitialized()");

        if (Preferences.GetInt(firstLaunchPrefKey) == 0)
        {
            Preferences.SetInt(firstLaunchPrefKey, 1);
            Preferences.Save();
            TrackEvent(firstLaunchEvent, null);
        }

        TrackerManager.TrackTimer(InitTimerName, null, 0);

        string regTs;
        if (Preferences.HasKey(RegistrationTimestampKey)) regTs = Preferences.GetString(RegistrationTimestampKey);
        else
        {
            regTs = new DateTimeOffset(WallClock.UtcNow).ToUnixTimeSeconds().ToString(CultureInfo.InvariantCulture);
            Preferences.SetString(RegistrationTimestampKey, regTs);
            Preferences.Save();
        }
        TrackUserProperty(RegistrationTimestampKey, regTs);

        ConsentManager.Instance.RegisterConsent(this);

        var buffered = bufferedEvents;
        bufferedEvents = null;
        if (buffered != null) foreach (var e in buffered) Replay(e);

        RunCallbacks();
    }

    private void Replay(TrackedEvent e)
    {
        switch (e.Type)
        {
            case EventType.Event: TrackEvent(e.Name ?? "", e.Parameters); break;
            case EventType.Pageview: TrackPageview(e.Name ?? "", e.Parameters); break;
            case EventType.UserId: TrackUserId(e.Name ?? ""); break;
            case EventType.UserProperty: TrackUserProperty(e.Name ?? "", e.Value); break;
            case EventType.Error: TrackError(e.Name ?? ""); break;
            case EventType.Revenue:
                var p = e.Parameters;
                TrackRevenue(e.Value is double d ? d : 0, p?["category"] as string, p?["productName"] as string, p?["currencyCode"] as string);
                break;
        }
    }

    private void RunCallbacks()
    {
        var callbacks = OnInitializedCallbacks.ToArray();
        OnInitializedCallbacks.Clear();
        foreach (var c in callbacks) Run(c);
    }

    private static void Run(Action callback)
    {
        try { callback(); }
        catch (Exception e) { Log.Error("FirebaseTracker - Initialize() a callback failed: " + e.Message, e); }
    }

    // Every log line (from any thread) goes to the crash reporter's log, by one hook for the whole run.
    private static void ForwardLogsTo(ICrashReportingSdk target)
    {
        lock (hookGate)
        {
            logTarget = target;
            if (logHooked) return;
            logHooked = true;
            Log.MessageLogged += m => Volatile.Read(ref logTarget)?.Log(m.Text);
        }
    }

    // ---------- calls ----------

    private bool Buffer(EventType type, string? name, Dictionary<string, object?>? parameters, object? value)
    {
        if (isInitialized) return false;
        // The list is dropped only after the replay, so before it exists again nothing is lost.
        (bufferedEvents ??= new()).Add(new TrackedEvent(type, name, parameters, value));
        return true;
    }

    public void TrackEvent(string name, Dictionary<string, object?>? parameters)
    {
        if (Buffer(EventType.Event, name, parameters, null)) return;
        var eventName = CleanName(name);
        if (parameters == null || parameters.Count == 0) { analytics.LogEvent(eventName); return; }
        var list = new List<AnalyticsParameter>(parameters.Count);
        foreach (var (key, value) in parameters)
        {
            if (value == null) continue;
            list.Add(IsNumber(value)
                ? AnalyticsParameter.Of(key, Convert.ToDouble(value, CultureInfo.InvariantCulture))
                : AnalyticsParameter.Of(key, CleanValue(value)));
        }
        analytics.LogEvent(eventName, list);
    }

    public void TrackPageview(string name, Dictionary<string, object?>? parameters)
    {
        if (Buffer(EventType.Pageview, name, parameters, null)) return;
        TrackEvent(name, parameters);
        parameters ??= new Dictionary<string, object?>();
        parameters[analytics.ScreenClassParameter] = name;
        parameters[analytics.ScreenNameParameter] = name;
        TrackEvent(analytics.ScreenViewEvent, parameters);
    }

    public void TrackRevenue(double value, string? category, string? productName, string? currencyCode)
    {
        if (Buffer(EventType.Revenue, null, new Dictionary<string, object?>
            {
                ["category"] = category,
                ["productName"] = productName,
                ["currencyCode"] = currencyCode,
            }, value)) return;
        TrackEvent(analytics.PurchaseEvent, new Dictionary<string, object?>
        {
            [analytics.ValueParameter] = value,
            [analytics.ContentTypeParameter] = category,
            [analytics.ContentParameter] = productName,
            [analytics.CurrencyParameter] = currencyCode,
        });
    }

    public void TrackTimer(string name, string? label, float msTime)
    {
        var parameters = new Dictionary<string, object?> { ["time"] = msTime };
        if (!string.IsNullOrEmpty(label)) parameters["label"] = label;
        TrackEvent(name + "_timer", parameters);
    }

    public void TrackUserId(string userId)
    {
        if (Buffer(EventType.UserId, userId, null, null)) return;
        analytics.SetUserId(userId);
        crash.SetUserId(userId);
    }

    public void TrackUserProperty(string name, object? value)
    {
        if (Buffer(EventType.UserProperty, name, null, value)) return;
        var text = Convert.ToString(value, CultureInfo.InvariantCulture);
        analytics.SetUserProperty(name, text);
        crash.SetCustomKey(name, text);
    }

    public void TrackError(string error)
    {
        if (Buffer(EventType.Error, error, null, null)) return;
        crash.RecordError(error);
    }

    // ---------- cleaning ----------

    /// <summary>Slashes become underscores, then the name is cut to 40 characters.</summary>
    public static string CleanName(string name) => name.Replace(charSlash, charUnderscore).Truncate(eventNameMaxChars) ?? "";

    /// <summary>A text value: diacritics dropped, spaces to underscores, only letters, digits and "_" kept, at most 100 characters.</summary>
    public static string CleanValue(object value) =>
        Convert.ToString(value, CultureInfo.InvariantCulture).ToAlphaNumeric(true, true).Truncate(eventParameterMaxChars) ?? "";

    private static bool IsNumber(object v) => v is sbyte or byte or short or ushort or int or uint or long or ulong or float or double or decimal;
}
