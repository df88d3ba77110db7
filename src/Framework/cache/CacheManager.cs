using System.Diagnostics;
using Talvoro.Platform;

namespace Talvoro.Cache;

/// <summary>
/// A namespaced key-value store with per-entry lifetimes, one file per namespace in "cache" of the data folder.
/// Changes live in memory and reach the file on flushes (scene loads, pause, quit, through the "CacheManager"
/// driver object) on a background thread that writes a snapshot. Main thread only, except that write.
/// </summary>
public class CacheManager
{
    public const string CacheFileDir = "cache";
    public const string CacheFileExt = ".dat";

    /// <summary>Turns on this class's informational lines.</summary>
    public static bool DEBUG { get; set; }

    /// <summary>
    /// Deletes the file that an <see cref="CacheContentType.ImageFile"/> entry's record names; the file manager
    /// plugs its own here, since only it knows where downloads may live.
    /// </summary>
    public static Action<string?>? ImageFileRemover { get; set; }

    private static readonly Dictionary<string, CacheManager> managers = new(StringComparer.Ordinal);
    private static CacheManagerMono? driver;

    /// <summary>Seconds of game time after a change before it is written; 0 writes on flushes only.</summary>
    public float AutoSaveFrequency;

    private readonly string cacheNamespace;
    private readonly string cacheFileName;
    private readonly bool useCryptography;
    private readonly CacheCrypto? crypto;
    private Dictionary<string, CacheEntry> entries = new(StringComparer.Ordinal);
    private bool saved = true;
    private Routine? pendingSave;
    private Thread? writeFileThread;
    // Set by the write thread; a failed or skipped write makes the next flush write again.
    private volatile bool lastWriteFailed;
    private bool followUpWrite;
    // Nothing is written while the stored file could not be read and could not be kept aside.
    private bool fileLocked;
    // The file is there but could not be read (no permission, held by another program): memory holds this run's
    // changes, nothing is written over the file, and every save first tries to read it again.
    private bool fileUnreadable;

    /// <summary>Lets tests break a write midway (a kill); wraps the stream the file is written to.</summary>
    internal Func<Stream, Stream>? WriteStreamFilter;

    protected CacheManager(string cacheNamespace, bool useCryptography)
    {
        this.cacheNamespace = cacheNamespace;
        this.useCryptography = useCryptography;
        if (DEBUG) Log.Info("CacheManager - CacheManager() namespace={0}", cacheNamespace);

        var folder = CacheFolder;
        try { Directory.CreateDirectory(folder); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("CacheManager - CacheManager() cannot create the folder " + folder + ": " + e.Message);
        }
        cacheFileName = folder + "/" + cacheNamespace + CacheFileExt;

        if (useCryptography)
        {
            crypto = CacheCrypto.Open(folder, out var problem);
            if (crypto == null)
            {
                // Without the key the file can be neither read nor replaced; it stays as it is for a later run.
                Log.Error("CacheManager - CacheManager() namespace={0} is kept in memory only: {1}", cacheNamespace, problem);
                fileLocked = true;
                return;
            }
        }
        LoadCacheFile();
    }

    public static string CacheFolder => DataFolder.Path + "/" + CacheFileDir;

    public string Namespace => cacheNamespace;
    public string FileName => cacheFileName;
    public bool UseCryptography => useCryptography;
    /// <summary>Whether the file holds what memory holds.</summary>
    public bool IsSaved => saved;
    /// <summary>Whether what memory holds cannot reach the file now: it could not be read, or the last write failed.</summary>
    public bool CannotSave => fileUnreadable || (lastWriteFailed && !IsWriting);
    /// <summary>Whether any open namespace cannot save now (<see cref="CannotSave"/>).</summary>
    public static bool AnyCannotSave
    {
        get
        {
            // Asked every step while the end card is up: a plain loop, no enumerator or delegate to allocate.
            foreach (var m in managers.Values) if (m.CannotSave) return true;
            return false;
        }
    }

    /// <summary>
    /// Called when a file that could not be read at first is read after all: memory, which holds this run's changes,
    /// has kept its entries, and this gets the file's entries for the same keys so that the owner can merge them.
    /// </summary>
    public Action<IReadOnlyDictionary<string, CacheEntry>>? LateRead { get; set; }

    /// <summary>Whether a background write is running now.</summary>
    public bool IsWriting => writeFileThread is { IsAlive: true };

    // ---------- registry ----------

    /// <summary>The namespace's manager, created and loaded on first use; the flag counts only then.</summary>
    public static CacheManager GetCache(string cacheNamespace, bool useCryptography)
    {
        if (managers.TryGetValue(cacheNamespace, out var m)) return m;
        m = new CacheManager(cacheNamespace, useCryptography);
        managers[cacheNamespace] = m;
        return m;
    }

    public static void FlushAll()
    {
        foreach (var m in managers.Values.ToArray()) m.Flush();
    }

    /// <summary>Flushes every namespace and waits until every file is written (for quitting).</summary>
    public static void FlushAllAndWait()
    {
        foreach (var m in managers.Values.ToArray()) m.FlushAndWait();
    }

    public static void DeleteAllCache()
    {
        foreach (var m in managers.Values) m.ClearCache();
        var folder = CacheFolder;
        if (!Directory.Exists(folder)) return;
        foreach (var file in Directory.GetFiles(folder))
        {
            try { File.Delete(file); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error("CacheManager - DeleteAllCache() cannot delete " + file + ": " + e.Message);
            }
        }
    }

    /// <summary>
    /// Removes expired entries of the namespaces on disk. Only namespaces already open are cleaned: nothing on
    /// disk says whether a file is encrypted, and reading a plain file as encrypted would throw it away.
    /// </summary>
    public static void CleanUpAll(bool deleteEmptyFile)
    {
        if (DEBUG) Log.Info("CacheManager - CleanUpAllFiles() deleteEmptyFile={0}", deleteEmptyFile ? "True" : "False");
        foreach (var name in GetNamespaces())
        {
            if (managers.TryGetValue(name, out var m)) m.CleanUp(deleteEmptyFile);
            else if (DEBUG) Log.Info("CacheManager - CleanUpAllFiles() namespace={0} is not open, skipped", name);
        }
    }

    /// <summary>The namespaces that have a file in the cache folder.</summary>
    public static string[] GetNamespaces()
    {
        var folder = CacheFolder;
        if (!Directory.Exists(folder)) return [];
        try
        {
            return Directory.GetFiles(folder, "*" + CacheFileExt)
                .Where(f => string.Equals(Path.GetExtension(f), CacheFileExt, StringComparison.Ordinal) && !Path.GetFileName(f).StartsWith('.'))
                .Select(Path.GetFileNameWithoutExtension)
                .OfType<string>()
                .ToArray();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("CacheManager - GetNamespaces() cannot list " + folder + ": " + e.Message);
            return [];
        }
    }

    /// <summary>
    /// The start-up hook: creates the hidden "CacheManager" object that flushes every namespace when a scene has
    /// loaded, when the app pauses and when it quits. Call once when the app starts (again after a new engine).
    /// </summary>
    public static void CreateMonoObject()
    {
        if (Engine.Current == null || Engine.Current.IsQuitting) return;
        if (driver != null && driver.IsAlive) return;
        var go = new GameObject("CacheManager");
        driver = go.AddComponent<CacheManagerMono>();
    }

    internal static CacheManagerMono? Driver => driver != null && driver.IsAlive ? driver : null;

    internal static void DriverDestroyed(CacheManagerMono mono)
    {
        if (driver == mono) driver = null;
    }

    /// <summary>Waits for running writes, then forgets every manager, as a new process would start (tests, tools).</summary>
    internal static void ResetRegistry()
    {
        foreach (var m in managers.Values) m.WaitForWrite();
        managers.Clear();
    }

    /// <summary>Real seconds between two tries of a namespace that cannot save (a full disk, a file it cannot read).</summary>
    public const float RetrySeconds = 3f;
    private double nextRetryAt;

    // A namespace that cannot save is tried again every few seconds while the game runs, not only at the next flush.
    internal static void RetryCannotSave()
    {
        // Looked at every step: the managers are copied (a flush may open another) only when one is due.
        var any = false;
        foreach (var m in managers.Values)
            if (m.CannotSave && !m.IsWriting && Time.RealTimeAsDouble >= m.nextRetryAt) { any = true; break; }
        if (!any) return;
        foreach (var m in managers.Values.ToArray())
        {
            if (!m.CannotSave || m.IsWriting || Time.RealTimeAsDouble < m.nextRetryAt) continue;
            m.nextRetryAt = Time.RealTimeAsDouble + RetrySeconds;
            m.Flush();
        }
    }

    // Writes that were held back because another write was running go out once it has finished.
    internal static void WriteHeldBack()
    {
        foreach (var m in managers.Values)
            if (m.followUpWrite && !m.IsWriting) { m.followUpWrite = false; m.Flush(); }
    }

    // ---------- entries ----------

    public bool IsCacheValid(string key) => entries.TryGetValue(key, out var e) && e.IsValid;

    public string? GetData(string key, CacheGetMode mode = CacheGetMode.Default)
    {
        if (DEBUG) Log.Info("CacheManager - GetData() namespace={0} key={1} mode={2}", cacheNamespace, key, mode);
        if (!entries.TryGetValue(key, out var entry)) return null;
        if (mode == CacheGetMode.Forced || entry.IsValid)
        {
            if (DEBUG) Log.Info("CacheManager - GetData() cache found");
            return entry.Data;
        }
        if (DEBUG) Log.Info("CacheManager - GetData() cache expired");
        if (mode != CacheGetMode.NoClear) ClearData(key);
        return null;
    }

    public void SetData(string key, string? value, double seconds, CacheContentType contentType = CacheContentType.Text)
    {
        if (DEBUG)
            Log.Info("CacheManager - SetData() namespace={0} key={1} seconds={2} contentType={3} value={4}", cacheNamespace, key, seconds, contentType, value);
        if (entries.TryGetValue(key, out var old) && old.GetExpirationDelay() > 0 && seconds == old.Duration)
        {
            // Same finite lifetime still running: the value changes, the clock does not restart.
            old.Data = value;
            entries[key] = old;
        }
        else
        {
            entries[key] = new CacheEntry(WallClock.UtcNow, seconds, value, contentType);
        }
        saved = false;
        SaveCacheFile(false);
    }

    public void SetData(ICachable value) => SetData(value.CacheKey, value.Serialize(), value.CacheTime, value.ContentType);

    public void ClearData(string key) => ClearData(key, true);

    private void ClearData(string key, bool saveCacheFile)
    {
        if (!entries.TryGetValue(key, out var entry)) return;
        if (entry.ContentType == CacheContentType.ImageFile) RemoveImageFile(entry.Data);
        entries.Remove(key);
        saved = false;
        if (saveCacheFile) SaveCacheFile(false);
    }

    private static void RemoveImageFile(string? record)
    {
        var remover = ImageFileRemover;
        if (remover == null)
        {
            if (DEBUG) Log.Info("CacheManager - ClearData() no file remover is set; the file stays");
            return;
        }
        try { remover(record); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error("CacheManager - ClearData() cannot delete the cached file: " + e.Message);
        }
    }

    public double GetDataExpiration(string key) => entries.TryGetValue(key, out var e) ? e.GetExpirationDelay() : 0;

    public void SetDataExpiration(string key, double seconds)
    {
        if (DEBUG) Log.Info("CacheManager - SetDataExpiration() namespace={0} key={1} seconds={2}", cacheNamespace, key, seconds);
        if (!entries.TryGetValue(key, out var e))
        {
            Log.Warning("CacheManager - SetDataExpiration() failed because entries dct doesn't contain {0}", key);
            return;
        }
        e.Time = WallClock.UtcNow;
        e.Duration = seconds;
        entries[key] = e;
        saved = false;
        SaveCacheFile(false);
    }

    public void CleanUp(bool deleteEmptyFile)
    {
        if (DEBUG) Log.Info("CacheManager - CleanUp() namespace={0} deleteEmptyFile={1}", cacheNamespace, deleteEmptyFile ? "True" : "False");
        if (entries.Count == 0)
        {
            if (deleteEmptyFile) DeleteFile();
            return;
        }
        var expired = entries.Where(p => p.Value.GetExpirationDelay() == 0).Select(p => p.Key).ToList();
        if (expired.Count == 0) return;
        foreach (var key in expired)
        {
            if (DEBUG) Log.Info("CacheManager - CleanUp() namespace={0} expired key={1}", cacheNamespace, key);
            ClearData(key, false);
        }
        if (entries.Count == 0 && deleteEmptyFile && File.Exists(cacheFileName))
        {
            DeleteFile();
            saved = true;
        }
        else
        {
            saved = false;
            SaveCacheFile(false);
        }
    }

    private void DeleteFile()
    {
        if (fileLocked || fileUnreadable) return;
        WaitForWrite();
        try { if (File.Exists(cacheFileName)) File.Delete(cacheFileName); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("CacheManager - CleanUp() cannot delete " + cacheFileName + ": " + e.Message);
        }
    }

    public void Flush()
    {
        if (saved && !fileUnreadable && !(lastWriteFailed && !IsWriting)) return;
        if (DEBUG) Log.Info("CacheManager - Flush() namespace={0}", cacheNamespace);
        SaveCacheFile(true);
    }

    /// <summary>Flushes and waits until the file is written, so nothing is left behind at quit.</summary>
    public void FlushAndWait()
    {
        WaitForWrite();
        Flush();
        WaitForWrite();
    }

    /// <summary>Empties the map in memory; the file and the saved state stay as they are.</summary>
    public void ClearCache() => entries = new Dictionary<string, CacheEntry>(StringComparer.Ordinal);

    public Dictionary<string, CacheEntry> GetEntries() => entries;

    // ---------- file ----------

    private void SaveCacheFile(bool forced)
    {
        if (saved && !forced) return;
        if (!forced)
        {
            var mono = Driver;
            if (AutoSaveFrequency > 0 && pendingSave == null && mono != null)
                pendingSave = mono.StartRoutine(DelayedSave(AutoSaveFrequency));
            return;
        }

        if (pendingSave != null)
        {
            Driver?.StopRoutine(pendingSave);
            pendingSave = null;
        }
        if (fileLocked) { saved = true; return; }
        if (fileUnreadable && !ReadAgain()) return;
        if (IsWriting)
        {
            // One write at a time: this one follows when the running write has finished.
            followUpWrite = true;
            return;
        }
        var snapshot = entries.ToArray();
        lastWriteFailed = false;
        // The world's end waits for it too: its folder may go with it.
        var written = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        writeFileThread = new Thread(() =>
        {
            try { WriteFile(snapshot); }
            finally { written.SetResult(); }
        })
        {
            // A foreground thread: the process waits for a started write before it exits.
            IsBackground = false,
            Name = "CacheManager " + cacheNamespace,
        };
        writeFileThread.Start();
        Engine.Current?.TrackWrite(written.Task);
        saved = true;
    }

    private System.Collections.IEnumerator DelayedSave(float seconds)
    {
        yield return new WaitForSeconds(seconds);
        pendingSave = null;
        Flush();
    }

    /// <summary>Blocks until the running write, if any, has finished.</summary>
    public void WaitForWrite() => writeFileThread?.Join();

    /// <summary>Writes the given entries to the namespace's file (on the write thread).</summary>
    protected virtual void WriteFile(IReadOnlyCollection<KeyValuePair<string, CacheEntry>> entries)
    {
        var watch = Stopwatch.StartNew();
        try
        {
            AtomicFile.Write(cacheFileName, file =>
            {
                var target = WriteStreamFilter?.Invoke(file) ?? file;
                if (crypto != null)
                {
                    using var encrypted = crypto.EncryptTo(target);
                    using var buffered = new BufferedStream(encrypted, 64 * 1024);
                    CacheFileFormat.Write(buffered, entries);
                }
                else
                {
                    // Not disposed: that would close the file before it is flushed to disk.
                    var buffered = new BufferedStream(target, 64 * 1024);
                    CacheFileFormat.Write(buffered, entries);
                    buffered.Flush();
                }
            });
        }
        catch (Exception e)
        {
            // The last stop on the write thread: an escaping exception would end the process.
            lastWriteFailed = true;
            Log.Error("CacheManager - WriteFile() namespace={0} cannot write {1}, the previous file is kept: {2}", cacheNamespace, cacheFileName, e.Message);
        }
        if (DEBUG)
            Log.Info("CacheManager - WriteFile() namespace={0} useCryptography={1} duration={2}ms", cacheNamespace, useCryptography ? "True" : "False", watch.ElapsedMilliseconds);
    }

    private void LoadCacheFile()
    {
        if (DEBUG)
            Log.Info("CacheManager - LoadCacheFile() namespace={0} useCryptography={1} fileName={2}", cacheNamespace, useCryptography ? "True" : "False", cacheFileName);
        if (!StoredFile.TryRead(cacheFileName, out var bytes, out var problem))
        {
            if (!fileUnreadable)
                Log.Warning("CacheManager - LoadCacheFile() namespace={0} cannot read {1} ({2}); it is left alone, changes stay in memory and every save tries it again", cacheNamespace, cacheFileName, problem);
            fileUnreadable = true;
            return;
        }
        fileUnreadable = false;
        if (bytes == null) return;
        if (TryDecode(bytes, crypto, out var read, out var failure))
        {
            entries = read;
            return;
        }
        // A file of an earlier build, under the key it shipped: taken in, and written again under this one's.
        if (crypto?.Earlier is { } earlier && TryDecode(bytes, earlier, out read, out _))
        {
            entries = read;
            saved = false;
            Log.Info("CacheManager - LoadCacheFile() namespace={0} {1} was written under an earlier build's key; it is written again under this installation's", cacheNamespace, cacheFileName);
            return;
        }
        KeepAside(failure!);
    }

    // Read whole but not understood: the content is corrupt (a short one ends the memory stream: an IOException).
    private static bool TryDecode(byte[] bytes, CacheCrypto? key, out Dictionary<string, CacheEntry> read, out Exception? failure)
    {
        try
        {
            if (key != null) bytes = key.Decrypt(bytes);
            using var plain = new MemoryStream(bytes, writable: false);
            read = CacheFileFormat.Read(plain);
            failure = null;
            return true;
        }
        catch (Exception e) when (e is IOException or InvalidDataException or System.Security.Cryptography.CryptographicException)
        {
            read = null!;
            failure = e;
            return false;
        }
    }

    // The file that could not be read is tried again; once read, memory's entries (this run's) stay on top of it.
    private bool ReadAgain()
    {
        var inMemory = entries;
        entries = new Dictionary<string, CacheEntry>(StringComparer.Ordinal);
        LoadCacheFile();
        if (fileUnreadable)
        {
            entries = inMemory;
            return false;
        }
        var stored = new Dictionary<string, CacheEntry>(StringComparer.Ordinal);
        foreach (var (key, entry) in inMemory)
        {
            if (entries.TryGetValue(key, out var old)) stored[key] = old;
            entries[key] = entry;
        }
        Log.Info("CacheManager - LoadCacheFile() namespace={0} {1} can be read again: {2} entries taken in", cacheNamespace, cacheFileName, entries.Count);
        saved = false;
        if (stored.Count > 0) LateRead?.Invoke(stored);
        return true;
    }

    // An unreadable file is moved aside, never overwritten: the next save starts a fresh one.
    private void KeepAside(Exception reason)
    {
        try
        {
            var aside = KeptAside.Keep(cacheFileName, move: true);
            Log.Warning("CacheManager - LoadCacheFile() namespace={0} file is unreadable ({1}); kept as {2}, starting empty", cacheNamespace, reason.Message, aside);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            fileLocked = true;
            Log.Error("CacheManager - LoadCacheFile() namespace={0} file is unreadable ({1}) and cannot be moved aside ({2}); it is left untouched and nothing is saved", cacheNamespace, reason.Message, e.Message);
        }
        entries = new Dictionary<string, CacheEntry>(StringComparer.Ordinal);
    }
}
