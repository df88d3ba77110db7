using Talvoro.Utilities;

namespace Talvoro.Tracker;

/// <summary>Lets pages in the web view record analytics events through their "event" messages.</summary>
public static class WebviewEventTracker
{
    /// <summary>Subscribes for the whole run; calling it again does not subscribe twice.</summary>
    public static void StartTracking()
    {
        WebviewManager.OnMessageReceived -= OnMessageReceived;
        WebviewManager.OnMessageReceived += OnMessageReceived;
    }

    internal static void OnMessageReceived(string name, IReadOnlyDictionary<string, string> parameters) => PageMessageEvents.Track(name, parameters);
}
