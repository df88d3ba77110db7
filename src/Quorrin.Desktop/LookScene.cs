using System.Numerics;
using Talvoro.Platform;

namespace Quorrin.Desktop;

/// <summary>
/// The look of a run held still for a picture: the game's sky, sun and scenery round a short track with a gap, a
/// raised cube and a gem. <c>--look</c> (or <c>--look gap</c>) shows the runner in the air over the gap with bursts
/// of particles beside it (explosion, gem, landing dust); <c>--look speed</c> the runner gliding with its speed
/// streak. <c>--Graphics:Quality low</c> shows the same in the low quality.
/// </summary>
public static class LookScene
{
    public const string Name = "Look";

    /// <summary>Moves the runner along z while its streak is on (its own movement stays off).</summary>
    private sealed class Glide : Behaviour
    {
        public float Speed = 9f;
        public Transform? Camera;
        public Vector3 CameraOffset;
        protected override void Update()
        {
            Transform.Position += new Vector3(0f, 0f, Speed * Time.DeltaTime);
            if (Camera != null) Camera.Position = Transform.Position + CameraOffset;
        }
    }

    public static void Start(StartContext context)
    {
        var target = context.ValueOf("--look") ?? "gap";
        SceneManager.Register(Name, _ => Build(target));
        SceneManager.LoadSceneAsync(Name);
    }

    public static void Build(string target)
    {
        GameScenes.CreateSun();
        Worlds.All[0].ApplyLook();
        var speed = string.Equals(target, "speed", StringComparison.OrdinalIgnoreCase);

        var track = new GameObject("Track");
        for (var z = -4; z <= 80; z++)
            for (var x = -1; x <= 1; x++)
            {
                // Two rows missing: the gap the runner hangs over.
                if (!speed && z is 3 or 4) continue;
                var color = z % 2 == 0 ? TrackPalette.NormalA : TrackPalette.NormalB;
                Cube(track, new Vector3(x, 0f, z), color);
            }
        Cube(track, new Vector3(1f, 1f, 7f), TrackPalette.NormalB);
        Cube(track, new Vector3(-1f, 1f, 9f), TrackPalette.Points, 0.35f);

        var runner = RunnerFactory.Create(new Vector3(0f, speed ? 0.5f + RunnerFactory.RideHeight : 2.1f, speed ? 0f : 3.5f));
        Scenery.Create(runner, Worlds.All[0].Scenery);
        var camera = new GameObject("Main Camera") { Tag = "MainCamera" };
        var cam = camera.AddComponent<Camera>();
        cam.FieldOfView = 62f;
        cam.FarClip = 140f;
        cam.BackgroundColor = TrackPalette.Sky;
        // The run's framing, held where it would be with the runner on the ground (no target: it stays put).
        var framing = camera.AddComponent<RunnerCamera>();
        camera.Transform.Rotation = MathUtil.Euler(framing.PitchDegrees, 0f, 0f);
        camera.Transform.Position = new Vector3(0f, 0.5f + RunnerFactory.RideHeight, speed ? 0f : 1.5f) + framing.Offset;
        var cameraOffset = camera.Transform.Position - runner.Transform.Position;

        if (speed)
        {
            var look = runner.GetComponentInChildren<RunnerLook>()!;
            var trail = look.Trail!;
            look.Trail = null;
            trail.Emitting = true;
            var glide = runner.GameObject.AddComponent<Glide>();
            glide.Camera = camera.Transform;
            glide.CameraOffset = cameraOffset;
            return;
        }

        // Bursts beside the runner, over and over.
        var left = new GameObject("Bursts");
        left.Transform.Position = new Vector3(-1f, 0.4f, 6f);
        var explosion = GameFeedback.Explosion(left, TrackPalette.Explosive);
        explosion.Loop = true;
        explosion.Play();
        var right = new GameObject("Gems");
        right.Transform.Position = new Vector3(1.2f, 1.2f, 4.5f);
        var gems = GameFeedback.Make(right, "gems",
            new BurstEffect { Origin = right.Transform, Count = 10, Speed = 3.5f, PieceSize = 0.12f, PieceColor = TrackPalette.Points, Duration = 0.6f, Glow = 0.8f });
        gems.Loop = true;
        gems.Play();
    }

    private static void Cube(GameObject parent, Vector3 position, Color color, float glow = 0f)
    {
        var cube = new GameObject("Cube", parent.Transform);
        cube.Transform.Position = position;
        cube.AddComponent<MeshRenderer>().SharedMaterial = TrackPalette.Get(color, glow);
        cube.AddComponent<BoxCollider>();
    }
}
