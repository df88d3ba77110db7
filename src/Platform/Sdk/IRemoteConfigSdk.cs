namespace Talvoro.Platform;

/// <summary>
/// The remote configuration SDK: settings, fetch with a cache expiration, activate, last fetch status, keys and
/// string values. Asynchronous operations complete on any thread; callers bring the continuation back to the main thread.
/// </summary>
public interface IRemoteConfigSdk
{
    Task SetConfigSettingsAsync(RemoteConfigSettings settings);

    /// <summary>Fetches unless values fetched less than <paramref name="cacheExpiration"/> ago are at hand.</summary>
    Task FetchAsync(TimeSpan cacheExpiration);

    RemoteConfigFetchStatus LastFetchStatus { get; }

    /// <summary>Makes the fetched values the active ones; true when they differ from the active ones.</summary>
    Task<bool> ActivateAsync();

    IReadOnlyCollection<string> Keys { get; }

    /// <summary>The active text value of a key; empty when the key is unknown.</summary>
    string GetString(string key);
}
