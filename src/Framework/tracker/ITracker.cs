namespace Talvoro.Tracker;

/// <summary>An analytics back-end that the tracker manager fans every call out to.</summary>
public interface ITracker
{
    void Initialize();
    void TrackUserId(string userId);
    void TrackUserProperty(string name, object? value);
    void TrackRevenue(double value, string? category, string? productName, string? currencyCode);
    void TrackEvent(string name, Dictionary<string, object?>? parameters);
    /// <summary>The duration is in seconds, whatever the parameter's name says.</summary>
    void TrackTimer(string name, string? label, float msTime);
    void TrackPageview(string name, Dictionary<string, object?>? parameters);
    void TrackError(string error);
}
