using System.Numerics;
using Talvoro.Platform;

namespace Quorrin;

/// <summary>Builds the runner: the cube that rolls and flips, its shattered and completed looks, and its tunables.</summary>
public static class RunnerFactory
{
    /// <summary>The runner's forward speed, units a second: speed-ups add to it, only a hold or a wall stops it.</summary>
    public const float ForwardSpeed = 7f;

    public const float Size = 0.9f;
    /// <summary>Centre height of the runner above the top of the cube it rides on.</summary>
    public const float RideHeight = Size / 2f;

    public static PlayerMovement Create(Vector3 position)
    {
        var go = new GameObject("Player") { Tag = AbstractCubeEffector.PlayerTag };
        go.Transform.Position = position;
        var controller = go.AddComponent<CharacterController>();
        controller.Size = new Vector3(Size);
        var runner = go.AddComponent<PlayerMovement>();
        go.AddComponent<PlayerCollider>().PlayerMovement = runner;

        // Feel: a quick lane change, a jump that clears one cube with room to spare, a snappy fall.
        runner.MoveSpeed = ForwardSpeed;
        runner.SlideSpeed = 9f;
        runner.JumpForce = 10.5f;
        runner.GravityForce = -28f;
        runner.MinVelocityY = -18f;

        // The look sits between the runner and its rolling body: it stretches in world axes, whatever the roll.
        var lookObject = new GameObject("Look", go.Transform);
        var look = lookObject.AddComponent<RunnerLook>();
        look.Runner = runner;
        var root = new GameObject("Root", lookObject.Transform);
        var body = new GameObject("Body", root.Transform);
        var mesh = new GameObject("Mesh", body.Transform);
        mesh.Transform.LocalPosition = new Vector3(0f, -0.5f, 0f);
        runner.rootTransform = root.Transform;
        runner.bodyTransform = body.Transform;
        runner.meshTransform = mesh.Transform;

        var alive = new GameObject("Alive", mesh.Transform);
        alive.Transform.LocalPosition = new Vector3(0f, 0.5f, 0f);
        var shell = new GameObject("Shell", alive.Transform);
        shell.Transform.LocalScale = new Vector3(Size);
        shell.AddComponent<MeshRenderer>().SharedMaterial = new Material(TrackPalette.Runner) { Emission = TrackPalette.Runner * 0.18f };
        // A band round the middle shows the roll; eyes on the four faces round the roll axis, so after a
        // quarter flip (when the body snaps back) a face with eyes looks back at the camera again.
        Part(alive, "Band", Vector3.Zero, new Vector3(Size + 0.03f, 0.12f, Size + 0.03f), Color.FromHex("#0E7C6E"), 0f);
        var eyes = new List<Transform>();
        for (var face = 0; face < 4; face++)
        {
            var holder = new GameObject("Face", alive.Transform);
            holder.Transform.LocalRotation = MathUtil.Euler(90f * face, 0f, 0f);
            var group = new GameObject("Eyes", holder.Transform);
            // On the face towards -z (the camera's side), a little above the band.
            group.Transform.LocalPosition = new Vector3(0f, 0.2f, -Size / 2f - 0.005f);
            foreach (var side in new[] { -1f, 1f })
            {
                Part(group, "Eye", new Vector3(side * 0.2f, 0f, 0f), new Vector3(0.2f, 0.24f, 0.03f), Color.FromHex("#FFFFFF"), 0.25f);
                Part(group, "Pupil", new Vector3(side * 0.2f + side * 0.02f, -0.03f, -0.02f), new Vector3(0.1f, 0.13f, 0.03f), Color.FromHex("#1B2A3A"), 0f);
            }
            eyes.Add(group.Transform);
        }
        look.Eyes = eyes.ToArray();
        runner.alivePlayer = alive;

        // A soft shadow straight below, so the height over a gap reads (the low quality has no shadow map).
        var blob = go.AddComponent<BlobShadow>();
        blob.BottomOffset = RideHeight;
        blob.Radius = 0.7f;
        var trail = go.AddComponent<TrailEmitter>();
        // Pale wind lines off the body's upper edges: under the body, two orange streaks read as legs.
        trail.Color = Color.Lerp(TrackPalette.SpeedUp, Color.White, 0.55f);
        trail.Size = 0.08f;
        trail.Life = 0.2f;
        trail.Glow = 0.5f;
        trail.Offsets = new[] { new Vector3(-Size / 2f - 0.06f, 0.22f, -0.2f), new Vector3(Size / 2f + 0.06f, 0.22f, -0.2f) };
        look.Trail = trail;

        var dead = new GameObject("Dead", go.Transform);
        var pieces = new List<Rigidbody>();
        var pieceMaterial = new Material(TrackPalette.Runner) { Emission = TrackPalette.Runner * 0.18f };
        var half = Size / 4f;
        foreach (var px in new[] { -half, half })
            foreach (var py in new[] { -half, half })
                foreach (var pz in new[] { half, -half })
                {
                    var piece = new GameObject("Piece", dead.Transform);
                    piece.Transform.LocalPosition = new Vector3(px, py, pz);
                    piece.Transform.LocalScale = new Vector3(Size / 2f - 0.02f);
                    piece.AddComponent<MeshRenderer>().SharedMaterial = pieceMaterial;
                    // Front pieces first and thrown harder, so they lead and never block the ones behind.
                    piece.AddComponent<BoxCollider>().Size = new Vector3(0.8f);
                    var rb = piece.AddComponent<Rigidbody>();
                    rb.Drag = 0.3f;
                    pieces.Add(rb);
                }
        var deadController = dead.AddComponent<DeadPlayerController>();
        deadController.cubePiecesRB = pieces.ToArray();
        deadController.player = runner;
        dead.SetActive(false);
        runner.deadPlayer = dead;

        var completed = new GameObject("Completed", root.Transform);
        Part(completed, "Halo", new Vector3(0f, 0.85f, 0f), new Vector3(0.8f, 0.06f, 0.8f), TrackPalette.End, 0.6f);
        foreach (var (cx, cz) in new[] { (-0.3f, -0.3f), (0.3f, -0.3f), (-0.3f, 0.3f), (0.3f, 0.3f) })
            Part(completed, "Spike", new Vector3(cx, 1.0f, cz), new Vector3(0.12f, 0.24f, 0.12f), TrackPalette.End, 0.6f);
        completed.SetActive(false);
        runner.completedPlayer = completed;

        GameFeedback.WireRunner(runner, alive);
        return runner;
    }

    private static void Part(GameObject parent, string name, Vector3 position, Vector3 scale, Color color, float glow)
    {
        var part = new GameObject(name, parent.Transform);
        part.Transform.LocalPosition = position;
        part.Transform.LocalScale = scale;
        part.AddComponent<MeshRenderer>().SharedMaterial = TrackPalette.Get(color, glow);
    }
}
