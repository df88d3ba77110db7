namespace Talvoro.Platform.Desktop;

/// <summary>
/// Switches a depth texture to comparing reads, so one sample in the shader returns the lit share of the four
/// texels around a point (the driver's own soft shadow lookup). Raylib has no call for this texture setting.
/// </summary>
internal static class GlTextureCompare
{
    private const int GlTextureCompareMode = 0x884C, GlTextureCompareFunc = 0x884D, GlCompareRefToTexture = 0x884E, GlLequal = 0x0203;

    /// <summary>True when the texture now compares; false (and nothing changed) when the entry point is not found.</summary>
    public static bool TryEnable(uint textureId)
    {
        if (!GlEntry.TexParameter(textureId, GlTextureCompareMode, GlCompareRefToTexture)) return false;
        GlEntry.TexParameter(textureId, GlTextureCompareFunc, GlLequal);
        return true;
    }
}
