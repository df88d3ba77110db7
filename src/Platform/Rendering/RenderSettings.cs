namespace Talvoro.Platform;

/// <summary>Scene-wide look: ambient light, distance fog and height fog (set by the fog controllers), the sky and
/// the shadows of the main light.</summary>
public static class RenderSettings
{
    public static Color AmbientColor { get => L.AmbientColor; set => L.AmbientColor = value; }
    public static bool Fog { get => L.Fog; set => L.Fog = value; }
    public static Color FogColor { get => L.FogColor; set => L.FogColor = value; }
    public static float FogStart { get => L.FogStart; set => L.FogStart = value; }
    public static float FogEnd { get => L.FogEnd; set => L.FogEnd = value; }

    /// <summary>Height fog: below <see cref="HeightFogTop"/> objects fade into <see cref="HeightFogColor"/>.</summary>
    public static bool HeightFog { get => L.HeightFog; set => L.HeightFog = value; }
    public static Color HeightFogColor { get => L.HeightFogColor; set => L.HeightFogColor = value; }
    public static float HeightFogTop { get => L.HeightFogTop; set => L.HeightFogTop = value; }
    public static float HeightFogDensity { get => L.HeightFogDensity; set => L.HeightFogDensity = value; }

    /// <summary>A sky drawn behind the scene: <see cref="SkyTop"/> overhead, <see cref="SkyHorizon"/> at eye level,
    /// <see cref="SkyBottom"/> straight down. Off: the camera's background colour alone.</summary>
    public static bool Sky { get => L.Sky; set => L.Sky = value; }
    public static Color SkyTop { get => L.SkyTop; set => L.SkyTop = value; }
    public static Color SkyHorizon { get => L.SkyHorizon; set => L.SkyHorizon = value; }
    public static Color SkyBottom { get => L.SkyBottom; set => L.SkyBottom = value; }
    /// <summary>A sea of clouds this far below the origin (drawn on the sky, so it costs nothing in the scene).</summary>
    public static bool Clouds { get => L.Clouds; set => L.Clouds = value; }
    public static float CloudHeight { get => L.CloudHeight; set => L.CloudHeight = value; }
    public static Color CloudColor { get => L.CloudColor; set => L.CloudColor = value; }
    /// <summary>Far hills on the horizon, two layers that shift with the camera at different rates.</summary>
    public static Color HillColor { get => L.HillColor; set => L.HillColor = value; }

    /// <summary>Shadows of the first directional light on everything that receives them (a shadow map in high
    /// quality); <see cref="ShadowStrength"/> is how much of the light a shadow takes away.</summary>
    public static bool Shadows { get => L.Shadows; set => L.Shadows = value; }
    public static float ShadowStrength { get => L.ShadowStrength; set => L.ShadowStrength = value; }
    /// <summary>Half the reach of the shadow map: it is fitted round what takes shadows in view within twice this
    /// distance of the camera; further on, nothing is shadowed.</summary>
    public static float ShadowExtent { get => L.ShadowExtent; set => L.ShadowExtent = value; }

    /// <summary>Back to the defaults.</summary>
    public static void Reset() => look.Value = new Look();

    // Each world has its own look: a server's replays and parallel tests never share it.
    private sealed class Look
    {
        public Color AmbientColor = new(0.45f, 0.45f, 0.5f);
        public bool Fog = true;
        public Color FogColor = new(0.55f, 0.78f, 0.95f);
        public float FogStart = 25f;
        public float FogEnd = 60f;
        public bool HeightFog;
        public Color HeightFogColor = new(0.3f, 0.35f, 0.5f);
        public float HeightFogTop = -1f;
        public float HeightFogDensity = 0.35f;
        public bool Sky;
        public Color SkyTop = new(0.35f, 0.6f, 0.95f);
        public Color SkyHorizon = new(0.75f, 0.88f, 1f);
        public Color SkyBottom = new(0.45f, 0.4f, 0.75f);
        public bool Clouds;
        public float CloudHeight = -14f;
        public Color CloudColor = Color.White;
        public Color HillColor = new(0.6f, 0.7f, 0.9f);
        public bool Shadows = true;
        public float ShadowStrength = 0.55f;
        public float ShadowExtent = 24f;
    }

    private static readonly WorldLocal<Look> look = new(() => new Look());
    private static Look L => look.Value;
}
