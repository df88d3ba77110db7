using System.Globalization;
using System.Text.Json;

namespace Talvoro.Platform;

/// <summary>
/// The desktop's social SDK: ready at once, and every call becomes one JSON line appended to "social.jsonl" in the
/// data folder. Safe from any thread; a failed write is logged and the call is dropped.
/// </summary>
public sealed class LocalSocialSdk : ISocialSdk
{
    public const string FileName = "social.jsonl";

    public string FilePath { get; }

    // The data folder's own file is only a record and keeps its newest lines; a given file (an outbox) keeps all.
    private readonly bool capped;

    public LocalSocialSdk(string? path = null)
    {
        FilePath = path ?? DataFolder.Combine(FileName);
        capped = path == null;
    }

    public bool IsInitialized { get; private set; }

    public void Init(Action onInitComplete)
    {
        IsInitialized = true;
        Append("init", "", null);
        onInitComplete();
    }

    public void ActivateApp() => Append("activate_app", "", null);

    public void LogAppEvent(string name, float? valueToSum, IReadOnlyDictionary<string, object?>? parameters) =>
        Append("app_event", name, w =>
        {
            if (valueToSum is { } v) LocalAnalyticsSdk.WriteNumber(w, "value_to_sum", v);
            if (parameters == null) return;
            w.WriteStartObject("params");
            foreach (var (k, value) in parameters)
            {
                switch (value)
                {
                    case null: w.WriteNull(k); break;
                    case bool b: w.WriteBoolean(k, b); break;
                    case sbyte or byte or short or ushort or int or uint or long or ulong or float or double or decimal:
                        LocalAnalyticsSdk.WriteNumber(w, k, Convert.ToDouble(value, CultureInfo.InvariantCulture)); break;
                    default: w.WriteString(k, Convert.ToString(value, CultureInfo.InvariantCulture)); break;
                }
            }
            w.WriteEndObject();
        });

    public void SetAutoLogAppEventsEnabled(bool enabled) => Append("auto_log_app_events", enabled ? "on" : "off", null);

    public void SetDataProcessingOptions(IReadOnlyList<string> options, int country = 0, int state = 0) =>
        Append("data_processing_options", string.Join(",", options), w =>
        {
            w.WriteNumber("country", country);
            w.WriteNumber("state", state);
        });

    private void Append(string call, string name, Action<Utf8JsonWriter>? extra)
    {
        var error = JsonLinesFile.Append(FilePath, call, name, extra, capped);
        if (error != null) Talvoro.Platform.Log.Error("LocalSocialSdk - " + call + "() cannot append to " + FilePath + ": " + error);
    }
}
