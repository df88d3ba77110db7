using Talvoro.Platform;

namespace Talvoro.BugReport;

/// <summary>Records each report as a non-fatal error with the crash reporter, which sends it with the recent log lines.</summary>
public sealed class CrashlyticsReportAdapter : Behaviour, IBugReportAdapter
{
    public string CrashlyticsEventName = "user_report";

    public bool SendReport()
    {
        CrashReportingSdk.Client.RecordError(CrashlyticsEventName);
        return true;
    }
}
