namespace Talvoro.Platform;

/// <summary>The remote configuration SDK's settings: how long one fetch may take and how often the service may be asked.</summary>
public sealed record RemoteConfigSettings(ulong FetchTimeoutInMilliseconds, ulong MinimumFetchIntervalInMilliseconds);
