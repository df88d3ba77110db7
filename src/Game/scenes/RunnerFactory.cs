/*
 * Assembles the player's object tree in one call and returns its PlayerMovement with tunables and
 * references filled in. Movement and collision sit on the top object; below it hang three looks:
 * the live cube, eight loose pieces and a completion crown. Only the live cube starts active, and
 * feedback is wired last, once the runner's references are set.
 */
using System.Numerics;
using Talvoro.Platform;

namespace Quorrin;

/// <summary>Builds the runner: the cube that rolls and flips, its shattered and completed looks, and its tunables.</summary>
public static class RunnerFactory
{
    /// <summary>
    /// The collider, shell, band, cap and pieces follow this value; the 0.5 mesh offsets and the
    /// halo and spike positions are fixed numbers to adjust by hand.
    /// </summary>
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
        runner.MoveSpeed = 7f;
        runner.SlideSpeed = 9f;
        // Under constant gravity the jump peaks at 10.5² / (2 × 28) ≈ 1.97 units, just below
        // RunnerCamera.AirHeadroom (2.1); a higher peak would make the view rise on ordinary
        // jumps.
        runner.JumpForce = 10.5f;
        runner.GravityForce = -28f;
        runner.MinVelocityY = -18f;

        var root = new GameObject("Root", go.Transform);
        var body = new GameObject("Body", root.Transform);
        var mesh = new GameObject("Mesh", body.Transform);
        // Alive's +0.5 cancels this, so the cube stays centred on the player while a turn of Mesh
        // swings it about a point half a unit below.
        mesh.Transform.LocalPosition = new Vector3(0f, -0.5f, 0f);
        runner.rootTransform = root.Transform;
        runner.bodyTransform = body.Transform;
        runner.meshTransform = mesh.Transform;

        var alive = new GameObject("Alive", mesh.Transform);
        alive.Transform.LocalPosition = new Vector3(0f, 0.5f, 0f);
        var shell = new GameObject("Shell", alive.Transform);
        shell.Transform.LocalScale = new Vector3(Size);
        shell.AddComponent<MeshRenderer>().SharedMaterial = new Material(TrackPalette.Runner) { Emission = TrackPalette.Runner * 0.18f };
        // A band round the middle and a cap on top show the roll and the flip.
        Part(alive, "Band", Vector3.Zero, new Vector3(Size + 0.03f, 0.16f, Size + 0.03f), Color.FromHex("#1B3A4B"), 0f);
        Part(alive, "Cap", new Vector3(0f, Size / 2f + 0.01f, 0f), new Vector3(0.34f, 0.04f, 0.34f), Color.FromHex("#FFFFFF"), 0.3f);
        runner.alivePlayer = alive;

        // Hangs from the player, not Root, so turns of Root, Body or Mesh do not carry over to the
        // pieces.
        var dead = new GameObject("Dead", go.Transform);
        var pieces = new List<Rigidbody>();
        var pieceMaterial = new Material(TrackPalette.Runner) { Emission = TrackPalette.Runner * 0.18f };
        var half = Size / 4f;
        // Centres at ±0.225 with edges of 0.43 leave a 0.02 gap between neighbours. The innermost
        // loop takes +Z first, so even indices of cubePiecesRB are front pieces and odd ones back.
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
        // Spikes span heights 0.88 to 1.12, so they stand exactly on the halo's top (0.85 + 0.03).
        foreach (var (cx, cz) in new[] { (-0.3f, -0.3f), (0.3f, -0.3f), (-0.3f, 0.3f), (0.3f, 0.3f) })
            Part(completed, "Spike", new Vector3(cx, 1.0f, cz), new Vector3(0.12f, 0.24f, 0.12f), TrackPalette.End, 0.6f);
        completed.SetActive(false);
        runner.completedPlayer = completed;

        GameFeedback.WireRunner(runner, alive);
        return runner;
    }

    /// <summary>
    /// Adds looks only, with no collider, so trim does not change what the runner hits.
    /// </summary>
    private static void Part(GameObject parent, string name, Vector3 position, Vector3 scale, Color color, float glow)
    {
        var part = new GameObject(name, parent.Transform);
        part.Transform.LocalPosition = position;
        part.Transform.LocalScale = scale;
        part.AddComponent<MeshRenderer>().SharedMaterial = TrackPalette.Get(color, glow);
    }
}
