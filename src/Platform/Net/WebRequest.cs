using System.Globalization;
using System.Net;
using System.Net.Http.Headers;

namespace Talvoro.Platform;

/// <summary>
/// One HTTP request over the app's shared HttpClient: GET (body kept in memory), GET decoded as an image, or a
/// form POST. <see cref="SendAsync"/> completes with the result filled in; it never throws for network trouble.
/// A reply is read as it streams and refused past <see cref="MaxReplyBytes"/>; redirects are followed here (at most
/// <see cref="MaxRedirects"/>, http and https only, a form never goes to another host nor from https to http).
/// </summary>
public sealed class WebRequest : IDisposable
{
    public const long DefaultMaxReplyBytes = 8L * 1024 * 1024;
    public const long DefaultMaxImageReplyBytes = 32L * 1024 * 1024;
    public const int MaxRedirects = 5;

    private static readonly HttpClient client = new(new SocketsHttpHandler
    {
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        UseCookies = false,
        // Followed by hand: the client's own following has no scheme rule we control and resends forms anywhere.
        AllowAutoRedirect = false,
    })
    { Timeout = System.Threading.Timeout.InfiniteTimeSpan };

    private readonly HttpMethod method;
    private readonly WebForm? form;
    private byte[]? json;
    private readonly bool decodeImage;
    private readonly List<(string name, string value)> requestHeaders = new();
    private readonly Dictionary<string, string> responseHeaders = new(StringComparer.OrdinalIgnoreCase);

    private WebRequest(string url, Uri? uri, HttpMethod method, WebForm? form, bool decodeImage)
    {
        Url = url;
        Uri = uri;
        this.method = method;
        this.form = form;
        this.decodeImage = decodeImage;
        MaxReplyBytes = ReplyLimit(decodeImage);
    }

    public static WebRequest Get(Uri uri) => new(uri.OriginalString, uri, HttpMethod.Get, null, false);
    public static WebRequest GetTexture(Uri uri) => new(uri.OriginalString, uri, HttpMethod.Get, null, true);
    public static WebRequest Post(Uri uri, WebForm form) => new(uri.OriginalString, uri, HttpMethod.Post, form, false);

    /// <summary>A request with a JSON body (none when <paramref name="body"/> is null), as the game's server speaks.</summary>
    public static WebRequest Json(HttpMethod method, Uri uri, string? body) =>
        new(uri.OriginalString, uri, method, null, false) { json = body == null ? null : System.Text.Encoding.UTF8.GetBytes(body) };

    /// <summary>A request that was never sent (its address is unusable), already failed with the reason.</summary>
    public static WebRequest Refused(string url, string error) =>
        new(url, null, HttpMethod.Get, null, false) { Result = WebRequestResult.ConnectionError, Error = error };

    public string Url { get; }
    /// <summary>The parsed address; null for a refused request.</summary>
    public Uri? Uri { get; }
    /// <summary>The limit for the whole request, connection to last byte.</summary>
    public TimeSpan Timeout { get; set; } = TimeSpan.FromSeconds(10);
    /// <summary>The largest body accepted; from the settings (a larger one for images), changeable before sending.</summary>
    public long MaxReplyBytes { get; set; }

    public WebRequestResult Result { get; private set; } = WebRequestResult.InProgress;
    public bool IsDone => Result != WebRequestResult.InProgress;
    /// <summary>The HTTP status; 0 when no response came.</summary>
    public long ResponseCode { get; private set; }
    public string? Error { get; private set; }
    public byte[] Data { get; private set; } = [];
    public string Text => System.Text.Encoding.UTF8.GetString(Data);
    public IReadOnlyDictionary<string, string> ResponseHeaders => responseHeaders;
    /// <summary>The decoded image of a texture request that succeeded.</summary>
    public Texture2D? Texture { get; private set; }

    /// <summary>At most <paramref name="max"/> characters of a body for a log line, with the full length when cut.</summary>
    public static string Excerpt(string? text, int max = 300)
    {
        if (text == null) return "";
        return text.Length <= max ? text : text[..max] + "... (" + text.Length.ToString(CultureInfo.InvariantCulture) + " characters)";
    }

    public void SetRequestHeader(string name, string value) => requestHeaders.Add((name, value));

    public string? GetResponseHeader(string name) => responseHeaders.TryGetValue(name, out var v) ? v : null;

    public async Task SendAsync(CancellationToken cancel = default)
    {
        if (IsDone) throw new InvalidOperationException("a request is sent once");
        if (Uri == null) throw new InvalidOperationException("a refused request cannot be sent");
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        limit.CancelAfter(Timeout);
        try
        {
            await Exchange(limit.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
        {
            Fail(WebRequestResult.ConnectionError, "Request timeout");
        }
        catch (OperationCanceledException)
        {
            Fail(WebRequestResult.ConnectionError, "Request aborted");
        }
        catch (Exception e)
        {
            // Whatever went wrong, the caller gets a finished request that says why.
            Fail(WebRequestResult.ConnectionError, e.Message);
        }
    }

    private async Task Exchange(CancellationToken token)
    {
        var target = Uri!;
        var currentMethod = method;
        var sendForm = form != null || json != null;
        for (var redirects = 0; ; redirects++)
        {
            using var message = new HttpRequestMessage(currentMethod, target);
            var hasAgent = false;
            var credentials = SameOriginOrUpgrade(target, Uri!);
            foreach (var (name, value) in requestHeaders)
            {
                // Credentials set for the first host stay with it (and its own https).
                if (!credentials && IsCredentialHeader(name)) continue;
                if (!message.Headers.TryAddWithoutValidation(name, value))
                    throw new ArgumentException("header " + name + " cannot be set on a request");
                hasAgent |= string.Equals(name, "user-agent", StringComparison.OrdinalIgnoreCase);
            }
            if (!hasAgent) message.Headers.TryAddWithoutValidation("user-agent", HttpUserAgent.Value);
            if (sendForm && form != null) message.Content = form.ToContent();
            else if (sendForm && json != null)
            {
                message.Content = new ByteArrayContent(json);
                message.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json") { CharSet = "utf-8" };
            }

            using var response = await client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            if (IsRedirect(response.StatusCode) && response.Headers.Location is { } location)
            {
                ResponseCode = (long)response.StatusCode;
                if (redirects >= MaxRedirects) { Fail(WebRequestResult.ConnectionError, "more than " + MaxRedirects + " redirects"); return; }
                Uri next;
                try { next = location.IsAbsoluteUri ? location : new Uri(target, location); }
                catch (UriFormatException) { Fail(WebRequestResult.ConnectionError, "redirect to an unusable address"); return; }
                if (next.Scheme != Uri.UriSchemeHttp && next.Scheme != Uri.UriSchemeHttps)
                {
                    Fail(WebRequestResult.ConnectionError, "redirect to a " + next.Scheme + " address refused");
                    return;
                }
                if ((form != null || json != null) && FormRedirectRefusal(Uri!, target, next) is { } refusal)
                {
                    Fail(WebRequestResult.ConnectionError, refusal);
                    return;
                }
                // 307 and 308 repeat the request as it was; the others go on as a GET without a body.
                if (response.StatusCode is not (HttpStatusCode.TemporaryRedirect or HttpStatusCode.PermanentRedirect))
                {
                    currentMethod = HttpMethod.Get;
                    sendForm = false;
                }
                target = next;
                continue;
            }

            ResponseCode = (long)response.StatusCode;
            CopyHeaders(response.Headers);
            CopyHeaders(response.Content.Headers);
            // Over the cap the transfer is abandoned, as a cut connection would be: callers take their plain failure path.
            var body = await ReadCapped(response.Content, token).ConfigureAwait(false);
            if (body == null) { Fail(WebRequestResult.ConnectionError, "reply larger than " + MaxReplyBytes.ToString(CultureInfo.InvariantCulture) + " bytes"); return; }
            Data = body;
            if (!response.IsSuccessStatusCode)
            {
                Fail(WebRequestResult.ProtocolError, "HTTP/1.1 " + ResponseCode + " " + response.ReasonPhrase);
                return;
            }
            if (decodeImage)
            {
                if (!ImageCodec.TryDecode(Data, out var texture, out var decodeError))
                {
                    Fail(WebRequestResult.DataProcessingError, "cannot decode the image: " + decodeError);
                    return;
                }
                Texture = texture;
            }
            Result = WebRequestResult.Success;
            return;
        }
    }

    /// <summary>The body, or null once it passes the cap (nothing past the cap is kept or read).</summary>
    private async Task<byte[]?> ReadCapped(HttpContent content, CancellationToken token)
    {
        var max = Math.Max(0, MaxReplyBytes);
        var declared = content.Headers.ContentLength;
        if (declared > max) return null;
        await using var stream = await content.ReadAsStreamAsync(token).ConfigureAwait(false);
        using var buffer = new MemoryStream(declared is { } d ? (int)d : 0);
        var chunk = new byte[Math.Min(81920, max + 1)];
        if (chunk.Length == 0) chunk = new byte[1];
        long total = 0;
        while (true)
        {
            var read = await stream.ReadAsync(chunk, token).ConfigureAwait(false);
            if (read == 0) break;
            total += read;
            if (total > max) return null;
            buffer.Write(chunk, 0, read);
        }
        return buffer.ToArray();
    }

    private void Fail(WebRequestResult result, string error)
    {
        Error = error;
        Result = result;
    }

    private static bool IsRedirect(HttpStatusCode code) => code is HttpStatusCode.MovedPermanently or HttpStatusCode.Found
        or HttpStatusCode.SeeOther or HttpStatusCode.TemporaryRedirect or HttpStatusCode.PermanentRedirect;

    private static bool SameOrigin(Uri a, Uri b) =>
        string.Equals(a.Scheme, b.Scheme, StringComparison.OrdinalIgnoreCase) && SameHost(a, b) && a.Port == b.Port;

    private static bool SameHost(Uri a, Uri b) => string.Equals(a.IdnHost, b.IdnHost, StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// <paramref name="target"/> is <paramref name="first"/>'s origin, or the same host's https when the first was http
    /// (on 443 or a port of its own): a server moving its plain address to https keeps working, and what already went
    /// there in the clear goes nowhere new.
    /// </summary>
    internal static bool SameOriginOrUpgrade(Uri target, Uri first) =>
        SameOrigin(target, first) || (first.Scheme == Uri.UriSchemeHttp && target.Scheme == Uri.UriSchemeHttps && SameHost(target, first));

    private static bool IsDowngrade(Uri from, Uri next) => from.Scheme == Uri.UriSchemeHttps && next.Scheme == Uri.UriSchemeHttp;

    /// <summary>
    /// Why a form first sent to <paramref name="first"/> may not follow a redirect from <paramref name="from"/> to
    /// <paramref name="next"/>, or null when it may: it carries tokens and keys meant for the first host only.
    /// </summary>
    internal static string? FormRedirectRefusal(Uri first, Uri from, Uri next)
    {
        if (IsDowngrade(from, next)) return "redirect of a form from https to http refused: " + next.Host;
        if (!SameOriginOrUpgrade(next, first)) return "redirect of a form to another host refused: " + next.Host;
        return null;
    }

    private static bool IsCredentialHeader(string name) =>
        string.Equals(name, "authorization", StringComparison.OrdinalIgnoreCase) || string.Equals(name, "cookie", StringComparison.OrdinalIgnoreCase);

    /// <summary>The settings' cap on a reply: the image one, or the one for text and JSON.</summary>
    public static long ReplyLimit(bool image) =>
        image ? SettingBytes(HttpOptions.MaxImageReplySetting, HttpOptions.Current.MaxImageReplyBytes, DefaultMaxImageReplyBytes)
              : SettingBytes(HttpOptions.MaxReplySetting, HttpOptions.Current.MaxReplyBytes, DefaultMaxReplyBytes);

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, byte> warnedSettings = new();

    private static long SettingBytes(string key, string? text, long fallback)
    {
        if (text == null) return fallback;
        if (long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var v) && v > 0) return v;
        // Said once per wrong value, not once per request.
        if (warnedSettings.TryAdd(key + "=" + text, 0))
            Log.Warning("WebRequest - SendAsync() setting {0}=\"{1}\" is not a positive number of bytes; using {2}", key, text, fallback);
        return fallback;
    }

    private void CopyHeaders(HttpHeaders headers)
    {
        foreach (var (name, values) in headers) responseHeaders[name] = string.Join(", ", values);
    }

    public void Dispose()
    {
        Data = [];
        Texture = null;
    }
}
