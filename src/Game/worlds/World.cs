using Talvoro.Platform;

namespace Quorrin;

/// <summary>
/// One stretch of the campaign with a look of its own: the track's two alternating colours, the sky, fog, light,
/// the scenery and the song. Only the plain track changes colour from world to world; every other cube kind keeps
/// its one colour, so a hazard reads the same everywhere.
/// </summary>
public sealed record World(
    int Number,
    string Id,
    Color TrackA,
    Color TrackB,
    Color SkyTop,
    Color Horizon,
    Color SkyBottom,
    Color Hill,
    Color CloudSea,
    Color Haze,
    Color Ambient,
    Color Sun,
    float SunIntensity,
    ScenerySet Scenery,
    SongPlan Song)
{
    /// <summary>The text key of the world's name ("text.world.sky" ...).</summary>
    public string NameKey => "text.world." + Id;

    /// <summary>Sets the look of the current world: track colours, sky, fog and the haze over the cloud sea.</summary>
    public void ApplyLook()
    {
        TrackPalette.Track = (TrackA, TrackB);
        RenderSettings.AmbientColor = Ambient;
        RenderSettings.Sky = true;
        RenderSettings.SkyTop = SkyTop;
        RenderSettings.SkyHorizon = Horizon;
        RenderSettings.SkyBottom = SkyBottom;
        RenderSettings.HillColor = Hill;
        RenderSettings.Clouds = true;
        RenderSettings.CloudHeight = -16f;
        RenderSettings.CloudColor = CloudSea;
        RenderSettings.Shadows = true;
        RenderSettings.ShadowStrength = 0.85f;
        RenderSettings.ShadowExtent = 12f;
        // The fog melts the far track into the horizon, the haze below into the cloud sea.
        RenderSettings.Fog = true;
        RenderSettings.FogColor = Horizon;
        RenderSettings.FogStart = 22f;
        RenderSettings.FogEnd = 62f;
        RenderSettings.HeightFog = true;
        RenderSettings.HeightFogColor = Haze;
        RenderSettings.HeightFogTop = -3f;
        RenderSettings.HeightFogDensity = 0.25f;
        // A run under the game screen keeps its haze in the scene's fog controller, made from the first look.
        if (GlobalObjectFogController.Instance is { } fog) fog.fogColor = Haze;
        if (Camera.Main is { } camera) camera.BackgroundColor = Horizon;
        foreach (var light in Light.AllLights)
        {
            if (light.Type != LightType.Directional) continue;
            light.Color = Sun;
            light.Intensity = SunIntensity;
        }
        VoidLook.ApplyIfChosen();
    }
}
