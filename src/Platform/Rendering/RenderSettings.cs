namespace Talvoro.Platform;

/// <summary>Scene-wide look: ambient light, distance fog and height fog (set by the fog controllers), the sky and
/// the shadows of the main light.</summary>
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

    /// <summary>A sky drawn behind the scene: <see cref="SkyTop"/> overhead, <see cref="SkyHorizon"/> at eye level,
    /// <see cref="SkyBottom"/> straight down. Off: the camera's background colour alone.</summary>
    public static bool Sky { get; set; }
    public static Color SkyTop { get; set; } = new(0.35f, 0.6f, 0.95f);
    public static Color SkyHorizon { get; set; } = new(0.75f, 0.88f, 1f);
    public static Color SkyBottom { get; set; } = new(0.45f, 0.4f, 0.75f);
    /// <summary>A sea of clouds this far below the origin (drawn on the sky, so it costs nothing in the scene).</summary>
    public static bool Clouds { get; set; }
    public static float CloudHeight { get; set; } = -14f;
    public static Color CloudColor { get; set; } = Color.White;
    /// <summary>Far hills on the horizon, two layers that shift with the camera at different rates.</summary>
    public static Color HillColor { get; set; } = new(0.6f, 0.7f, 0.9f);

    /// <summary>Shadows of the first directional light on everything that receives them (a shadow map in high
    /// quality); <see cref="ShadowStrength"/> is how much of the light a shadow takes away.</summary>
    public static bool Shadows { get; set; } = true;
    public static float ShadowStrength { get; set; } = 0.55f;
    /// <summary>Half the size of the square the shadow map covers, around the point the camera looks at.</summary>
    public static float ShadowExtent { get; set; } = 24f;

    public static void Reset()
    {
        Sky = false; SkyTop = new(0.35f, 0.6f, 0.95f); SkyHorizon = new(0.75f, 0.88f, 1f); SkyBottom = new(0.45f, 0.4f, 0.75f);
        Clouds = false; CloudHeight = -14f; CloudColor = Color.White; HillColor = new(0.6f, 0.7f, 0.9f);
        Shadows = true; ShadowStrength = 0.55f; ShadowExtent = 24f;
        AmbientColor = new(0.45f, 0.45f, 0.5f); Fog = true; FogColor = new(0.55f, 0.78f, 0.95f); FogStart = 25f; FogEnd = 60f;
        HeightFog = false; HeightFogColor = new(0.3f, 0.35f, 0.5f); HeightFogTop = -1f; HeightFogDensity = 0.35f;
    }
}
