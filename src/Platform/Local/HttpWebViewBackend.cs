namespace Talvoro.Platform;

/// <summary>
/// The desktop web view's loader: it cannot render a page, so it fetches it to learn whether the page is there
/// (status code) or fails (error), and the panel offers the page in the system browser. Only http and https load.
/// </summary>
public sealed class HttpWebViewBackend : IWebViewBackend
{
    public const int ErrorUnsupportedAddress = -1002;
    public const int ErrorCannotConnect = -1004;
    public const int ErrorTimedOut = -1001;

    private static readonly HttpClient http = new() { Timeout = Timeout.InfiniteTimeSpan };

    public TimeSpan LoadTimeout { get; init; } = TimeSpan.FromSeconds(10);

    public async Task<WebViewLoadResult> LoadAsync(string url, CancellationToken cancel)
    {
        if (!WebViewAddress.TryGetWebAddress(url, out var uri))
            return WebViewLoadResult.Failed(ErrorUnsupportedAddress, url, "only http and https pages load");
        using var cts = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        cts.CancelAfter(LoadTimeout);
        try
        {
            using var response = await http.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
            return WebViewLoadResult.Loaded((int)response.StatusCode, url);
        }
        catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
        {
            return WebViewLoadResult.Failed(ErrorTimedOut, url, "the page did not answer in time");
        }
        catch (HttpRequestException e)
        {
            return WebViewLoadResult.Failed(ErrorCannotConnect, url, e.Message);
        }
    }
}
