namespace Talvoro.Platform;

/// <summary>Scene-wide look: ambient light, distance fog and height fog (set by the fog controllers).</summary>
public static class RenderSettings
{
    public static Color AmbientColor { get; set; } = new(0.45f, 0.45f, 0.5f);
    public static bool Fog { get; set; } = true;
    public static Color FogColor { get; set; } = new(0.55f, 0.78f, 0.95f);
    public static float FogStart { get; set; } = 25f;
    public static float FogEnd { get; set; } = 60f;

    /// <summary>Height fog: below <see cref="HeightFogTop"/> objects fade into <see cref="HeightFogColor"/>.</summary>
    public static bool HeightFog { get; set; }
    public static Color HeightFogColor { get; set; } = new(0.3f, 0.35f, 0.5f);
    public static float HeightFogTop { get; set; } = -1f;
    public static float HeightFogDensity { get; set; } = 0.35f;

    public static void Reset()
    {
        AmbientColor = new(0.45f, 0.45f, 0.5f); Fog = true; FogColor = new(0.55f, 0.78f, 0.95f); FogStart = 25f; FogEnd = 60f;
        HeightFog = false; HeightFogColor = new(0.3f, 0.35f, 0.5f); HeightFogTop = -1f; HeightFogDensity = 0.35f;
    }
}
