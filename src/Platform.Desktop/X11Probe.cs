using System.Runtime.InteropServices;
using System.Text;

namespace Talvoro.Platform.Desktop;

/// <summary>
/// Asks the X server named by DISPLAY whether it answers, before the window library is started: that library goes on
/// after a failed connection and takes the process down (a null GL function), so a dead or refusing display must be
/// found first.
/// </summary>
internal static class X11Probe
{
    /// <summary>True when the server answers, false when it does not, null when libX11 is not there to ask.</summary>
    public static unsafe bool? Answers(string display)
    {
        if (!NativeLibrary.TryLoad("libX11.so.6", out var lib)) return null;
        try
        {
            if (!NativeLibrary.TryGetExport(lib, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(lib, "XCloseDisplay", out var close))
                return null;
            var xOpen = (delegate* unmanaged<byte*, IntPtr>)open;
            var xClose = (delegate* unmanaged<IntPtr, int>)close;
            var name = Encoding.UTF8.GetBytes(display + "\0");
            fixed (byte* p = name)
            {
                var connection = xOpen(p);
                if (connection == IntPtr.Zero) return false;
                xClose(connection);
                return true;
            }
        }
        finally { NativeLibrary.Free(lib); }
    }
}
