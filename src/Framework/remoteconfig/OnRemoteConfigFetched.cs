namespace Talvoro.RemoteConfig;

/// <summary>One completed fetch of a source.</summary>
public delegate void OnRemoteConfigFetched(IRemoteConfigSource source, bool success, bool somethingChanged);
