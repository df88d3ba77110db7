using System.Numerics;
using Talvoro.Platform;
using Talvoro.Utilities.Misc;

namespace Quorrin;

/// <summary>
/// The game's side of the run scenes (<see cref="RunScenes"/>): the sun and the look, the camera that follows the
/// runner, the scenery, the player's swipes and the HUD, and the screens, sounds, ghost and kept replays of a run.
/// </summary>
public static class GameScenes
{
    /// <summary>Registers the run scenes with the game's presentation in this world.</summary>
    public static void Register()
    {
        RunPresentation.Use(GameRunPresentation.Instance);
        RunScenes.Register();
        SceneManager.Register(RunScenes.EndlessGameScene, BuildTodaysEndlessRun);
    }

    /// <summary>The endless scene by name is the day's track; playing it marks it played.</summary>
    private static void BuildTodaysEndlessRun(Scene scene)
    {
        var seed = EndlessDay.Seed();
        EndlessDay.MarkPlayed();
        RunScenes.BuildEndlessRun(scene, seed);
    }

    /// <summary>The camera and the scenery around the runner.</summary>
    internal static void DressRunner(PlayerMovement runner)
    {
        var runnerPosition = runner.Transform.Position;
        var cameraObject = new GameObject("Main Camera") { Tag = "MainCamera" };
        var camera = cameraObject.AddComponent<Camera>();
        camera.FieldOfView = 62f;
        camera.FarClip = 140f;
        camera.BackgroundColor = TrackPalette.Sky;
        var follow = cameraObject.AddComponent<RunnerCamera>();
        follow.Target = runner;
        cameraObject.Transform.Position = runnerPosition + follow.Offset;
        cameraObject.Transform.Rotation = MathUtil.Euler(follow.PitchDegrees, 0f, 0f);

        Scenery.Create(runner);
    }

    /// <summary>The player's swipes and the HUD of the run.</summary>
    internal static void DressManager(GameManager manager, PlayerMovement runner)
    {
        manager.GameObject.AddComponent<PlayerSwipe>();

        if (SwipeController.Instance is not { IsAlive: true })
        {
            var swipe = new GameObject("SwipeController").AddComponent<SwipeController>();
            swipe.DetectionMode = SwipeMode();
            swipe.SwipeHorizontalDistanceThreshold = 0.35f;
            swipe.SwipeVerticalDistanceThreshold = 0.35f;
            swipe.UseEightDirections = true;
        }

        GameHudFactory.Create(runner);
    }

    /// <summary>The swipe detection mode from the setting "Gameplay:SwipeMode" (OnRelease, Continuous or Repeat).</summary>
    public static SwipeDetectionMode SwipeMode()
    {
        var text = BuildSettings.Get("Gameplay:SwipeMode", nameof(SwipeDetectionMode.OnRelease));
        if (Enum.TryParse<SwipeDetectionMode>(text, ignoreCase: true, out var mode) && Enum.IsDefined(mode)) return mode;
        Log.Warning("GameScenes - SwipeMode() \"{0}\" is not a swipe mode (OnRelease, Continuous, Repeat); using OnRelease", text);
        return SwipeDetectionMode.OnRelease;
    }

    /// <summary>The sun of a run: the main light, and the light the shadows come from.</summary>
    public static Light CreateSun()
    {
        var sun = new GameObject("Sun");
        // From ahead and a little to the left, so shadows fall back towards the camera where the player sees them.
        sun.Transform.Rotation = MathUtil.Euler(50f, 160f, 0f);
        var light = sun.AddComponent<Light>();
        light.Intensity = 0.78f;
        light.Color = Color.FromHex("#FFF4E0");
        return light;
    }

    /// <summary>A bright sky over a sea of clouds; the fog melts the far track into the horizon, the haze below
    /// into the clouds. The sun casts the shadows.</summary>
    public static void ApplyLook()
    {
        RenderSettings.AmbientColor = new Color(0.56f, 0.54f, 0.66f);
        RenderSettings.Sky = true;
        RenderSettings.SkyTop = Color.FromHex("#5FA8EE");
        RenderSettings.SkyHorizon = TrackPalette.Sky;
        RenderSettings.SkyBottom = Color.FromHex("#B9A7E8");
        RenderSettings.HillColor = Color.FromHex("#B3C6F2");
        RenderSettings.Clouds = true;
        RenderSettings.CloudHeight = -16f;
        RenderSettings.CloudColor = Color.FromHex("#FFF7FB");
        RenderSettings.Shadows = true;
        RenderSettings.ShadowStrength = 0.85f;
        RenderSettings.ShadowExtent = 12f;
        RenderSettings.Fog = true;
        RenderSettings.FogColor = TrackPalette.Sky;
        RenderSettings.FogStart = 22f;
        RenderSettings.FogEnd = 62f;
        RenderSettings.HeightFog = true;
        RenderSettings.HeightFogColor = Color.FromHex("#B9A7E8");
        RenderSettings.HeightFogTop = -3f;
        RenderSettings.HeightFogDensity = 0.25f;
    }
}
