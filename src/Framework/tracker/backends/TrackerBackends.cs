namespace Talvoro.Tracker;

/// <summary>The start-up hook of the analytics back-ends: registers both once, the main one first.</summary>
public static class TrackerBackends
{
    public static void Register()
    {
        FirebaseTracker.Register();
        FacebookTracker.Register();
    }
}
