using System.Text.Json;

namespace Talvoro.Platform;

/// <summary>
/// The desktop's crash reporting SDK: every recorded error, user id, custom key and collection switch becomes one JSON
/// line appended to "crash_reports.jsonl" in the data folder. Log lines are not written one by one: like the real
/// service, the SDK keeps the latest ones in memory and sends them with the next recorded error, so the error's line
/// carries them under "logs". Safe from any thread; a failed write goes to the console (this SDK sits behind the
/// log hook and must never log itself).
/// </summary>
public sealed class LocalCrashReportingSdk : ICrashReportingSdk
{
    public const string FileName = "crash_reports.jsonl";
    /// <summary>How many of the latest log lines go with a report.</summary>
    public const int MaxLogLines = 200;

    private readonly object gate = new();
    private readonly Queue<string> logs = new();
    private readonly Dictionary<string, string?> keys = new(StringComparer.Ordinal);
    private string? userId;
    private volatile bool collectionEnabled = true;

    public string FilePath { get; }

    // The data folder's own file is only a record and keeps its newest lines; a given file (an outbox) keeps all.
    private readonly bool capped;

    public LocalCrashReportingSdk(string? path = null)
    {
        FilePath = path ?? DataFolder.Combine(FileName);
        capped = path == null;
    }

    public void Log(string message)
    {
        lock (gate)
        {
            logs.Enqueue(message);
            while (logs.Count > MaxLogLines) logs.Dequeue();
        }
    }

    public void RecordError(string message)
    {
        if (!collectionEnabled) return;
        string[] lines;
        KeyValuePair<string, string?>[] custom;
        string? user;
        lock (gate)
        {
            lines = logs.ToArray();
            logs.Clear();
            custom = keys.ToArray();
            user = userId;
        }
        Append("non_fatal", message, w =>
        {
            if (user != null) w.WriteString("user_id", user);
            w.WriteStartObject("keys");
            foreach (var (k, v) in custom) w.WriteString(k, v);
            w.WriteEndObject();
            w.WriteStartArray("logs");
            foreach (var l in lines) w.WriteStringValue(l);
            w.WriteEndArray();
        });
    }

    public void SetUserId(string userId)
    {
        lock (gate) this.userId = userId;
        if (collectionEnabled) Append("user_id", userId, null);
    }

    public void SetCustomKey(string name, string? value)
    {
        lock (gate) keys[name] = value;
        if (collectionEnabled) Append("custom_key", name, w => w.WriteString("value", value));
    }

    public void SetCollectionEnabled(bool enabled)
    {
        collectionEnabled = enabled;
        Append("collection", enabled ? "on" : "off", null);
    }

    private void Append(string call, string name, Action<Utf8JsonWriter>? extra)
    {
        // This SDK sits behind the log hook: a failure goes to the console, never to the log.
        var error = JsonLinesFile.Append(FilePath, call, name, extra, capped);
        if (error != null) Console.Error.WriteLine("LocalCrashReportingSdk - " + call + "() cannot append to " + FilePath + ": " + error);
    }
}
