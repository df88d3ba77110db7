namespace Talvoro.RemoteConfig;

/// <summary>A provider of remote string values. It raises <see cref="OnFetched"/> once for each completed <see cref="Fetch"/>.</summary>
public interface IRemoteConfigSource
{
    event OnRemoteConfigFetched? OnFetched;
    /// <summary>Initialization waits until this source has answered successfully once.</summary>
    bool IsMandatory { get; }
    /// <summary>The manager fetches this source again every <see cref="FetchInterval"/> seconds.</summary>
    bool AutoFetching { get; }
    float FetchInterval { get; }
    void Fetch();
    IReadOnlyDictionary<string, string>? GetValues();
}
