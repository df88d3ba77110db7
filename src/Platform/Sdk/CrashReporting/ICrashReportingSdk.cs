namespace Talvoro.Platform;

/// <summary>The crash reporting SDK: log lines kept for the next report, recorded errors, the user id, custom keys.</summary>
public interface ICrashReportingSdk
{
    /// <summary>Keeps a log line to go with the next recorded error. Called from any thread, also from inside the log hook.</summary>
    void Log(string message);
    /// <summary>Records a non-fatal error with the log lines kept so far.</summary>
    void RecordError(string message);
    void SetUserId(string userId);
    void SetCustomKey(string name, string? value);
    void SetCollectionEnabled(bool enabled);
}
