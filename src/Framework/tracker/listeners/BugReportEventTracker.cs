using Talvoro.BugReport;

namespace Talvoro.Tracker;

/// <summary>Reports the bug report form being opened, submitted and closed.</summary>
public static class BugReportEventTracker
{
    /// <summary>Subscribes for the whole run; calling it again does not subscribe twice.</summary>
    public static void StartTracking()
    {
        BugReportManager.OnFormOpened -= OnFormOpened; BugReportManager.OnFormOpened += OnFormOpened;
        BugReportManager.OnFormSubmitted -= OnFormSubmitted; BugReportManager.OnFormSubmitted += OnFormSubmitted;
        BugReportManager.OnFormClosed -= OnFormClosed; BugReportManager.OnFormClosed += OnFormClosed;
    }

    private static void OnFormOpened() => TrackerManager.TrackEvent("bug_report_open_form", null);
    private static void OnFormSubmitted() => TrackerManager.TrackEvent("bug_report_submit_form", null);
    private static void OnFormClosed() => TrackerManager.TrackEvent("bug_report_close_form", null);
}
