using System.Globalization;

namespace Talvoro.Platform;

public enum LogLevel { Info, Warning, Error }

/// <summary>One log line as the hook sees it, with the world it was logged in (null: outside any world).</summary>
public readonly record struct LogMessage(LogLevel Level, string Text, DateTime TimeUtc, Exception? Exception)
{
    public Engine? World { get; init; }
}

/// <summary>
/// The app's log: info, warning and error lines, written to the console and to every sink.
/// Safe to call from any thread; sinks and the hook are called under one lock so lines never interleave.
/// </summary>
public static class Log
{
    private static readonly object gate = new();
    private static readonly List<(Action<LogMessage> hook, Engine? world)> hooks = new();
    private static TextWriter? fileWriter;
    // The file keeps its place while it cannot be written (a full disk): the log tries it again after a while.
    private static string? filePath;
    private static DateTime retryFileAtUtc;
    private static bool fileFailing;
    internal static TimeSpan FileRetryDelay { get; set; } = TimeSpan.FromSeconds(30);
    // The file moves to "name.1" (older ones to ".2", ".3") once it reaches this size, so the log never outgrows a few MB.
    internal static long MaxFileBytes { get; set; } = 1024 * 1024;
    public const int KeptOldFiles = 3;
    private static long fileBytes;
    [ThreadStatic] private static bool inHook;

    /// <summary>Whether lines also go to the console. Tests keep the default (on); a quiet host may switch it off.</summary>
    public static bool ConsoleOutput { get; set; } = true;

    /// <summary>
    /// Whether info lines reach the console too. Off, the console shows warnings, errors and <see cref="Headline"/>
    /// lines only; the log file and the hooks still get every line.
    /// </summary>
    public static bool VerboseConsole { get; set; } = true;

    /// <summary>Every message, from any thread and any world, after it was written. Subscribers must be quick and must not log.</summary>
    public static event Action<LogMessage> MessageLogged
    {
        add { lock (gate) hooks.Add((value, null)); }
        remove { Remove(value); }
    }

    /// <summary>
    /// The messages of the world current where the hook is added, and those logged outside any world: worlds side
    /// by side (a server's replays, tests in parallel) do not hear each other. Outside any world, every message.
    /// </summary>
    public static event Action<LogMessage> MessageLoggedInThisWorld
    {
        add { lock (gate) hooks.Add((value, Engine.Current)); }
        remove { Remove(value); }
    }

    private static void Remove(Action<LogMessage> hook)
    {
        lock (gate)
        {
            var i = hooks.FindLastIndex(h => h.hook == hook);
            if (i >= 0) hooks.RemoveAt(i);
        }
    }

    public static void Info(string message) => Write(LogLevel.Info, message, null);
    /// <summary>An info line the console shows even when it is not verbose (the start line, where the data is).</summary>
    public static void Headline(string format, params object?[] args) => Write(LogLevel.Info, Format(format, args), null, toConsole: true);
    public static void Warning(string message) => Write(LogLevel.Warning, message, null);
    public static void Error(string message) => Write(LogLevel.Error, message, null);
    public static void Error(string message, Exception exception) => Write(LogLevel.Error, message, exception);

    /// <summary>Composite formatting with numbered placeholders, invariant culture.</summary>
    public static void Info(string format, params object?[] args) => Info(Format(format, args));
    public static void Warning(string format, params object?[] args) => Warning(Format(format, args));
    public static void Error(string format, params object?[] args) => Error(Format(format, args));

    private static string Format(string format, object?[] args)
    {
        try { return string.Format(CultureInfo.InvariantCulture, format, args); }
        catch (FormatException) { return format + " [" + string.Join(", ", args) + "]"; }
    }

    /// <summary>Also write every line to this file (appended). Null closes the file.</summary>
    public static void SetLogFile(string? path)
    {
        lock (gate)
        {
            CloseFile();
            filePath = path;
            fileFailing = false;
            if (path != null) OpenFile();
        }
    }

    private static bool OpenFile()
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(filePath)!);
            var stream = new FileStream(filePath!, FileMode.Append, FileAccess.Write, FileShare.Read);
            fileBytes = stream.Length;
            fileWriter = new StreamWriter(stream) { AutoFlush = true };
            // A file grown large before (an older build, a crash loop) is rotated at once, even if nothing is logged.
            if (fileBytes >= MaxFileBytes) Rotate();
            return fileWriter != null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            FileFailed("cannot open", e);
            return false;
        }
    }

    // Shifts the old files up by one and starts an empty file; of a file far over the size only its newest part is kept.
    private static void Rotate()
    {
        CloseFile();
        var path = filePath!;
        try
        {
            var oldest = path + "." + KeptOldFiles;
            if (File.Exists(oldest)) File.Delete(oldest);
            for (var n = KeptOldFiles - 1; n >= 1; n--)
                if (File.Exists(path + "." + n)) File.Move(path + "." + n, path + "." + (n + 1));
            if (new FileInfo(path).Length <= 2 * MaxFileBytes) File.Move(path, path + ".1");
            else
            {
                KeepTail(path, path + ".1", MaxFileBytes);
                File.Delete(path);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Without the move the file goes on growing; that is better than losing the log.
            ToConsole(Console.Error, "Log - cannot rotate " + path + ": " + e.Message);
        }
        try
        {
            var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read);
            fileBytes = stream.Length;
            fileWriter = new StreamWriter(stream) { AutoFlush = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            FileFailed("cannot open", e);
        }
    }

    // The last whole lines of a file, at most about this many bytes of them.
    private static void KeepTail(string from, string to, long bytes)
    {
        using var source = new FileStream(from, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        source.Position = Math.Max(0, source.Length - bytes);
        if (source.Position > 0)
            for (int b; (b = source.ReadByte()) >= 0 && b != '\n';) { }
        using var target = new FileStream(to, FileMode.Create, FileAccess.Write, FileShare.Read);
        source.CopyTo(target);
    }

    private static void CloseFile()
    {
        try { fileWriter?.Dispose(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        fileWriter = null;
    }

    // The log never throws: a file that cannot be written is dropped, said once, and tried again later.
    private static void WriteToFile(string line)
    {
        if (fileWriter == null && (filePath == null || DateTime.UtcNow < retryFileAtUtc || !OpenFile())) return;
        try
        {
            if (fileBytes >= MaxFileBytes)
            {
                Rotate();
                if (fileWriter == null) return;
            }
            fileWriter!.WriteLine(line);
            fileBytes += System.Text.Encoding.UTF8.GetByteCount(line) + Environment.NewLine.Length;
            fileFailing = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            CloseFile();
            FileFailed("cannot write", e);
        }
    }

    private static void FileFailed(string what, Exception e)
    {
        retryFileAtUtc = DateTime.UtcNow + FileRetryDelay;
        if (fileFailing) return;
        fileFailing = true;
        ToConsole(Console.Error, "Log - " + what + " " + filePath + " (" + e.Message + "); lines go to the console only until it works again");
    }

    private static void ToConsole(TextWriter writer, string line)
    {
        try { writer.WriteLine(line); }
        catch (Exception e) when (e is IOException or ObjectDisposedException) { }
    }

    private static void Write(LogLevel level, string text, Exception? exception, bool toConsole = false)
    {
        var message = new LogMessage(level, text, DateTime.UtcNow, exception) { World = Engine.Current };
        var line = Render(message);
        (Action<LogMessage> hook, Engine? world)[] snapshot;
        lock (gate)
        {
            if (ConsoleOutput && (toConsole || level != LogLevel.Info || VerboseConsole))
            {
                ToConsole(level == LogLevel.Info ? Console.Out : Console.Error, line);
            }
            WriteToFile(line);
            // A hook that logs gets its line written, but the hooks are not called again for it (no endless recursion).
            if (inHook) return;
            snapshot = hooks.ToArray();
            inHook = true;
            try
            {
                foreach (var (hook, world) in snapshot)
                {
                    if (world != null && message.World != null && world != message.World) continue;
                    try { hook(message); }
                    catch (Exception e) { ToConsole(Console.Error, "Log - hook failed: " + e.Message); }
                }
            }
            finally { inHook = false; }
        }
    }

    public static string Render(LogMessage m)
    {
        var tag = m.Level switch { LogLevel.Warning => "WARN ", LogLevel.Error => "ERROR", _ => "INFO " };
        var line = m.TimeUtc.ToString("HH:mm:ss.fff", CultureInfo.InvariantCulture) + " " + tag + " " + m.Text;
        return m.Exception == null ? line : line + Environment.NewLine + m.Exception;
    }
}
