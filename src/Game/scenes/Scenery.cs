using System.Numerics;
using Talvoro.Platform;

namespace Quorrin;

/// <summary>
/// The world around the track, in three layers that give it depth: the world's near pieces (pillars, trees, buttes,
/// crystals, spires, towers) rising out of the cloud sea close beside the track, taller masses further out that travel
/// along with the runner at part of its speed (so they seem far away), and what drifts past (clouds, snow, embers,
/// lights). Pieces that fall behind the camera go round to the front again. The low quality keeps half of them.
/// Nothing here has a collider.
/// </summary>
public sealed class Scenery : Behaviour
{
    public PlayerMovement? Target;
    /// <summary>The stretch of z every layer repeats over.</summary>
    public float Span = 150f;

    private readonly record struct Layer(Transform Piece, float Follow, float Drift);
    private Layer[] pieces = Array.Empty<Layer>();
    private float lastZ;
    private bool placed;

    /// <summary>The set the pieces were made of.</summary>
    public ScenerySet? Set { get; private set; }

    public static Scenery Create(PlayerMovement runner, ScenerySet set)
    {
        var go = new GameObject("Scenery");
        var scenery = go.AddComponent<Scenery>();
        scenery.Target = runner;
        scenery.Dress(set);
        return scenery;
    }

    /// <summary>Makes the pieces of <paramref name="set"/> in place of the ones there were (a level of another world).</summary>
    public void Dress(ScenerySet set)
    {
        if (ReferenceEquals(set, Set)) return;
        Set = set;
        foreach (var child in Transform.Children.ToArray()) { child.GameObject.SetActive(false); Destroy(child.GameObject); }
        placed = false;
        var go = GameObject;
        var random = new Random(3);
        float R(float a, float b) => a + (float)random.NextDouble() * (b - a);
        var high = Graphics.High;
        var list = new List<Layer>();

        // Near: the world's shape on each side, its feet lost in the haze below.
        var near = high ? 10 : 6;
        for (var i = 0; i < near; i++)
        {
            var side = i % 2 == 0 ? -1f : 1f;
            var holder = new GameObject(set.Shape.ToString(), go.Transform);
            holder.Transform.Position = new Vector3(side * R(7f, 14f), R(-5f, 0.5f), -6f + i * (Span / near) + R(-3f, 3f));
            NearPiece(holder, set, i, R);
            list.Add(new Layer(holder.Transform, 0f, 0f));
        }

        // Far: wide masses that keep pace with the runner at 70 %: a slow parallax behind the near pieces.
        var far = high ? 8 : 4;
        for (var i = 0; i < far; i++)
        {
            var side = i % 2 == 0 ? -1f : 1f;
            var size = R(7f, 12f);
            var piece = Piece(go, "Mesa", new Vector3(side * R(20f, 30f), R(-6f, -1f) - 20f, i * (Span / far) + R(0f, 10f)),
                new Vector3(size, 40f, size * R(0.8f, 1.4f)), set.Far[i % set.Far.Length], 0f);
            piece.Rotation = MathUtil.Euler(0f, R(0f, 40f), 0f);
            list.Add(new Layer(piece, 0.7f, 0f));
        }

        // Drift: a few flat puffs each (clouds), or small bright motes in the worlds that glow (snow, embers, lights).
        var motes = set.DriftGlow >= 0.5f;
        var drifts = high ? 8 : 3;
        for (var i = 0; i < drifts; i++)
        {
            var side = i % 2 == 0 ? -1f : 1f;
            var centre = new GameObject("Drift", go.Transform);
            centre.Transform.Position = new Vector3(side * R(5f, 14f), R(3f, 8f), i * (Span / drifts) + R(0f, 12f));
            var puffs = motes ? (high ? 6 : 3) : high ? 3 : 2;
            for (var p = 0; p < puffs; p++)
            {
                var scale = motes ? new Vector3(R(0.18f, 0.32f)) : new Vector3(R(1.6f, 2.6f), R(0.7f, 1.1f), R(1.4f, 2.2f));
                var spread = motes ? 3f : 1.4f;
                Piece(centre, "Puff", new Vector3(R(-spread, spread), R(0f, motes ? 3f : 0.5f), R(-spread, spread)), scale, set.Drift, set.DriftGlow, local: true);
            }
            list.Add(new Layer(centre.Transform, 0.3f, R(0.3f, 0.8f)));
        }

        pieces = list.ToArray();
    }

    // One near piece in local units of its holder, whose origin is the piece's top at the middle.
    private static void NearPiece(GameObject holder, ScenerySet set, int i, Func<float, float, float> R)
    {
        var body = set.Body[i % set.Body.Length];
        var accent = set.Accent[i % set.Accent.Length];
        var glow = set.AccentGlow;
        switch (set.Shape)
        {
            case SceneryShape.Tree:
            {
                var trunk = R(0.5f, 0.8f);
                Piece(holder, "Trunk", new Vector3(0f, -14f, 0f), new Vector3(trunk, 28f, trunk), body, 0f, local: true);
                var crown = R(2.2f, 3.4f);
                Piece(holder, "Crown", new Vector3(0f, 1.1f, 0f), new Vector3(crown, crown * 0.8f, crown), accent, glow, local: true);
                Piece(holder, "Top", new Vector3(0f, 1.1f + crown * 0.55f, 0f), new Vector3(crown * 0.6f, crown * 0.5f, crown * 0.6f), accent, glow, local: true);
                break;
            }
            case SceneryShape.Butte:
            {
                var width = R(2.4f, 4f);
                Piece(holder, "Base", new Vector3(0f, -14f, 0f), new Vector3(width, 28f, width * R(0.8f, 1.2f)), body, 0f, local: true);
                Piece(holder, "Step", new Vector3(0f, 1f, 0f), new Vector3(width * 0.7f, 2f, width * 0.7f), body, 0f, local: true);
                Piece(holder, "Cap", new Vector3(0f, 2.2f, 0f), new Vector3(width * 0.75f, 0.4f, width * 0.75f), accent, glow, local: true);
                break;
            }
            case SceneryShape.Crystal:
            {
                var width = R(1.6f, 2.6f);
                Piece(holder, "Rock", new Vector3(0f, -14f, 0f), new Vector3(width, 28f, width), body, 0f, local: true);
                var height = R(3f, 6f);
                var shard = Piece(holder, "Shard", new Vector3(0f, height * 0.35f, 0f), new Vector3(0.7f, height, 0.7f), accent, glow, local: true);
                shard.LocalRotation = MathUtil.Euler(R(-12f, 12f), 45f, R(-12f, 12f));
                var small = Piece(holder, "Shard", new Vector3(width * 0.3f, height * 0.15f, 0.2f), new Vector3(0.45f, height * 0.5f, 0.45f), accent, glow, local: true);
                small.LocalRotation = MathUtil.Euler(0f, 45f, R(14f, 24f));
                break;
            }
            case SceneryShape.Spire:
            {
                var width = R(1.2f, 2f);
                Piece(holder, "Foot", new Vector3(0f, -14f, 0f), new Vector3(width, 28f, width), body, 0f, local: true);
                Piece(holder, "Needle", new Vector3(0f, 1.5f, 0f), new Vector3(width * 0.55f, 3f, width * 0.55f), body, 0f, local: true);
                Piece(holder, "Glow", new Vector3(0f, 3.1f, 0f), new Vector3(width * 0.6f, 0.35f, width * 0.6f), accent, glow, local: true);
                break;
            }
            case SceneryShape.Tower:
            {
                var width = R(2f, 3f);
                var top = R(2f, 6f);
                Piece(holder, "Tower", new Vector3(0f, top - 14f, 0f), new Vector3(width, 28f, width), body, 0f, local: true);
                for (var band = 0; band < 3; band++)
                    Piece(holder, "Band", new Vector3(0f, top - 1f - band * 2.2f, 0f), new Vector3(width * 1.04f, 0.22f, width * 1.04f), accent, glow, local: true);
                break;
            }
            default:
            {
                var width = R(1.6f, 3f);
                Piece(holder, "Pillar", new Vector3(0f, -14f, 0f), new Vector3(width, 28f, width), body, 0f, local: true);
                Piece(holder, "Cap", new Vector3(0f, 0.35f, 0f), new Vector3(width * 1.08f, 0.7f, width * 1.08f), accent, glow, local: true);
                break;
            }
        }
    }

    private static Transform Piece(GameObject parent, string name, Vector3 position, Vector3 scale, Color color, float glow, bool local = false)
    {
        var piece = new GameObject(name, parent.Transform);
        if (local) piece.Transform.LocalPosition = position; else piece.Transform.Position = position;
        piece.Transform.LocalScale = scale;
        var r = piece.AddComponent<MeshRenderer>();
        r.SharedMaterial = TrackPalette.Get(color, glow);
        // Far from the track: a shadow from them would fall on nothing the player reads.
        r.CastShadows = false;
        r.ReceiveShadows = false;
        return piece.Transform;
    }

    protected override void Update()
    {
        if (Target == null) return;
        var z = Target.Transform.Position.Z;
        if (!placed) { lastZ = z; placed = true; }
        // Only forward motion carries the far layers (a revive's jump back must not drag the world with it).
        var moved = MathF.Max(0f, z - lastZ);
        lastZ = z;
        var dt = Time.DeltaTime;
        foreach (var layer in pieces)
        {
            var p = layer.Piece.Position;
            p.Z += moved * layer.Follow - layer.Drift * dt;
            if (p.Z < z - 14f) p.Z += Span;
            else if (p.Z > z + Span - 14f) p.Z -= Span;
            layer.Piece.Position = p;
        }
    }
}
