using System.Runtime.InteropServices;
using Raylib_cs;

namespace Talvoro.Platform.Desktop;

/// <summary>
/// Switches a depth texture to comparing reads, so one sample in the shader returns the lit share of the four
/// texels around a point (the driver's own soft shadow lookup). Raylib has no call for this texture setting; its
/// own GL loader's entry point is used, so the call goes to the very context Raylib drew with.
/// </summary>
internal static unsafe class GlTextureCompare
{
    private const int GlTexture2D = 0x0DE1, GlTextureCompareMode = 0x884C, GlTextureCompareFunc = 0x884D,
        GlCompareRefToTexture = 0x884E, GlLequal = 0x0203;

    /// <summary>True when the texture now compares; false (and nothing changed) when the entry point is not found.</summary>
    public static bool TryEnable(uint textureId)
    {
        try
        {
            if (!NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var lib)) return false;
            if (!NativeLibrary.TryGetExport(lib, "glad_glTexParameteri", out var slot)) return false;
            var fn = *(IntPtr*)slot;
            if (fn == IntPtr.Zero) return false;
            var texParameteri = (delegate* unmanaged<int, int, int, void>)fn;
            Rlgl.EnableTexture(textureId);
            texParameteri(GlTexture2D, GlTextureCompareMode, GlCompareRefToTexture);
            texParameteri(GlTexture2D, GlTextureCompareFunc, GlLequal);
            Rlgl.DisableTexture();
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            Log.Warning("GlTextureCompare - TryEnable() not available, shadows take four taps: " + e.Message);
            return false;
        }
    }
}
