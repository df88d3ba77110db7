using Talvoro.Platform;

namespace Quorrin;

/// <summary>A palette with a void of its own (high contrast): the sky, clouds and haze go, the track stands on black.</summary>
public static class VoidLook
{
    /// <summary>Called after a world's look is applied; does nothing for a palette without a void.</summary>
    public static void ApplyIfChosen()
    {
        if (TrackPalette.Colors.Void is not { } dark) return;
        RenderSettings.Sky = false;
        RenderSettings.Clouds = false;
        RenderSettings.HeightFog = false;
        RenderSettings.FogColor = dark;
        if (GlobalObjectFogController.Instance is { } fog) fog.fogColor = dark;
        if (Camera.Main is { } camera) camera.BackgroundColor = dark;
    }
}
