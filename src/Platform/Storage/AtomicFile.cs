using System.Diagnostics;
using System.Text;

namespace Talvoro.Platform;

/// <summary>
/// Whole-file writes that never leave a half-written file: the bytes go to a temporary file beside the
/// target, are flushed to disk, and the temporary file is renamed over the target.
/// </summary>
public static class AtomicFile
{
    // The temporary files this process is writing now; a sweep never touches them.
    private static readonly HashSet<string> inFlight = new(StringComparer.Ordinal);
    private static readonly DateTime processStartUtc = ProcessStartUtc();

    private static DateTime ProcessStartUtc()
    {
        try { return Process.GetCurrentProcess().StartTime.ToUniversalTime(); }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception) { return DateTime.UtcNow; }
    }

    /// <summary>
    /// Deletes the temporary files that writes of earlier processes left behind (a kill midway) in the folder and
    /// its subfolders: ".name.xxxxxxxx.tmp" files older than this process. Never throws; answers how many went.
    /// </summary>
    public static int RemoveLeftovers(string folder)
    {
        int removed = 0;
        long bytes = 0;
        try
        {
            foreach (var file in Directory.EnumerateFiles(folder, ".*.tmp", new EnumerationOptions { RecurseSubdirectories = true, IgnoreInaccessible = true, AttributesToSkip = FileAttributes.ReparsePoint }))
            {
                if (!IsTemporaryName(Path.GetFileName(file))) continue;
                lock (inFlight) if (inFlight.Contains(file)) continue;
                try
                {
                    var info = new FileInfo(file);
                    if (info.LastWriteTimeUtc >= processStartUtc) continue;   // another running process may own it
                    var length = info.Length;
                    info.Delete();
                    removed++;
                    bytes += length;
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Log.Warning("AtomicFile - RemoveLeftovers() cannot remove " + file + ": " + e.Message);
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Log.Warning("AtomicFile - RemoveLeftovers() cannot look through " + folder + ": " + e.Message);
        }
        if (removed > 0) Log.Info("AtomicFile - RemoveLeftovers() removed {0} unfinished temporary files ({1} bytes) under {2}", removed, bytes, folder);
        return removed;
    }

    // ".<target name>.<8 hex digits>.tmp", the names Write gives its temporary files.
    private static bool IsTemporaryName(string name)
    {
        if (name.Length < 1 + 1 + 1 + 8 + 4 || name[0] != '.' || !name.EndsWith(".tmp", StringComparison.Ordinal)) return false;
        var stem = name[..^4];
        return stem[^9] == '.' && stem[^8..].All(char.IsAsciiHexDigitLower);
    }

    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes)
    {
        var copy = bytes.ToArray();
        Write(path, fs => fs.Write(copy));
    }

    /// <summary>
    /// Streams the new content into the temporary file; if <paramref name="write"/> throws, the temporary file is
    /// removed and the target keeps its previous content.
    /// </summary>
    public static void Write(string path, Action<Stream> write)
    {
        DataFolder.CheckWritable(path);
        var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(dir);
        var tmp = Path.Combine(dir, "." + Path.GetFileName(path) + "." + Guid.NewGuid().ToString("N")[..8] + ".tmp");
        lock (inFlight) inFlight.Add(tmp);
        try
        {
            using (var fs = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                write(fs);
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, path, overwrite: true);
        }
        catch
        {
            try { if (File.Exists(tmp)) File.Delete(tmp); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            throw;
        }
        finally
        {
            lock (inFlight) inFlight.Remove(tmp);
        }
    }

    public static void WriteAllText(string path, string text) => WriteAllBytes(path, Encoding.UTF8.GetBytes(text));
}
