namespace Talvoro.Platform;

/// <summary>How a request ended.</summary>
public enum WebRequestResult
{
    InProgress = 0,
    Success = 1,
    /// <summary>No connection, time-out or aborted.</summary>
    ConnectionError = 2,
    /// <summary>The server answered with an HTTP error status.</summary>
    ProtocolError = 3,
    /// <summary>The body could not be processed (for example it is not an image).</summary>
    DataProcessingError = 4,
}
