using System.Numerics;
using Talvoro.Platform;
using Talvoro.Utilities.Misc;

namespace Quorrin;

/// <summary>
/// The scenes of a run: "GameScene" (runner, camera, light, game manager, input) for hand-made levels, whose
/// track comes from the level scene built from its file, and "EndlessGameScene" with the endless track builder.
/// </summary>
public static class GameScenes
{
    public const string GameScene = "GameScene";
    public const string EndlessGameScene = "EndlessGameScene";

    /// <summary>Registers both game scenes and the level scenes (one per level file).</summary>
    public static void Register()
    {
        SceneManager.Register(GameScene, BuildGameScene);
        SceneManager.Register(EndlessGameScene, BuildEndlessGameScene);
        SceneManager.AddResolver(LevelCatalogue.ResolveScene);
    }

    public static void BuildGameScene(Scene scene) => BuildCommon(new Vector3(0f, 0.5f + RunnerFactory.RideHeight, 0f), null);

    public static void BuildEndlessGameScene(Scene scene)
    {
        // A start pad before the first generated block (which begins at z = 2).
        var pad = new GameObject("StartPad") { Tag = CubeFactory.BlockTag };
        for (var z = -4; z <= 1; z++)
            for (var x = -1; x <= 1; x++)
                CubeFactory.Create(z == 0 && x == 0 ? CubeKind.Start : CubeKind.Normal, pad.Transform, new Vector3(x, 0f, z));
        var spawn = new GameObject("SpawnPoint");
        spawn.Transform.Position = new Vector3(0f, 0.5f + RunnerFactory.RideHeight, 0f);
        var spawnPoint = spawn.AddComponent<StartLevelCube>();

        var manager = BuildCommon(spawn.Transform.Position, spawnPoint);
        var container = new GameObject("Blocks");
        var builder = new GameObject("EndlessLevelBuilder").AddComponent<EndlessLevelBuilder>();
        var (speedUp, blocks, fillers, point) = EndlessContent.Templates;
        builder.speedUpBlockTemplate = speedUp;
        builder.blockTemplates = blocks;
        builder.fillerTemplates = fillers;
        builder.addPointCubeTemplate = point;
        builder.blocksContainer = container.Transform;
        manager.LevelName = GameManager.EndlessLevelName;
    }

    private static GameManager BuildCommon(Vector3 runnerPosition, StartLevelCube? spawnPoint)
    {
        EnsureLevelManager();
        ApplyLook();

        CreateSun();

        var runner = RunnerFactory.Create(runnerPosition);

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

        var managerObject = new GameObject("GameManager");
        var manager = managerObject.AddComponent<GameManager>();
        manager.spawnPoint = spawnPoint;
        managerObject.AddComponent<PlayerSwipe>();

        if (SwipeController.Instance is not { IsAlive: true })
        {
            var swipe = new GameObject("SwipeController").AddComponent<SwipeController>();
            swipe.DetectionMode = SwipeMode();
            swipe.SwipeHorizontalDistanceThreshold = 0.35f;
            swipe.SwipeVerticalDistanceThreshold = 0.35f;
            swipe.UseEightDirections = true;
        }

        GameHudFactory.Create(runner);
        return manager;
    }

    /// <summary>The swipe detection mode from the setting "Gameplay:SwipeMode" (OnRelease, Continuous or Repeat).</summary>
    public static SwipeDetectionMode SwipeMode()
    {
        var text = BuildSettings.Get("Gameplay:SwipeMode", nameof(SwipeDetectionMode.OnRelease));
        if (Enum.TryParse<SwipeDetectionMode>(text, ignoreCase: true, out var mode) && Enum.IsDefined(mode)) return mode;
        Log.Warning("GameScenes - SwipeMode() \"{0}\" is not a swipe mode (OnRelease, Continuous, Repeat); using OnRelease", text);
        return SwipeDetectionMode.OnRelease;
    }

    /// <summary>The catalogue lives for the whole app; the menus' first scene makes it, direct play makes it here.</summary>
    public static LevelManager EnsureLevelManager()
    {
        if (LevelManager.Instance is { IsAlive: true } existing) return existing;
        var go = new GameObject("LevelManager");
        var manager = go.AddComponent<LevelManager>();
        manager.Levels = LevelCatalogue.Load();
        manager.CustomLevels = LevelCatalogue.LoadCustom();
        GameObject.DontDestroyOnLoad(go);
        return manager;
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
