using Talvoro.Platform;

namespace Talvoro.BugReport;

/// <summary>
/// Builds the tool's object the way the first scene holds it: the adapter, the uploader, the texts, the launchers
/// (long press, shake, and the keyboard shortcut that stands for the shake on a desktop), the form and the toaster,
/// then the manager. Call once at start-up; a second call returns the live manager.
/// </summary>
public static class BugReportSetup
{
    public static BugReportManager Create()
    {
        if (BugReportManager.Instance is { IsAlive: true } live) return live;
        BugReportIntegrations.Install();
        var go = new GameObject("BugReportManager");
        go.AddComponent<CrashlyticsReportAdapter>();
        go.AddComponent<ImgBBUploader>();
        go.AddComponent<BugReportLocalization>();
        go.AddComponent<LongPressLauncher>();
        go.AddComponent<ShakeLauncher>();
        go.AddComponent<KeyboardShortcutLauncher>();
        // Added last: on waking the manager looks for the parts above.
        var manager = go.AddComponent<BugReportManager>();
        manager.BugReportFormTemplate ??= BugReportTemplates.CreateForm();
        manager.ToasterTemplate ??= BugReportTemplates.CreateToaster();
        return manager;
    }
}
