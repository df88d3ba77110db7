namespace Talvoro.Tracker;

/// <summary>
/// The start-up hook of the domain listeners: the app calls <see cref="StartTracking"/> once when it starts, after its
/// engine exists (the remote config manager belongs to the running engine).
/// </summary>
public static class DomainEventTrackers
{
    public static void StartTracking()
    {
        AdsEventTracker.StartTracking();
        NavigationEventTracker.StartTracking();
        RemoteConfigEventTracker.StartTracking();
        BugReportEventTracker.StartTracking();
        ConsentEventTracker.StartTracking();
        WebviewEventTracker.StartTracking();
    }
}
