using Talvoro.RemoteConfig;

namespace Talvoro.Tracker;

/// <summary>Reports fetches of the remote values and values that could not be read into their type.</summary>
public static class RemoteConfigEventTracker
{
    /// <summary>Subscribes for the whole run; calling it again does not subscribe twice.</summary>
    public static void StartTracking()
    {
        var manager = RemoteConfigManager.Instance;
        manager.OnFetched -= OnFetched; manager.OnFetched += OnFetched;
        manager.OnRemoteConfigDeserializationFailed -= OnDeserializationFailed;
        manager.OnRemoteConfigDeserializationFailed += OnDeserializationFailed;
    }

    private static void OnFetched(bool somethingChanged) =>
        TrackerManager.TrackEvent("rc_feched", new Dictionary<string, object?> { ["id"] = somethingChanged });

    // The value is the type itself; back-ends send its text form, the type's full name.
    private static void OnDeserializationFailed(Exception exception, object? objectDefaultValue) =>
        TrackerManager.TrackEvent("rc_deserialization_failed", new Dictionary<string, object?> { ["id"] = objectDefaultValue?.GetType() });
}
