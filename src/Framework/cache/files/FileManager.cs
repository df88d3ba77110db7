using System.Globalization;
using Talvoro.Platform;
using Talvoro.Utilities;

namespace Talvoro.Cache;

/// <summary>
/// Downloads images and text files by address, at most <see cref="MaxConcurrentOperations"/> at a time, and keeps
/// them: images as PNG files in the "httpfiles" folder of the cache folder, texts inside the index, both indexed in
/// the unencrypted "httpfiles" cache namespace with the lifetime the caller asks for. Requests for an address already
/// queued or downloading share that download. Main thread only.
/// A stored file's name comes only from the hash of its address, and nothing outside the "httpfiles" folder is read,
/// written or deleted through an index entry: an entry that points elsewhere is refused and logged.
/// </summary>
public static class FileManager
{
    public const string CacheNamespace = "httpfiles";
    public const string ImageFolderName = "httpfiles";

    public static int MaxConcurrentOperations = 5;
    /// <summary>Real-time seconds after which a running download is marked Timeout; 0 or less turns the watch off.</summary>
    public static float LoadingTimeout = 2;
    /// <summary>Turns the informational "[FileManager] " lines on; warnings and errors always appear.</summary>
    public static bool DEBUG;

    private static Queue<LoadingOperation>? waitingOperations;
    private static List<LoadingOperation>? loadingOperations;
    private static readonly WorldLocal<FileManagerMono?> instanceOfWorld = new();
    private static FileManagerMono? instance { get => instanceOfWorld.Value; set => instanceOfWorld.Value = value; }

    /// <summary>The folder of downloaded images: data folder / "cache" / "httpfiles".</summary>
    public static string ImageFolder => Path.GetFullPath(DataFolder.Combine(CacheManager.CacheFileDir, ImageFolderName));

    /// <summary>Where the image of a cache key lives. The key is the decimal hash, so the name cannot climb out.</summary>
    public static string GetImageFilePath(string cacheKey) => Path.Combine(ImageFolder, cacheKey + ".png");

    public static IReadOnlyCollection<LoadingOperation> WaitingOperations => waitingOperations?.ToArray() ?? [];
    public static IReadOnlyCollection<LoadingOperation> LoadingOperations => loadingOperations?.ToArray() ?? [];

    public static void LoadImage(string url, ILoadingHandler? handler, int cacheTime)
    {
        if (!IsAbsoluteUrl(url))
        {
            handler?.OnLoadingError(string.Format(CultureInfo.InvariantCulture, "Bad url! url={0}", url));
            return;
        }
        var cached = GetCachedImage(url);
        if (cached != null)
        {
            Log(string.Format(CultureInfo.InvariantCulture, "Image was found in cache Url={0}", url));
            if (handler != null) Call(() => handler.OnLoadingComplete(cached), "OnLoadingComplete", url);
            return;
        }
        Enqueue<ImageLoadingOperation>(url, handler, () => new ImageLoadingOperation(url, cacheTime));
    }

    public static void LoadText(string url, ILoadingHandler? handler, int cacheTime)
    {
        if (!IsAbsoluteUrl(url))
        {
            handler?.OnLoadingError(string.Format(CultureInfo.InvariantCulture, "Bad url! url={0}", url));
            return;
        }
        var cached = GetCachedText(url);
        if (cached != null)
        {
            Log(string.Format(CultureInfo.InvariantCulture, "Text was found in cache Url={0}", url));
            if (handler != null) Call(() => handler.OnLoadingComplete(cached), "OnLoadingComplete", url);
            return;
        }
        Enqueue<TextLoadingOperation>(url, handler, () => new TextLoadingOperation(url, cacheTime));
    }

    /// <summary>Removes the handler from every queued and running operation; it hears nothing more.</summary>
    public static void Unsubscribe(ILoadingHandler? handler)
    {
        if (handler == null) return;
        if (waitingOperations != null) foreach (var op in waitingOperations) op.RemoveHandler(handler);
        if (loadingOperations != null) foreach (var op in loadingOperations) op.RemoveHandler(handler);
    }

    /// <summary>Deletes the image file an index record names (the cache calls this when it drops an image entry).
    /// Only a file inside the "httpfiles" folder is ever deleted; any other path is refused and logged.</summary>
    public static void DeleteFile(string? cacheFiledata)
    {
        var record = CacheFileData.FromJson(cacheFiledata);
        if (record == null || string.IsNullOrEmpty(record.Content)) return;
        if (!IsInsideImageFolder(record.Content))
        {
            LogWarning(string.Format(CultureInfo.InvariantCulture, "DeleteFile refused a path outside the {0} folder: {1}", ImageFolderName, record.Content));
            return;
        }
        try
        {
            if (File.Exists(record.Content)) File.Delete(record.Content);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            LogWarning(string.Format(CultureInfo.InvariantCulture, "DeleteFile failed fileName={0}: {1}", record.Content, e.Message));
        }
    }

    /// <summary>Whether a path is a file directly inside the images folder (after resolving "..").</summary>
    public static bool IsInsideImageFolder(string path)
    {
        try
        {
            var full = Path.GetFullPath(path);
            return string.Equals(Path.GetDirectoryName(full), ImageFolder, StringComparison.Ordinal);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return false;
        }
    }

    public static bool IsAbsoluteUrl(string? url) =>
        !string.IsNullOrEmpty(url) && Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);

    /// <summary>The 32-bit text hash that names stored files (shared with the error codes).</summary>
    public static int TextHash(string text) => Talvoro.Utilities.HashUtilities.TextHash(text);

    public static void Log(string message)
    {
        if (DEBUG) Talvoro.Platform.Log.Info("[FileManager] {0}", message);
    }

    public static void LogWarning(string message) => Talvoro.Platform.Log.Warning("[FileManager] {0}", message);

    public static void LogError(string message) => Talvoro.Platform.Log.Error("[FileManager] {0}", message);

    private static void Enqueue<T>(string url, ILoadingHandler? handler, Func<LoadingOperation> create) where T : LoadingOperation
    {
        // Only a download of the same kind is shared: an image handler must never be handed a text.
        var existing = FindPending<T>(url);
        if (existing != null)
        {
            existing.AddHandler(handler);
            return;
        }
        var op = create();
        op.AddHandler(handler);
        (waitingOperations ??= new Queue<LoadingOperation>()).Enqueue(op);
        var driver = Driver();
        driver.Enabled = true;
    }

    private static LoadingOperation? FindPending<T>(string url) where T : LoadingOperation
    {
        if (waitingOperations != null)
            foreach (var op in waitingOperations)
                if (!op.IsDispatched && op.Url == url && op is T) return op;
        if (loadingOperations != null)
            foreach (var op in loadingOperations)
                if (!op.IsDispatched && op.Url == url && op is T) return op;
        return null;
    }

    private static FileManagerMono Driver()
    {
        if (instance != null && instance.IsAlive) return instance;
        var go = new GameObject("FileManager");
        GameObject.DontDestroyOnLoad(go);
        instance = go.AddComponent<FileManagerMono>();
        return instance;
    }

    internal static void Tick(FileManagerMono driver)
    {
        if (waitingOperations == null && loadingOperations == null)
        {
            driver.Enabled = false;
            return;
        }
        if (loadingOperations != null)
        {
            loadingOperations.RemoveAll(op => op.Status == LoadingStatus.Complete);
            if (loadingOperations.Count == 0) loadingOperations = null;
        }
        var running = loadingOperations?.Count ?? 0;
        if (waitingOperations != null && running < MaxConcurrentOperations)
        {
            var take = Math.Min(MaxConcurrentOperations - running, waitingOperations.Count);
            for (var i = 0; i < take; i++)
            {
                var op = waitingOperations.Dequeue();
                if (LoadingTimeout > 0) op.StartTimeout(LoadingTimeout);
                (loadingOperations ??= new List<LoadingOperation>()).Add(op);
                op.Load();
            }
        }
        if (waitingOperations is { Count: 0 }) waitingOperations = null;
    }

    internal static void Schedule(float realSeconds, Action action) => Driver().RunAfterRealtime(realSeconds, action);

    /// <summary>Makes the bytes and writes them on a worker; <paramref name="done"/> runs back on the main thread
    /// with the outcome.</summary>
    internal static void WriteInBackground(string path, Func<byte[]> bytes, Action<bool> done)
    {
        var task = Task.Run(() => AtomicFile.WriteAllBytes(path, bytes()));
        Engine.Current?.TrackWrite(task);
        Driver().RunWhenDone(task, () =>
        {
            if (task.IsFaulted)
                LogError(string.Format(CultureInfo.InvariantCulture, "SaveFile write failed fileName={0}: {1}", path, task.Exception?.GetBaseException().Message));
            done(task.IsCompletedSuccessfully);
        });
    }

    internal static void Call(Action action, string what, string url)
    {
        try { action(); }
        catch (Exception e) { Talvoro.Platform.Log.Error("[FileManager] a handler's " + what + " failed for Url=" + url + ": " + e.Message, e); }
    }

    // ---- the index ("httpfiles" namespace, unencrypted) ----

    private static CacheManager Index => CacheManager.GetCache(CacheNamespace, false);

    private static string KeyOf(string url) => TextHash(url).ToString(CultureInfo.InvariantCulture);

    /// <summary>The index record of an address, or null. A record stored for another address under the same hash
    /// counts as missing, so a hash collision never hands out another address's content.</summary>
    private static CacheFileData? GetCacheData(string url)
    {
        var record = CacheFileData.FromJson(Index.GetData(KeyOf(url), CacheGetMode.Default));
        if (record == null || string.IsNullOrEmpty(record.Url)) return null;
        if (!string.Equals(record.Url, url, StringComparison.Ordinal)) return null;
        return record;
    }

    private static string? GetCachedText(string url) => GetCacheData(url) is { ContentType: CacheContentType.Text } r ? r.Content : null;

    private static Texture2D? GetCachedImage(string url)
    {
        var record = GetCacheData(url);
        if (record == null || record.ContentType != CacheContentType.ImageFile || string.IsNullOrEmpty(record.Content)) return null;
        var key = KeyOf(url);
        var expected = GetImageFilePath(key);
        if (!string.Equals(SafeFullPath(record.Content), expected, StringComparison.Ordinal))
        {
            LogWarning(string.Format(CultureInfo.InvariantCulture, "Index entry refused: it points outside the {0} folder Url={1} fileName={2}", ImageFolderName, url, record.Content));
            Index.ClearData(key);
            return null;
        }
        if (!File.Exists(expected))
        {
            Index.ClearData(key);
            return null;
        }
        byte[] bytes;
        try { bytes = File.ReadAllBytes(expected); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            LogWarning(string.Format(CultureInfo.InvariantCulture, "Image read failed Url={0} fileName={1}: {2}", url, expected, e.Message));
            return null;
        }
        if (ImageCodec.TryDecode(bytes, out var texture, out _)) return texture;
        LogWarning(string.Format(CultureInfo.InvariantCulture, "Image conversion failed Url={0} fileName={1}", url, expected));
        return null;
    }

    private static string SafeFullPath(string path)
    {
        try { return Path.GetFullPath(path); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException) { return ""; }
    }

    internal static void StoreEntry(string cacheKey, CacheFileData record, int seconds, CacheContentType contentType) =>
        Index.SetData(cacheKey, record.ToJson(), seconds, contentType);

    // ---- HTTP ----

    /// <summary>What a finished request tells an operation.</summary>
    internal readonly record struct Response(bool Success, string? Text, Texture2D? Texture, string? ContentType, string? Error, long ResponseCode);

    internal static void SendGet(string url, Action<Response> callback) => WebRequestUtilities.Get(url, r => callback(ResponseOf(r)));

    internal static void SendGetImage(string url, Action<Response> callback) => WebRequestUtilities.GetTexture(url, r => callback(ResponseOf(r)));

    private static Response ResponseOf(WebRequest r)
    {
        // A body that did not decode still came with a good answer: the operation then names the real problem
        // (a content type it does not take, or an invalid image) instead of a transport failure.
        var answered = r.Result == WebRequestResult.Success || (r.Result == WebRequestResult.DataProcessingError && r.ResponseCode is >= 200 and < 300);
        return new Response(answered, answered ? r.Text : null, r.Result == WebRequestResult.Success ? r.Texture : null,
            r.GetResponseHeader("content-type") ?? "", r.Error, r.ResponseCode);
    }

    /// <summary>Drops every queued and running operation and the driver (a fresh world in tests).</summary>
    internal static void ResetState()
    {
        waitingOperations = null;
        loadingOperations = null;
        instance = null;
    }
}
