using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Talvoro.Platform.Desktop;

/// <summary>
/// Keeps the native libraries' own console output in the app's log: Raylib's trace lines go through <see cref="Log"/>,
/// and ALSA's error lines (dozens of them when a machine has no sound card) are dropped while the sound device is probed.
/// </summary>
internal static unsafe class NativeChatter
{
    private static bool raylibRouted;
    private static volatile bool windowOpening;
    private static delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, void>, int> alsaSetHandler;

    /// <summary>Raylib's warnings and errors become log lines; its audio ones are info (the host says in one line whether sound works).</summary>
    public static void RouteRaylib()
    {
        if (raylibRouted) return;
        raylibRouted = true;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetTraceLogCallback(&OnRaylibLog);
    }

    /// <summary>
    /// Runs Raylib's window start. Raylib goes on after the window library failed (no display, no OpenGL) and then calls
    /// GL functions that are not there, which kills the process; so a failure it reports while starting ends the game
    /// here with one line and exit code 1 instead.
    /// </summary>
    public static void OpenWindow(Action open)
    {
        windowOpening = true;
        try { open(); }
        finally { windowOpening = false; }
    }

    /// <summary>What went wrong, when this Raylib line says the window cannot be made; else null.</summary>
    internal static string? WindowFailure(string raylibLine)
    {
        // The window library's errors that leave no window (other codes, such as a feature a platform lacks, do not).
        const string errorPrefix = "GLFW: Error: ";
        if (raylibLine.StartsWith(errorPrefix, StringComparison.Ordinal))
        {
            var rest = raylibLine[errorPrefix.Length..];
            var space = rest.IndexOf(' ');
            if (space < 0 || !int.TryParse(rest[..space], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var code)) return null;
            const string description = "Description: ";
            var at = rest.IndexOf(description, StringComparison.Ordinal);
            var what = at < 0 ? rest[(space + 1)..] : rest[(at + description.Length)..];
            return FatalWindowErrors.Contains(code) ? what.Trim() : null;
        }
        foreach (var line in FatalRaylibLines)
            if (raylibLine.StartsWith(line, StringComparison.Ordinal)) return raylibLine;
        return null;
    }

    // Out of memory, API unavailable (no GLX/EGL), version unavailable (OpenGL too old), format unavailable, platform unavailable (no display).
    private static readonly HashSet<int> FatalWindowErrors = [0x10005, 0x10006, 0x10007, 0x10009, 0x1000E];
    private static readonly string[] FatalRaylibLines = ["GLFW: Failed to initialize", "PLATFORM: Failed to initialize"];

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnRaylibLog(int level, sbyte* text, sbyte* args)
    {
        // Nothing may escape into native code.
        try
        {
            var line = Logging.GetLogMessage((IntPtr)text, (IntPtr)args).TrimEnd();
            if (windowOpening && WindowFailure(line) is { } failure)
            {
                var said = DesktopHost.NoWindowMessage(failure);
                Log.Info("DesktopHost - Open() " + said);
                Console.Error.WriteLine(said);
                // Returning would let Raylib crash on the missing GL functions.
                Environment.Exit(1);
            }
            var message = "Raylib - " + line;
            if (level >= (int)TraceLogLevel.Error) Log.Error(message);
            else if (level == (int)TraceLogLevel.Warning && !message.StartsWith("Raylib - AUDIO:", StringComparison.Ordinal)) Log.Warning(message);
            else Log.Info(message);
        }
        catch (Exception) { }
    }

    /// <summary>Drops ALSA's error lines until <see cref="RestoreAlsa"/>; false when ALSA is not there (not Linux, no library).</summary>
    public static bool SilenceAlsa()
    {
        if (!OperatingSystem.IsLinux()) return false;
        if (alsaSetHandler == null)
        {
            if (!NativeLibrary.TryLoad("libasound.so.2", out var library)) return false;
            if (!NativeLibrary.TryGetExport(library, "snd_lib_error_set_handler", out var export)) return false;
            alsaSetHandler = (delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, void>, int>)export;
        }
        alsaSetHandler(&IgnoreAlsa);
        return true;
    }

    /// <summary>ALSA's own error output again (a device opened: its later errors are worth seeing).</summary>
    public static void RestoreAlsa()
    {
        if (alsaSetHandler != null) alsaSetHandler(null);
    }

    // The C handler is variadic; the extra arguments are simply not read.
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void IgnoreAlsa(sbyte* file, int line, sbyte* function, int error, sbyte* format) { }
}
