namespace Talvoro.Tracker;

/// <summary>
/// The rule shared by the consent page and other web pages: a message of type "event" with "_name" records that event,
/// its other arguments being the parameters.
/// </summary>
internal static class PageMessageEvents
{
    public const string EventType = "event";
    public const string NameKey = "_name";

    public static void Track(string? type, IReadOnlyDictionary<string, string>? args)
    {
        if (type != EventType || args == null || !args.TryGetValue(NameKey, out var name)) return;
        Dictionary<string, object?>? parameters = null;
        if (args.Count > 1)
        {
            parameters = new Dictionary<string, object?>(args.Count - 1);
            foreach (var (k, v) in args) if (k != NameKey) parameters[k] = v;
        }
        TrackerManager.TrackEvent(name, parameters);
    }
}
