/*
 * Registers a scene builder under a name and requests that scene; Build then fills it. Build sets
 * fog and light, lays the track through AddCube, creates the player and last the camera, which
 * needs the player's transform as its target. DemoMover then steers the player in Update and
 * DemoFollowCamera follows in LateUpdate.
 */
using System.Numerics;
using Talvoro.Platform;

namespace Quorrin.Desktop;

/// <summary>A small scene that shows the window is alive: a track of cubes, a light, a camera and a cube to steer.</summary>
public static class DemoScene
{
    public const string Name = "Demo";

    private static readonly Color[] trackColors =
    {
        Color.FromHex("#3E8EDE"), Color.FromHex("#F2F2F2"), Color.FromHex("#F2C14E"), Color.FromHex("#E4572E"),
    };

    public static void Start(StartContext context)
    {
        // Registration comes first, since the load below refers to the builder by this name.
        SceneManager.Register(Name, Build);
        SceneManager.LoadSceneAsync(Name);
    }

    public static void Build(Scene scene)
    {
        RenderSettings.AmbientColor = new Color(0.38f, 0.38f, 0.45f);
        RenderSettings.Fog = true;
        RenderSettings.FogColor = new Color(0.55f, 0.78f, 0.95f);
        RenderSettings.FogStart = 18f;
        RenderSettings.FogEnd = 45f;

        var sun = new GameObject("Sun");
        sun.Transform.Rotation = MathUtil.Euler(50f, -30f, 0f);
        sun.AddComponent<Light>().Intensity = 0.75f;

        // One material per colour, shared by the cubes; the index picked below follows the order
        // of trackColors.
        var materials = trackColors.Select(c => new Material(c)).ToArray();
        var track = new GameObject("Track");
        for (var z = 0; z < 60; z++)
        {
            for (var lane = -1; lane <= 1; lane++)
            {
                // A gap now and then, and some raised cubes, so height and depth read on screen.
                if (z > 10 && z % 13 == 0 && lane == 0) continue;
                // The first raised cube is z = 9 in lane 1: 63 + 3 = 66, a multiple of 11. It sits
                // at height 0 instead of -1, and colour 2 replaces the lane's own.
                var raised = z > 6 && (z * 7 + lane * 3) % 11 == 0;
                var kind = lane == 1 ? 3 : (z / 4) % 2;
                if (raised) kind = 2;
                AddCube(track.Transform, new Vector3(lane, raised ? 0f : -1f, z), materials[kind]);
            }
        }

        var player = new GameObject("Player") { Tag = "Player" };
        player.Transform.Position = new Vector3(0, 0.5f, 1);
        var renderer = player.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = new Material(Color.FromHex("#7BD389")) { Emission = new Color(0.05f, 0.12f, 0.05f) };
        // Added before DemoMover, which looks for it once, in Awake.
        player.AddComponent<CharacterController>().Size = new Vector3(0.9f, 0.9f, 0.9f);
        player.Transform.LocalScale = new Vector3(0.9f, 0.9f, 0.9f);
        player.AddComponent<DemoMover>();

        var camera = new GameObject("Main Camera") { Tag = "MainCamera" };
        var cam = camera.AddComponent<Camera>();
        cam.FieldOfView = 60f;
        // Same colour as the fog, so the track, which runs on to z = 59, fades into the background
        // towards FogEnd.
        cam.BackgroundColor = RenderSettings.FogColor;
        camera.AddComponent<DemoFollowCamera>().Target = player.Transform;
    }

    private static void AddCube(Transform parent, Vector3 position, Material material)
    {
        var cube = new GameObject("Cube", parent);
        cube.Transform.Position = position;
        cube.AddComponent<MeshRenderer>().SharedMaterial = material;
        cube.AddComponent<BoxCollider>();
    }
}
