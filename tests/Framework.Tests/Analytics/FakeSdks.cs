using System.Globalization;

namespace Talvoro.Framework.Tests.Analytics;

/// <summary>The analytics SDK as a test scripts it: the dependency check answers when the test says, every call is recorded as a line.</summary>
internal sealed class RecordingAnalyticsSdk : IAnalyticsSdk
{
    /// <summary>
    /// The callback of the latest dependency check, or null when none is open. A new check replaces
    /// one that is still waiting.
    /// </summary>
    private Action<AnalyticsDependencyStatus>? pending;
    public List<string> Calls { get; } = new();
    public List<(string Name, IReadOnlyList<AnalyticsParameter>? Parameters)> Events { get; } = new();
    public bool? CollectionEnabled { get; private set; }

    public void CheckAndFixDependencies(Action<AnalyticsDependencyStatus> callback) => pending = callback;

    /// <summary>The SDK's answer, from another thread as the real one may give it.</summary>
    public void Answer(AnalyticsDependencyStatus status)
    {
        // Answering when no check is open throws, so a test fails here if the tracker never asked.
        var c = pending ?? throw new InvalidOperationException("nothing asked");
        // Cleared before the callback runs, so that a new check made from inside it is kept.
        pending = null;
        OtherThread.Run(() => c(status));
    }

    /// <summary>
    /// Recorded twice: in Events with typed parameters, for checks on values, and in Calls as text,
    /// for checks on order. A null parameter list leaves just the name, as in "event first_launch".
    /// </summary>
    public void LogEvent(string name, IReadOnlyList<AnalyticsParameter>? parameters = null)
    {
        Events.Add((name, parameters));
        Calls.Add("event " + name + (parameters == null ? "" : " " + string.Join(" ", parameters.Select(Text))));
    }

    public void SetUserId(string userId) => Calls.Add("user_id " + userId);
    public void SetUserProperty(string name, string? value) => Calls.Add("user_property " + name + "=" + value);
    public void SetCollectionEnabled(bool enabled) { CollectionEnabled = enabled; Calls.Add("collection " + enabled); }

    public string ScreenViewEvent => "screen_view";
    public string ScreenClassParameter => "screen_class";
    public string ScreenNameParameter => "screen_name";
    public string PurchaseEvent => "purchase";
    public string ValueParameter => "value";
    public string ContentTypeParameter => "content_type";
    public string ContentParameter => "content";
    public string CurrencyParameter => "currency";

    /// <summary>
    /// Numbers are written bare and texts in quotes, so time=1.5 and label='menu' show which type
    /// was sent. The "R" format keeps a double's full precision.
    /// </summary>
    public static string Text(AnalyticsParameter p) =>
        p.Name + "=" + (p.Number is { } n ? n.ToString("R", CultureInfo.InvariantCulture) : "'" + p.Text + "'");
}

internal sealed class RecordingCrashSdk : ICrashReportingSdk
{
    public List<string> Calls { get; } = new();
    public List<string> Logs { get; } = new();
    public bool? CollectionEnabled { get; private set; }

    /// <summary>
    /// Log lines can come from several threads, so the list is locked; readers must take the same
    /// lock on Logs.
    /// </summary>
    public void Log(string message) { lock (Logs) Logs.Add(message); }
    public void RecordError(string message) => Calls.Add("error " + message);
    public void SetUserId(string userId) => Calls.Add("user_id " + userId);
    public void SetCustomKey(string name, string? value) => Calls.Add("key " + name + "=" + value);
    public void SetCollectionEnabled(bool enabled) { CollectionEnabled = enabled; Calls.Add("collection " + enabled); }
}

internal sealed class RecordingSocialSdk : ISocialSdk
{
    private Action? pendingInit;
    public List<string> Calls { get; } = new();
    public bool IsInitialized { get; private set; }

    public void Init(Action onInitComplete) { Calls.Add("init"); pendingInit = onInitComplete; }

    public void FinishInit()
    {
        // Set before the callback runs, so code called back already sees the SDK as initialized.
        // The callback is dropped before it is invoked, so finishing twice calls it once.
        IsInitialized = true;
        var c = pendingInit;
        pendingInit = null;
        c?.Invoke();
    }

    public void ActivateApp() => Calls.Add("activate");

    /// <summary>
    /// A missing sum is written as "none", which keeps it apart from a sum of 0.
    /// </summary>
    public void LogAppEvent(string name, float? valueToSum, IReadOnlyDictionary<string, object?>? parameters) =>
        Calls.Add("app_event " + name + " sum=" + (valueToSum?.ToString(CultureInfo.InvariantCulture) ?? "none")
            + (parameters == null ? "" : " " + string.Join(" ", parameters.Select(p => p.Key + "=" + p.Value))));

    public void SetAutoLogAppEventsEnabled(bool enabled) => Calls.Add("auto_log " + enabled);

    public void SetDataProcessingOptions(IReadOnlyList<string> options, int country = 0, int state = 0) =>
        Calls.Add("data_processing [" + string.Join(",", options) + "] " + country + " " + state);
}

/// <summary>A back-end that writes down what the tracker manager hands it.</summary>
internal sealed class RecordingTracker : Talvoro.Tracker.ITracker
{
    public List<string> Calls { get; } = new();
    /// <summary>
    /// Holds the very maps passed in, null included, so later changes by the caller show here. Only
    /// events and page views add an entry, so its indexes do not match those of Calls.
    /// </summary>
    public List<Dictionary<string, object?>?> Parameters { get; } = new();

    public void Initialize() { }
    public void TrackUserId(string userId) => Calls.Add("user_id " + userId);
    public void TrackUserProperty(string name, object? value) => Calls.Add("property " + name + "=" + value);

    public void TrackRevenue(double value, string? category, string? productName, string? currencyCode) =>
        Calls.Add("revenue " + value.ToString("R", CultureInfo.InvariantCulture) + " " + category + " " + productName + " " + currencyCode);

    public void TrackEvent(string name, Dictionary<string, object?>? parameters)
    {
        Calls.Add("event " + name + Describe(parameters));
        Parameters.Add(parameters);
    }

    /// <summary>
    /// Only the name is written down; the label and the time cannot be checked through this
    /// recorder.
    /// </summary>
    public void TrackTimer(string name, string? label, float msTime) => Calls.Add("timer " + name);

    public void TrackPageview(string name, Dictionary<string, object?>? parameters)
    {
        Calls.Add("page " + name + Describe(parameters));
        Parameters.Add(parameters);
    }

    public void TrackError(string error) => Calls.Add("error " + error);

    /// <summary>
    /// A null map adds nothing. A null value leaves its key with nothing after the equals sign, as
    /// in "level=".
    /// </summary>
    private static string Describe(Dictionary<string, object?>? p) =>
        p == null ? "" : " " + string.Join(" ", p.Select(e => e.Key + "=" + Convert.ToString(e.Value, CultureInfo.InvariantCulture)));
}
