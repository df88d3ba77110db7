/*
 * Gives file and download tests an isolated world around a scripted local HTTP server. The
 * constructor clears the static cache, file manager and sprite state and sets known limits before
 * it starts the server. A test scripts replies by path, asks for them through Url, and steps
 * frames until its condition holds. Each request runs through Serve, which counts it and, while
 * HoldRequests is set, parks it at the gate until Release. Two of these fixtures must not be alive
 * at once, since each resets the same static state.
 */
using System.Collections.Concurrent;
using Talvoro.Cache;

namespace Talvoro.Framework.Tests.Files;

/// <summary>Records what a download reported.</summary>
internal sealed class RecordingHandler : ILoadingHandler
{
    public readonly List<object?> Completed = new();
    public readonly List<string> Errors = new();
    public bool Done => Completed.Count + Errors.Count > 0;
    public void OnLoadingComplete(object? data) => Completed.Add(data);
    public void OnLoadingError(string error) => Errors.Add(error);
}

/// <summary>
/// A fresh world with a temp data folder, an empty cache registry and file manager, and a local HTTP server whose
/// replies the test scripts per path. Requests can be held at a gate to see how many run at once.
/// </summary>
internal sealed class FilesFixture : IDisposable
{
    /// <summary>
    /// Keys have one leading slash and are compared with the whole path and query, so "a.png?v=2"
    /// needs its own route.
    /// </summary>
    private readonly ConcurrentDictionary<string, Func<Reply>> routes = new();
    private readonly SemaphoreSlim gate = new(0, int.MaxValue);
    private int inFlight;
    private int maxInFlight;

    public FilesFixture()
    {
        CacheManager.ResetRegistry();
        FileManager.ResetState();
        ImageLoader.ClearSharedSprites();
        CacheManager.ImageFileRemover = FileManager.DeleteFile;
        FileManager.LoadingTimeout = 2;
        FileManager.MaxConcurrentOperations = 5;
        WallClock.Override = null;
        World = new TestWorld();
        Server = new LocalHttpServer(Serve);
    }

    public TestWorld World { get; }
    public LocalHttpServer Server { get; }
    public bool HoldRequests { get; set; }
    public int MaxInFlight => Volatile.Read(ref maxInFlight);
    public int InFlight => Volatile.Read(ref inFlight);

    public string Url(string path) => Server.BaseUrl + path.TrimStart('/');

    /// <summary>
    /// The reply is a function that runs for each request, so a test can change its answer between
    /// calls. Routing the same path again replaces the earlier reply.
    /// </summary>
    public void Route(string path, Func<Reply> reply) => routes["/" + path.TrimStart('/')] = reply;

    public void RouteImage(string path, Texture2D? texture = null) =>
        Route(path, () => Reply.Bytes(ImageCodec.EncodeToPng(texture ?? Picture(4, 2)), "image/png"));

    public int RequestsTo(string path) => Server.Requests.Count(r => r.PathAndQuery == "/" + path.TrimStart('/'));

    /// <summary>Lets <paramref name="count"/> held requests answer.</summary>
    public void Release(int count = 1) => gate.Release(count);

    public static Texture2D Picture(int w, int h, Color? color = null)
    {
        var t = new Texture2D(w, h);
        t.Fill(color ?? new Color(0.2f, 0.6f, 1f));
        t.SetPixel(0, 0, Color.Red);
        return t;
    }

    public bool RunUntil(Func<bool> condition, float seconds = 10) => World.Engine.RunUntil(condition, seconds);

    /// <summary>Steps frames while real time passes, until the condition holds (HTTP answers arrive in real time).</summary>
    public bool WaitFor(Func<bool> condition) => World.PumpUntil(condition);

    public CacheManager Index => CacheManager.GetCache(FileManager.CacheNamespace, false);

    public static string KeyOf(string url) => FileManager.TextHash(url).ToString(System.Globalization.CultureInfo.InvariantCulture);

    private Reply Serve(ReceivedRequest request)
    {
        var now = Interlocked.Increment(ref inFlight);
        int seen;
        // Raises the maximum without a lock: the exchange stores only if nobody changed the value
        // since it was read. With a maximum of 2 and now = 3 it writes 3; if another request
        // stored 4 meanwhile, the exchange fails and the next read ends the loop.
        while ((seen = Volatile.Read(ref maxInFlight)) < now && Interlocked.CompareExchange(ref maxInFlight, now, seen) != seen) { }
        try
        {
            // The request is already counted here, so held ones show in InFlight. The time limit
            // turns a missing Release into a 500 reply.
            if (HoldRequests && !gate.Wait(TimeSpan.FromSeconds(20))) return Reply.Text("held too long", 500, "text/plain");
            return routes.TryGetValue(request.PathAndQuery, out var reply) ? reply() : Reply.Text("not found", 404, "text/plain");
        }
        finally { Interlocked.Decrement(ref inFlight); }
    }

    public void Dispose()
    {
        HoldRequests = false;
        // The gate opens before the server is disposed, so that requests still parked in Serve can
        // finish.
        gate.Release(1000);
        Server.Dispose();
        CacheManager.ResetRegistry();
        FileManager.ResetState();
        ImageLoader.ClearSharedSprites();
        WallClock.Override = null;
        World.Dispose();
    }
}
