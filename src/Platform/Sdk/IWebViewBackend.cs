namespace Talvoro.Platform;

/// <summary>What loads a web view's page. The desktop one fetches it over HTTP; tests script the outcome.</summary>
public interface IWebViewBackend
{
    /// <summary>Loads an address; completes on any thread. The web view brings the result back to the main thread.</summary>
    Task<WebViewLoadResult> LoadAsync(string url, CancellationToken cancel);
}
