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
        // Before the run scenes' own resolver, which builds the same level undressed.
        SceneManager.AddResolver(DressedLevel);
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
        camera.BackgroundColor = RenderSettings.FogColor;
        var follow = cameraObject.AddComponent<RunnerCamera>();
        follow.Target = runner;
        cameraObject.Transform.Position = runnerPosition + follow.Offset;
        cameraObject.Transform.Rotation = MathUtil.Euler(follow.PitchDegrees, 0f, 0f);

        Scenery.Create(runner, Worlds.All[0].Scenery);
        RunnerDress.Apply(runner, RunnerDress.Worn());
        cameraObject.AddComponent<HazardAhead>().Runner = runner;
    }

    /// <summary>The player's swipes and the HUD of the run.</summary>
    internal static void DressManager(GameManager manager, PlayerMovement runner)
    {
        manager.GameObject.AddComponent<PlayerSwipe>();
        // The player's assists; a replay brings its own when it is played.
        manager.Assists = AccessibilityOptions.Assists;
        manager.GameObject.AddComponent<AssistedSpeed>().Manager = manager;

        if (SwipeController.Instance is not { IsAlive: true })
        {
            var swipe = new GameObject("SwipeController").AddComponent<SwipeController>();
            swipe.DetectionMode = GameplayOptions.Current.Swipe;
            swipe.SwipeHorizontalDistanceThreshold = 0.35f;
            swipe.SwipeVerticalDistanceThreshold = 0.35f;
            swipe.UseEightDirections = true;
        }

        GameHudFactory.Create(runner);
    }

    /// <summary>The sun of a run: the main light, and the light the shadows come from. Its colour is the world's.</summary>
    public static Light CreateSun()
    {
        var sun = new GameObject("Sun");
        // From ahead and a little to the left, so shadows fall back towards the camera where the player sees them.
        sun.Transform.Rotation = MathUtil.Euler(50f, 160f, 0f);
        return sun.AddComponent<Light>();
    }

    /// <summary>
    /// A level's scene, dressed in its world before its track is built (the track takes the world's colours): the
    /// world's look and scenery replace the first world's that the run scene came with.
    /// </summary>
    private static Action<Scene>? DressedLevel(string name)
    {
        if (LevelCatalogue.ResolveScene(name) is not { } build) return null;
        return scene =>
        {
            var world = Worlds.OfLevel(name);
            world.ApplyLook();
            GameObject.FindObjectOfType<Scenery>()?.Dress(world.Scenery);
            build(scene);
            // Only a level's own cubes take its world's colours; the endless start pad and blocks keep the first's.
            TrackPalette.Track = (TrackPalette.NormalA, TrackPalette.NormalB);
        };
    }
}
