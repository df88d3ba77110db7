using Talvoro.Consent;

namespace Talvoro.Tracker;

/// <summary>Lets the consent page record analytics events through its "event" messages.</summary>
public static class ConsentEventTracker
{
    /// <summary>Subscribes for the whole run; calling it again does not subscribe twice.</summary>
    public static void StartTracking()
    {
        ConsentManager.OnMessageReceived -= OnMessageReceived;
        ConsentManager.OnMessageReceived += OnMessageReceived;
    }

    internal static void OnMessageReceived(string type, IReadOnlyDictionary<string, string> args) => PageMessageEvents.Track(type, args);
}
