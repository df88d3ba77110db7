namespace Talvoro.Tracker;

/// <summary>The kind of a call a back-end keeps until its SDK is ready.</summary>
public enum EventType
{
    Event = 0,
    Pageview = 1,
    UserId = 2,
    UserProperty = 3,
    Error = 4,
    Revenue = 5,
}
