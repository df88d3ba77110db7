using System.Net.Http.Headers;

namespace Talvoro.Platform;

/// <summary>
/// One HTTP request over the app's shared HttpClient: GET (body kept in memory), GET decoded as an image, or a
/// form POST. <see cref="SendAsync"/> completes with the result filled in; it never throws for network trouble.
/// </summary>
public sealed class WebRequest : IDisposable
{
    private static readonly HttpClient client = new(new SocketsHttpHandler
    {
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        UseCookies = false,
        AllowAutoRedirect = true,
    })
    { Timeout = System.Threading.Timeout.InfiniteTimeSpan };

    private readonly HttpMethod method;
    private readonly WebForm? form;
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
    }

    public static WebRequest Get(Uri uri) => new(uri.OriginalString, uri, HttpMethod.Get, null, false);
    public static WebRequest GetTexture(Uri uri) => new(uri.OriginalString, uri, HttpMethod.Get, null, true);
    public static WebRequest Post(Uri uri, WebForm form) => new(uri.OriginalString, uri, HttpMethod.Post, form, false);

    /// <summary>A request that was never sent (its address is unusable), already failed with the reason.</summary>
    public static WebRequest Refused(string url, string error) =>
        new(url, null, HttpMethod.Get, null, false) { Result = WebRequestResult.ConnectionError, Error = error };

    public string Url { get; }
    /// <summary>The parsed address; null for a refused request.</summary>
    public Uri? Uri { get; }
    /// <summary>The limit for the whole request, connection to last byte.</summary>
    public TimeSpan Timeout { get; set; } = TimeSpan.FromSeconds(10);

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
            using var message = new HttpRequestMessage(method, Uri);
            foreach (var (name, value) in requestHeaders)
                if (!message.Headers.TryAddWithoutValidation(name, value))
                    throw new ArgumentException("header " + name + " cannot be set on a request");
            if (form != null) message.Content = form.ToContent();

            using var response = await client.SendAsync(message, HttpCompletionOption.ResponseContentRead, limit.Token).ConfigureAwait(false);
            ResponseCode = (long)response.StatusCode;
            CopyHeaders(response.Headers);
            CopyHeaders(response.Content.Headers);
            Data = await response.Content.ReadAsByteArrayAsync(limit.Token).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
            {
                Error = "HTTP/1.1 " + ResponseCode + " " + response.ReasonPhrase;
                Result = WebRequestResult.ProtocolError;
                return;
            }
            if (decodeImage)
            {
                if (!ImageCodec.TryDecode(Data, out var texture, out var decodeError))
                {
                    Error = "cannot decode the image: " + decodeError;
                    Result = WebRequestResult.DataProcessingError;
                    return;
                }
                Texture = texture;
            }
            Result = WebRequestResult.Success;
        }
        catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
        {
            Error = "Request timeout";
            Result = WebRequestResult.ConnectionError;
        }
        catch (OperationCanceledException)
        {
            Error = "Request aborted";
            Result = WebRequestResult.ConnectionError;
        }
        catch (HttpRequestException e)
        {
            Error = e.Message;
            Result = WebRequestResult.ConnectionError;
        }
        catch (Exception e) when (e is IOException or ArgumentException or InvalidOperationException or NotSupportedException)
        {
            Error = e.Message;
            Result = WebRequestResult.ConnectionError;
        }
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
