using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Talvoro.TestSupport;

/// <summary>One request as the test server saw it.</summary>
public sealed record ReceivedRequest(string Method, string PathAndQuery, IReadOnlyDictionary<string, string> Headers, byte[] Body)
{
    public string BodyText => Encoding.UTF8.GetString(Body);
}

/// <summary>The answer a handler gives.</summary>
public sealed record Reply(int Status, byte[] Body, string ContentType = "application/json", IReadOnlyDictionary<string, string>? Headers = null, TimeSpan? Delay = null)
{
    public static Reply Text(string text, int status = 200, string contentType = "application/json") => new(status, Encoding.UTF8.GetBytes(text), contentType);
    public static Reply Bytes(byte[] body, string contentType) => new(200, body, contentType);

    /// <summary>A body written as it goes, sent chunked (no length announced); the writer stops when the client hangs up.</summary>
    public static Reply Streamed(Func<Stream, CancellationToken, Task> write, string contentType = "application/octet-stream") =>
        new(200, [], contentType) { Writer = write };

    /// <summary>A body of <paramref name="length"/> bytes of 'x', streamed chunked.</summary>
    public static Reply Filler(long length, string contentType = "application/json") => Streamed(async (s, cancel) =>
    {
        var chunk = new byte[64 * 1024];
        Array.Fill(chunk, (byte)'x');
        for (long sent = 0; sent < length;)
        {
            // The smaller value is taken as a long before the cast, so lengths beyond int range
            // work. A length of 100,000 goes out as 65,536 and then 34,464 bytes; zero writes
            // nothing.
            var n = (int)Math.Min(chunk.Length, length - sent);
            await s.WriteAsync(chunk.AsMemory(0, n), cancel);
            sent += n;
        }
    }, contentType);

    /// <summary>A redirect to <paramref name="location"/> (any text, even an address the client should refuse).</summary>
    public static Reply Redirect(string location, int status = 302) =>
        new(status, [], "text/plain", new Dictionary<string, string> { ["Location"] = location });

    /// <summary>
    /// When set, Serve sends what this delegate writes and ignores Body. The token it receives is
    /// cancelled by Dispose and is not tied to the client's connection.
    /// </summary>
    public Func<Stream, CancellationToken, Task>? Writer { get; init; }
}

/// <summary>
/// A real HTTP server on 127.0.0.1 and a free port, for tests of code that talks HTTP.
/// Every request is recorded; the handler decides the reply.
/// </summary>
public sealed class LocalHttpServer : IDisposable
{
    private readonly HttpListener listener;
    private readonly Func<ReceivedRequest, Reply> handler;
    private readonly List<ReceivedRequest> requests = new();
    private readonly CancellationTokenSource stop = new();

    public LocalHttpServer(Func<ReceivedRequest, Reply> handler)
    {
        this.handler = handler;
        (listener, Port) = Listen();
        BaseUrl = "http://127.0.0.1:" + Port + "/";
        _ = Task.Run(Loop);
    }

    public int Port { get; }
    /// <summary>"http://127.0.0.1:PORT/".</summary>
    public string BaseUrl { get; }

    /// <summary>
    /// Hands out a copy made under the lock, so a test can enumerate it while Serve tasks go on
    /// adding.
    /// </summary>
    public IReadOnlyList<ReceivedRequest> Requests { get { lock (requests) return requests.ToArray(); } }

    private async Task Loop()
    {
        while (!stop.IsCancellationRequested)
        {
            HttpListenerContext ctx;
            // GetContextAsync takes no token; stopping the listener is what ends a pending wait,
            // and the catches turn the resulting exception into a normal end of the loop.
            try { ctx = await listener.GetContextAsync(); }
            catch (Exception) when (stop.IsCancellationRequested) { return; }
            catch (HttpListenerException) { return; }
            catch (ObjectDisposedException) { return; }
            _ = Task.Run(() => Serve(ctx));
        }
    }

    private async Task Serve(HttpListenerContext ctx)
    {
        try
        {
            using var ms = new MemoryStream();
            await ctx.Request.InputStream.CopyToAsync(ms);
            // Header names are case-insensitive in HTTP, so "content-type" and "Content-Type" find
            // the same entry.
            var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
            foreach (var key in ctx.Request.Headers.AllKeys) if (key != null) headers[key] = ctx.Request.Headers[key] ?? "";
            var req = new ReceivedRequest(ctx.Request.HttpMethod, ctx.Request.Url!.PathAndQuery, headers, ms.ToArray());
            // Recorded before the handler runs, so the request is kept even if the handler throws
            // or the reply is delayed. The handler runs outside the lock, possibly for several
            // requests at once.
            lock (requests) requests.Add(req);
            Reply reply;
            try { reply = handler(req); }
            catch (Exception e) { reply = Reply.Text("handler failed: " + e.Message, 500, "text/plain"); }
            if (reply.Delay is { } delay) await Task.Delay(delay, stop.Token);
            ctx.Response.StatusCode = reply.Status;
            ctx.Response.ContentType = reply.ContentType;
            if (reply.Headers != null) foreach (var (k, v) in reply.Headers) ctx.Response.Headers[k] = v;
            if (reply.Writer != null)
            {
                // Must be set before the first write, because that write sends the response
                // headers.
                ctx.Response.SendChunked = true;
                await reply.Writer(ctx.Response.OutputStream, stop.Token);
            }
            else
            {
                ctx.Response.ContentLength64 = reply.Body.Length;
                await ctx.Response.OutputStream.WriteAsync(reply.Body);
            }
            ctx.Response.Close();
        }
        catch (Exception) { try { ctx.Response.Abort(); } catch (ObjectDisposedException) { } }
    }

    /// <summary>
    /// Listens on a port that was free a moment ago. The listener cannot ask for port 0, and another process may take
    /// the port found before it binds: then another port is tried.
    /// </summary>
    private static (HttpListener, int) Listen()
    {
        for (var attempt = 1; ; attempt++)
        {
            var l = new TcpListener(IPAddress.Loopback, 0);
            l.Start();
            var port = ((IPEndPoint)l.LocalEndpoint).Port;
            l.Stop();
            var http = new HttpListener();
            http.Prefixes.Add("http://127.0.0.1:" + port + "/");
            try
            {
                http.Start();
                return (http, port);
            }
            catch (HttpListenerException) when (attempt < 20) { http.Close(); }
        }
    }

    public void Dispose()
    {
        // Cancelled before the listener stops, so Loop's first catch filter already recognises the
        // shutdown.
        stop.Cancel();
        try { listener.Stop(); listener.Close(); } catch (ObjectDisposedException) { }
    }
}
