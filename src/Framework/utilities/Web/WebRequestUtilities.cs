using System.Collections;
using System.Diagnostics;
using Talvoro.Platform;

namespace Talvoro.Utilities;

/// <summary>
/// Fire-and-forget HTTP requests with a 10-second limit and the app's "user-agent" header; the callback gets the
/// finished request on the main thread and may read it only while it runs. Call on the main thread.
/// </summary>
public static class WebRequestUtilities
{
    public const float TimeoutSeconds = 10f;

    public static bool DebugLogEnabled { get; set; }

    private static readonly WorldLocal<WebRequestDriver?> instanceOfWorld = new();
    private static WebRequestDriver? instance { get => instanceOfWorld.Value; set => instanceOfWorld.Value = value; }

    /// <summary>The limit used for requests; tests shorten it to see a time-out without waiting ten seconds.</summary>
    internal static TimeSpan Timeout { get; set; } = TimeSpan.FromSeconds(TimeoutSeconds);

    public static void Get(string url, Action<WebRequest>? callback)
    {
        if (DebugLogEnabled) Log.Info("WebRequestUtilities - Get() - url={0}", url);
        Start("Get", url, WebRequest.Get, callback);
    }

    /// <summary>A GET whose body is decoded as an image into <see cref="WebRequest.Texture"/>.</summary>
    public static void GetTexture(string url, Action<WebRequest>? callback)
    {
        if (DebugLogEnabled) Log.Info("WebRequestUtilities - GetTexture() - url={0}", url);
        Start("GetTexture", url, WebRequest.GetTexture, callback);
    }

    /// <summary>A POST of the form: URL-encoded, or multipart when the form carries binary parts.</summary>
    public static void Post(string url, WebForm form, Action<WebRequest>? callback)
    {
        if (DebugLogEnabled) Log.Info("WebRequestUtilities - Post() - url={0}", url);
        Start("Post", url, uri => WebRequest.Post(uri, form), callback);
    }

    /// <summary>The driver object, made on the first request.</summary>
    internal static WebRequestDriver Driver()
    {
        if (instance == null || !instance.IsAlive)
            instance = new GameObject("WebRequestUtilities").AddComponent<WebRequestDriver>();
        return instance;
    }

    private static void Start(string operation, string url, Func<Uri, WebRequest> make, Action<WebRequest>? callback) =>
        Driver().StartRoutine(Run(operation, url, make, callback));

    private static IEnumerator Run(string operation, string url, Func<Uri, WebRequest> make, Action<WebRequest>? callback)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            // Not sent; the caller still hears of it, or it would wait for an answer that never comes.
            Log.Error("WebRequestUtilities - {0}() - invalid url={1}", operation, url);
            using var refused = WebRequest.Refused(url ?? "", "invalid address: " + url);
            Finish(refused, callback);
            yield break;
        }

        var watch = Stopwatch.StartNew();
        using var request = make(uri);
        request.Timeout = Timeout;
        request.SetRequestHeader("user-agent", DeviceUtilities.GetUserAgent());
        yield return request.SendAsync();
        watch.Stop();

        if (DebugLogEnabled)
        {
            if (request.Result == WebRequestResult.Success)
                Log.Info("WebRequestUtilities - EndRequest() - Request succeeded in {0}ms, responseCode={1}, url={2}", watch.ElapsedMilliseconds, request.ResponseCode, request.Url);
            else
                Log.Error("WebRequestUtilities - EndRequest() - Request failed, result={0}, error={1}, responseCode={2}, url={3}", request.Result, request.Error, request.ResponseCode, request.Url);
        }
        Finish(request, callback);
    }

    private static void Finish(WebRequest request, Action<WebRequest>? callback)
    {
        if (callback == null) return;
        try { callback(request); }
        catch (Exception e) { Log.Error("WebRequestUtilities - EndRequest() - the callback failed for url=" + request.Url + ": " + e.Message, e); }
    }
}
