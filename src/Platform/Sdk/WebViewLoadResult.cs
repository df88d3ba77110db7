namespace Talvoro.Platform;

/// <summary>How a page load ended: finished with an HTTP status code, or failed with an error code and message.</summary>
public readonly record struct WebViewLoadResult(bool Finished, int Code, string Url, string ErrorMessage)
{
    public static WebViewLoadResult Loaded(int statusCode, string url) => new(true, statusCode, url, "");
    public static WebViewLoadResult Failed(int errorCode, string url, string message) => new(false, errorCode, url, message);
}
