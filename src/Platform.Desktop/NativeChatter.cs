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
    private static delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, void>, int> alsaSetHandler;

    /// <summary>Raylib's warnings and errors become log lines; its audio ones are info (the host says in one line whether sound works).</summary>
    public static void RouteRaylib()
    {
        if (raylibRouted) return;
        raylibRouted = true;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetTraceLogCallback(&OnRaylibLog);
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnRaylibLog(int level, sbyte* text, sbyte* args)
    {
        // Nothing may escape into native code.
        try
        {
            var message = "Raylib - " + Logging.GetLogMessage((IntPtr)text, (IntPtr)args).TrimEnd();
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
