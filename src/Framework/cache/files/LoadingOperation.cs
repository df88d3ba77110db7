using System.Globalization;
using Talvoro.Platform;

namespace Talvoro.Cache;

/// <summary>
/// One download that reports to any number of handlers. Waiting (queued) -> Loading (started by the file manager)
/// -> optionally Timeout (still loading after the watch) -> Complete (result dispatched, handlers dropped).
/// </summary>
public abstract class LoadingOperation
{
    protected List<ILoadingHandler>? handlers = new();
    protected float startTime;
    protected int totalLoadingTimeMs;
    protected readonly string? cacheKey;
    protected readonly int cacheTime;

    protected LoadingOperation(string url, int cacheTime)
    {
        Url = url;
        this.cacheTime = cacheTime;
        cacheKey = url == null ? null : FileManager.TextHash(url).ToString(CultureInfo.InvariantCulture);
    }

    public string Url { get; }
    public LoadingStatus Status { get; protected set; } = LoadingStatus.Waiting;
    public int TotalLoadingTimeMs => totalLoadingTimeMs;
    public string? CacheKey => cacheKey;
    /// <summary>Seconds the result is kept; 0 or less keeps nothing.</summary>
    public int CacheTime => cacheTime;

    /// <summary>Whether the result was already handed out (later handlers are not accepted).</summary>
    public bool IsDispatched => handlers == null;

    public void AddHandler(ILoadingHandler? handler)
    {
        if (handler == null || handlers == null || handlers.Contains(handler)) return;
        handlers.Add(handler);
    }

    public bool HasHandler(ILoadingHandler? handler) => handler != null && handlers != null && handlers.Contains(handler);

    public void RemoveHandler(ILoadingHandler? handler)
    {
        if (handler != null) handlers?.Remove(handler);
    }

    public virtual void Load()
    {
        startTime = Time.RealTime;
        if (!FileManager.IsAbsoluteUrl(Url))
        {
            DispatchError(string.Format(CultureInfo.InvariantCulture, "Bad url! url={0}", Url));
            return;
        }
        if (Status == LoadingStatus.Waiting) Status = LoadingStatus.Loading;
    }

    /// <summary>After <paramref name="delay"/> real seconds an operation still loading is marked Timeout; the
    /// download itself goes on and may still complete.</summary>
    public void StartTimeout(float delay) => FileManager.Schedule(delay, () =>
    {
        if (Status == LoadingStatus.Loading) Status = LoadingStatus.Timeout;
    });

    protected void DispatchComplete(object? data)
    {
        var list = Finish();
        if (list == null) return;
        foreach (var h in list) FileManager.Call(() => h.OnLoadingComplete(data), "OnLoadingComplete", Url);
    }

    protected void DispatchError(string error)
    {
        var list = Finish();
        if (list == null) return;
        foreach (var h in list) FileManager.Call(() => h.OnLoadingError(error), "OnLoadingError", Url);
    }

    private List<ILoadingHandler>? Finish()
    {
        if (handlers == null) return null;
        totalLoadingTimeMs = (int)Math.Round((Time.RealTime - startTime) * 1000f, MidpointRounding.AwayFromZero);
        var copy = handlers.ToList();
        handlers = null;
        Status = LoadingStatus.Complete;
        return copy;
    }
}
