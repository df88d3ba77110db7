using System.Globalization;
using System.Text.Json;

namespace Talvoro.Platform;

/// <summary>
/// The desktop's analytics SDK: every call becomes one JSON line appended to "analytics.jsonl" in the data folder
/// (time, call, name, parameters). Safe from any thread; a failed write is logged and the call is dropped.
/// </summary>
public sealed class LocalAnalyticsSdk : IAnalyticsSdk
{
    public const string FileName = "analytics.jsonl";
    private bool collectionEnabled = true;

    private readonly string? path;

    /// <summary>The given file, else "analytics.jsonl" in the data folder in use at the time of the call.</summary>
    public string FilePath => path ?? DataFolder.Combine(FileName);

    public LocalAnalyticsSdk(string? path = null) { this.path = path; }

    public string ScreenViewEvent => "screen_view";
    public string ScreenClassParameter => "screen_class";
    public string ScreenNameParameter => "screen_name";
    public string PurchaseEvent => "purchase";
    public string ValueParameter => "value";
    public string ContentTypeParameter => "content_type";
    public string ContentParameter => "content";
    public string CurrencyParameter => "currency";

    public void CheckAndFixDependencies(Action<AnalyticsDependencyStatus> callback) => callback(AnalyticsDependencyStatus.Available);

    public void LogEvent(string name, IReadOnlyList<AnalyticsParameter>? parameters = null)
    {
        if (!collectionEnabled) return;
        Append("event", name, w =>
        {
            if (parameters == null) return;
            w.WriteStartObject("params");
            foreach (var p in parameters)
            {
                if (p.Number is { } n) WriteNumber(w, p.Name, n);
                else w.WriteString(p.Name, p.Text);
            }
            w.WriteEndObject();
        });
    }

    public void SetUserId(string userId) { if (collectionEnabled) Append("user_id", userId, null); }

    public void SetUserProperty(string name, string? value)
    {
        if (collectionEnabled) Append("user_property", name, w => w.WriteString("value", value));
    }

    public void SetCollectionEnabled(bool enabled)
    {
        collectionEnabled = enabled;
        Append("collection", enabled ? "on" : "off", null);
    }

    /// <summary>JSON has no NaN or infinity: such a value goes as its text instead of failing the whole call.</summary>
    internal static void WriteNumber(Utf8JsonWriter w, string name, double value)
    {
        if (double.IsFinite(value)) w.WriteNumber(name, value);
        else w.WriteString(name, value.ToString(CultureInfo.InvariantCulture));
    }

    private void Append(string call, string name, Action<Utf8JsonWriter>? extra)
    {
        var file = FilePath;
        var error = JsonLinesFile.Append(file, call, name, extra, capped: path == null);
        if (error != null) Log.Error("LocalAnalyticsSdk - " + call + "() cannot append to " + file + ": " + error);
    }
}
