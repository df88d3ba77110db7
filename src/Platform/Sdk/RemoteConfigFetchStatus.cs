namespace Talvoro.Platform;

/// <summary>The outcome of the remote configuration SDK's last fetch.</summary>
public enum RemoteConfigFetchStatus
{
    Success = 0,
    Failure = 1,
    Pending = 2,
}
