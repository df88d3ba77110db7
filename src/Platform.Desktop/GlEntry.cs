using System.Runtime.InteropServices;
using Raylib_cs;

namespace Talvoro.Platform.Desktop;

/// <summary>
/// GL calls Raylib has no wrapper for, through its own GL loader's entry points, so they go to the very context
/// Raylib draws with. Each answers false (and changes nothing) where the entry point is not found.
/// </summary>
internal static unsafe class GlEntry
{
    private const int GlColorBufferBit = 0x4000, GlDepthBufferBit = 0x0100, GlStencilBufferBit = 0x0400;
    private static bool resolved;
    // The loader's variables, which hold the entry points of the current window's context: they are filled again
    // whenever a window opens, so they are read at each call, never kept.
    private static IntPtr* clearSlot, texParameteriSlot;

    private static IntPtr* Slot(IntPtr lib, string name) => NativeLibrary.TryGetExport(lib, name, out var slot) ? (IntPtr*)slot : null;

    private static void Resolve()
    {
        if (resolved) return;
        resolved = true;
        try
        {
            if (!NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var lib)) return;
            clearSlot = Slot(lib, "glad_glClear");
            texParameteriSlot = Slot(lib, "glad_glTexParameteri");
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            Log.Warning("GlEntry - the GL loader's entry points are not reachable: " + e.Message);
        }
    }

    /// <summary>
    /// Clears colour, depth and stencil of the bound target at once. Depth alone in a combined depth-stencil buffer
    /// makes a software rasteriser keep every stencil byte, pixel by pixel; the three together are a plain fill.
    /// </summary>
    public static void ClearAll(Raylib_cs.Color color)
    {
        Resolve();
        Rlgl.DrawRenderBatchActive();
        Rlgl.ClearColor(color.R, color.G, color.B, color.A);
        var clear = clearSlot != null ? (delegate* unmanaged<int, void>)*clearSlot : null;
        if (clear == null) { Rlgl.ClearScreenBuffers(); return; }
        clear(GlColorBufferBit | GlDepthBufferBit | GlStencilBufferBit);
    }

    /// <summary>glTexParameteri on a 2D texture; false when the entry point is not found.</summary>
    public static bool TexParameter(uint textureId, int name, int value)
    {
        Resolve();
        var texParameteri = texParameteriSlot != null ? (delegate* unmanaged<int, int, int, void>)*texParameteriSlot : null;
        if (texParameteri == null) return false;
        Rlgl.EnableTexture(textureId);
        texParameteri(0x0DE1, name, value);
        Rlgl.DisableTexture();
        return true;
    }
}
