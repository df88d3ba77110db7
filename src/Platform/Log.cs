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
    private static readonly List<Action<LogMessage>> hooks = new();
    private static TextWriter? fileWriter;
    // The file keeps its place while it cannot be written (a full disk): the log tries it again after a while.
    private static string? filePath;
    private static DateTime retryFileAtUtc;
    private static bool fileFailing;
    internal static TimeSpan FileRetryDelay { get; set; } = TimeSpan.FromSeconds(30);
    [ThreadStatic] private static bool inHook;

    /// <summary>Whether lines also go to the console. Tests keep the default (on); a quiet host may switch it off.</summary>
    public static bool ConsoleOutput { get; set; } = true;

    /// <summary>
    /// Whether info lines reach the console too. Off, the console shows warnings, errors and <see cref="Headline"/>
    /// lines only; the log file and the hooks still get every line.
    /// </summary>
    public static bool VerboseConsole { get; set; } = true;

    /// <summary>Every message, from any thread, after it was written. Subscribers must be quick and must not log.</summary>
    public static event Action<LogMessage> MessageLogged
    {
        add { lock (gate) hooks.Add(value); }
        remove { lock (gate) hooks.Remove(value); }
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
            fileWriter = new StreamWriter(new FileStream(filePath!, FileMode.Append, FileAccess.Write, FileShare.Read)) { AutoFlush = true };
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            FileFailed("cannot open", e);
            return false;
        }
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
            fileWriter!.WriteLine(line);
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
        Action<LogMessage>[] snapshot;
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
                foreach (var hook in snapshot)
                {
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
