namespace Talvoro.Platform;

/// <summary>The social network's SDK as the analytics back-end uses it: start-up, app events and the data-use options.</summary>
public interface ISocialSdk
{
    bool IsInitialized { get; }
    /// <summary>Starts the SDK; the callback comes on any thread once it is ready.</summary>
    void Init(Action onInitComplete);
    /// <summary>Tells the network that the app came to the front.</summary>
    void ActivateApp();
    void LogAppEvent(string name, float? valueToSum, IReadOnlyDictionary<string, object?>? parameters);
    void SetAutoLogAppEventsEnabled(bool enabled);
    /// <summary>An empty list for none, or for example ["LDU"] with country and state 0 (limited data use).</summary>
    void SetDataProcessingOptions(IReadOnlyList<string> options, int country = 0, int state = 0);
}
