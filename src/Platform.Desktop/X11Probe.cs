using System.Runtime.InteropServices;
using System.Text;

namespace Talvoro.Platform.Desktop;

/// <summary>
/// Asks the X server named by DISPLAY whether it answers, before the window library is started: that library goes on
/// after a failed connection and takes the process down (a null GL function), so a dead or refusing display must be
/// found first. The connection that answered is held until <see cref="Release"/>: a server whose last client leaves
/// resets (Xvfb without -noreset), and a window connection made during that reset is refused.
/// </summary>
internal static class X11Probe
{
    private static readonly object gate = new();
    private static IntPtr library;
    private static IntPtr held;
    private static string? heldDisplay;
    private static unsafe delegate* unmanaged<IntPtr, int> xClose;

    /// <summary>True when the server answers, false when it does not, null when libX11 is not there to ask.</summary>
    public static unsafe bool? Answers(string display)
    {
        lock (gate)
        {
            if (held != IntPtr.Zero && heldDisplay == display) return true;
            CloseHeld();
            if (library == IntPtr.Zero && !NativeLibrary.TryLoad("libX11.so.6", out library)) return null;
            if (!NativeLibrary.TryGetExport(library, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(library, "XCloseDisplay", out var close))
                return null;
            var xOpen = (delegate* unmanaged<byte*, IntPtr>)open;
            xClose = (delegate* unmanaged<IntPtr, int>)close;
            var name = Encoding.UTF8.GetBytes(display + "\0");
            IntPtr connection;
            fixed (byte* p = name) connection = xOpen(p);
            if (connection == IntPtr.Zero) return false;
            held = connection;
            heldDisplay = display;
            return true;
        }
    }

    /// <summary>Closes the held connection: call once the window has its own (or will not get one).</summary>
    public static void Release()
    {
        lock (gate) CloseHeld();
    }

    private static unsafe void CloseHeld()
    {
        if (held == IntPtr.Zero) return;
        xClose(held);
        held = IntPtr.Zero;
        heldDisplay = null;
    }
}
