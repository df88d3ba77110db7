using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Talvoro.Platform;

/// <summary>
/// What the desktop SDKs write instead of sending: one JSON object per call, appended as a line to a file in the
/// data folder, with the time, the call and its name first. One lock for all such files keeps lines whole; a line
/// left half-written (a full disk, a kill) is cut off before the next one is appended, and readers never see it.
/// </summary>
public static class JsonLinesFile
{
    private static readonly object gate = new();

    /// <summary>A local event file past this size loses its oldest lines, down to <see cref="TrimmedBytes"/>.</summary>
    internal static long MaxBytes { get; set; } = 2 * 1024 * 1024;
    internal static long TrimmedBytes => MaxBytes / 2;

    /// <summary>The files the local SDKs keep in the data folder; they are only a record, so their oldest lines may go.</summary>
    public static readonly string[] LocalFileNames = [LocalAnalyticsSdk.FileName, LocalSocialSdk.FileName, LocalCrashReportingSdk.FileName];

    /// <summary>
    /// Moves the file's lines to <paramref name="sending"/> for an upload, unless lines taken before are still
    /// waiting there; answers whether there is anything to send. Appends made meanwhile start a new file.
    /// </summary>
    public static bool TakeForSending(string path, string sending)
    {
        lock (gate)
        {
            if (File.Exists(sending)) return true;
            if (!File.Exists(path)) return false;
            File.Move(path, sending);
            return true;
        }
    }

    /// <summary>The whole lines of a file, without empty ones; a last line without its newline was torn and is left out.</summary>
    public static List<string> ReadLines(string path)
    {
        var text = File.ReadAllText(path);
        var end = text.LastIndexOf('\n');
        if (end < 0) return [];
        return text[..end].Split('\n').Where(l => l.Length > 0).ToList();
    }

    /// <summary>
    /// Appends one line; returns null when written, else why not (the caller decides how to report it). With
    /// <paramref name="capped"/> the file keeps only its newest lines once it grows past <see cref="MaxBytes"/>.
    /// </summary>
    public static string? Append(string path, string call, string name, Action<Utf8JsonWriter>? extra, bool capped = false)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("time", WallClock.UtcNow.ToString("O", CultureInfo.InvariantCulture));
            w.WriteString("call", call);
            w.WriteString("name", name);
            extra?.Invoke(w);
            w.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        lock (gate)
        {
            try
            {
                DataFolder.CheckWritable(path);
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                long length;
                // No buffer of its own: the line goes to the file in one write.
                using (var fs = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.Read, bufferSize: 0))
                {
                    CutTornTail(fs);
                    fs.Seek(0, SeekOrigin.End);
                    fs.Write(buffer.GetBuffer(), 0, (int)buffer.Length);
                    length = fs.Length;
                }
                if (capped && length > MaxBytes) KeepNewest(path, TrimmedBytes);
                return null;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return e.Message;
            }
        }
    }

    /// <summary>
    /// Drops the oldest whole lines of a file until at most <paramref name="bytes"/> are left (none: the file goes);
    /// answers how many bytes went. Appends made meanwhile wait for it.
    /// </summary>
    public static long DropOldest(string path, long bytes)
    {
        lock (gate)
        {
            if (!File.Exists(path)) return 0;
            var before = new FileInfo(path).Length;
            if (before <= bytes) return 0;
            if (bytes <= 0) { File.Delete(path); return before; }
            return before - KeepNewest(path, bytes);
        }
    }

    /// <summary>Trims the local event files in a data folder that grew past the cap (at start). Never throws.</summary>
    public static void TrimLocalFiles(string folder)
    {
        foreach (var name in LocalFileNames)
        {
            var path = Path.Combine(folder, name);
            string? problem = null;
            long kept = -1;
            lock (gate)
            {
                try
                {
                    if (File.Exists(path) && new FileInfo(path).Length > MaxBytes) kept = KeepNewest(path, TrimmedBytes);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { problem = e.Message; }
            }
            // Logged outside the lock: a log hook may append to these files.
            if (problem != null) Log.Warning("JsonLinesFile - TrimLocalFiles() cannot trim " + path + ": " + problem);
            else if (kept >= 0) Log.Info("JsonLinesFile - TrimLocalFiles() {0} trimmed to its newest {1} bytes", path, kept);
        }
    }

    // A file that does not end in a newline ends in a torn line: it goes, so the next line starts whole.
    private static void CutTornTail(FileStream fs)
    {
        if (fs.Length == 0) return;
        // The usual case, a whole last line, costs one byte of reading.
        fs.Position = fs.Length - 1;
        if (fs.ReadByte() == '\n') return;
        var chunk = new byte[4096];
        var end = fs.Length;
        while (end > 0)
        {
            var size = (int)Math.Min(chunk.Length, end);
            fs.Position = end - size;
            fs.ReadExactly(chunk, 0, size);
            var newline = Array.LastIndexOf(chunk, (byte)'\n', size - 1);
            if (newline >= 0)
            {
                fs.SetLength(end - size + newline + 1);
                return;
            }
            end -= size;
        }
        fs.SetLength(0);
    }

    // Rewrites the file (whole, atomically) with its newest whole lines, at most about this many bytes of them.
    private static long KeepNewest(string path, long bytes)
    {
        byte[] tail;
        long start;
        using (var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read))
        {
            start = Math.Max(0, fs.Length - bytes);
            fs.Position = start;
            tail = new byte[fs.Length - start];
            fs.ReadExactly(tail);
        }
        // Cut mid-line at the front: that part line goes; a line longer than the whole budget goes entirely.
        var first = start == 0 ? 0 : Array.IndexOf(tail, (byte)'\n') + 1;
        if (start > 0 && first == 0) first = tail.Length;
        var kept = tail.AsSpan(first);
        var whole = kept.LastIndexOf((byte)'\n') + 1;
        AtomicFile.WriteAllBytes(path, kept[..whole]);
        return whole;
    }
}
