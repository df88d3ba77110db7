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
    private static IntPtr* clearSlot, texParameteriSlot, texImageSlot, enableSlot, disableSlot, stencilFuncSlot, stencilOpSeparateSlot,
        attachmentParameterSlot;
    private const int GlTexture2D = 0x0DE1, GlStencilTest = 0x0B90, GlAlways = 0x0207, GlNotEqual = 0x0205, GlKeep = 0x1E00,
        GlIncrWrap = 0x8507, GlDecrWrap = 0x8508, GlFront = 0x0404, GlBack = 0x0405, GlFrontAndBack = 0x0408;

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
            texImageSlot = Slot(lib, "glad_glTexImage2D");
            enableSlot = Slot(lib, "glad_glEnable");
            disableSlot = Slot(lib, "glad_glDisable");
            stencilFuncSlot = Slot(lib, "glad_glStencilFunc");
            stencilOpSeparateSlot = Slot(lib, "glad_glStencilOpSeparate");
            attachmentParameterSlot = Slot(lib, "glad_glGetFramebufferAttachmentParameteriv");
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
        texParameteri(GlTexture2D, name, value);
        Rlgl.DisableTexture();
        return true;
    }

    /// <summary>
    /// Gives a depth texture 16-bit storage (half of the driver's default, and plenty for a shadow map's short depth
    /// range); false when the entry point is not found (the texture keeps what it had).
    /// </summary>
    public static bool DepthStorage16(uint textureId, int width, int height)
    {
        Resolve();
        var texImage = texImageSlot != null ? (delegate* unmanaged<int, int, int, int, int, int, int, int, void*, void>)*texImageSlot : null;
        if (texImage == null) return false;
        Rlgl.EnableTexture(textureId);
        texImage(GlTexture2D, 0, 0x81A5 /* DEPTH_COMPONENT16 */, width, height, 0, 0x1902 /* DEPTH_COMPONENT */, 0x1403 /* UNSIGNED_SHORT */, null);
        Rlgl.DisableTexture();
        return true;
    }

    /// <summary>Whether the stencil calls below can be made here.</summary>
    public static bool HasStencil
    {
        get
        {
            Resolve();
            return enableSlot != null && *enableSlot != IntPtr.Zero && disableSlot != null && *disableSlot != IntPtr.Zero
                && stencilFuncSlot != null && *stencilFuncSlot != IntPtr.Zero && stencilOpSeparateSlot != null && *stencilOpSeparateSlot != IntPtr.Zero;
        }
    }

    /// <summary>
    /// Whether the bound (window's) framebuffer has stencil bits and the stencil calls exist: a driver may give a
    /// window none, and then a stencil test passes everywhere.
    /// </summary>
    public static bool WindowHasStencil()
    {
        if (!HasStencil || attachmentParameterSlot == null || *attachmentParameterSlot == IntPtr.Zero) return false;
        var bits = 0;
        // DRAW_FRAMEBUFFER, the window's STENCIL, FRAMEBUFFER_ATTACHMENT_STENCIL_SIZE.
        ((delegate* unmanaged<int, int, int, int*, void>)*attachmentParameterSlot)(0x8CA9, 0x1802, 0x8217, &bits);
        return bits > 0;
    }

    /// <summary>
    /// Stencil counting of closed volumes whatever their winding: faces seen from behind count up where the depth test
    /// fails, faces seen from the front count down, so a pixel ends non-zero when a surface drawn there lies inside.
    /// </summary>
    public static void StencilCountVolumes()
    {
        ((delegate* unmanaged<int, void>)*enableSlot)(GlStencilTest);
        ((delegate* unmanaged<int, int, uint, void>)*stencilFuncSlot)(GlAlways, 0, 0xFF);
        var op = (delegate* unmanaged<int, int, int, int, void>)*stencilOpSeparateSlot;
        op(GlBack, GlKeep, GlIncrWrap, GlKeep);
        op(GlFront, GlKeep, GlDecrWrap, GlKeep);
    }

    /// <summary>From here on only pixels whose stencil count is not zero are drawn, and the counts stay.</summary>
    public static void StencilWhereCounted()
    {
        ((delegate* unmanaged<int, int, uint, void>)*stencilFuncSlot)(GlNotEqual, 0, 0xFF);
        ((delegate* unmanaged<int, int, int, int, void>)*stencilOpSeparateSlot)(GlFrontAndBack, GlKeep, GlKeep, GlKeep);
    }

    public static void StencilOff() => ((delegate* unmanaged<int, void>)*disableSlot)(GlStencilTest);
}
