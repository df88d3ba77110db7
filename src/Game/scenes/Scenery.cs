using System.Numerics;
using Talvoro.Platform;

namespace Quorrin;

/// <summary>
/// The world around the track, in three layers that give it depth: rock pillars rising out of the cloud sea
/// close beside the track, taller mesas further out that travel along with the runner at part of its speed (so
/// they seem far away), and low cube clouds drifting past. Pieces that fall behind the camera go round to the
/// front again. The low quality keeps half of them. Nothing here has a collider.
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

    private static readonly Color[] rock = { Color.FromHex("#9C8FE0"), Color.FromHex("#8FA3E8"), Color.FromHex("#AE97E6") };
    private static readonly Color[] cap = { Color.FromHex("#A8E6CF"), Color.FromHex("#FFD3B6"), Color.FromHex("#FFAAA5"), Color.FromHex("#DCEDC1") };
    private static readonly Color[] mesa = { Color.FromHex("#9D92D6"), Color.FromHex("#A7A0DE") };
    private static readonly Color cloud = Color.FromHex("#FFFFFF");

    public static Scenery Create(PlayerMovement runner)
    {
        var go = new GameObject("Scenery");
        var scenery = go.AddComponent<Scenery>();
        scenery.Target = runner;
        var random = new Random(3);
        float R(float a, float b) => a + (float)random.NextDouble() * (b - a);
        var high = Graphics.High;
        var list = new List<Layer>();

        // Near: pillars with a coloured cap, their feet lost in the haze below.
        var near = high ? 10 : 6;
        for (var i = 0; i < near; i++)
        {
            var side = i % 2 == 0 ? -1f : 1f;
            var width = R(1.6f, 3f);
            var top = R(-5f, 0.5f);
            var x = side * R(7f, 14f);
            var z = -6f + i * (scenery.Span / near) + R(-3f, 3f);
            var pillar = Piece(go, "Pillar", new Vector3(x, top - 14f, z), new Vector3(width, 28f, width), rock[i % rock.Length], 0f);
            Piece(pillar.GameObject, "Cap", new Vector3(0f, 0.5f + 0.35f / 28f, 0f), new Vector3(1.08f, 0.7f / 28f, 1.08f), cap[i % cap.Length], 0.05f, local: true);
            list.Add(new Layer(pillar, 0f, 0f));
        }

        // Far: wide mesas that keep pace with the runner at 70 %: a slow parallax behind the near pillars.
        var far = high ? 8 : 4;
        for (var i = 0; i < far; i++)
        {
            var side = i % 2 == 0 ? -1f : 1f;
            var size = R(7f, 12f);
            var piece = Piece(go, "Mesa", new Vector3(side * R(20f, 30f), R(-6f, -1f) - 20f, i * (scenery.Span / far) + R(0f, 10f)),
                new Vector3(size, 40f, size * R(0.8f, 1.4f)), mesa[i % mesa.Length], 0f);
            piece.Rotation = MathUtil.Euler(0f, R(0f, 40f), 0f);
            list.Add(new Layer(piece, 0.7f, 0f));
        }

        // Clouds: a few flat cubes each, above the pillars, drifting slowly towards the camera.
        var clouds = high ? 8 : 3;
        for (var i = 0; i < clouds; i++)
        {
            var side = i % 2 == 0 ? -1f : 1f;
            var centre = new GameObject("Cloud", go.Transform);
            centre.Transform.Position = new Vector3(side * R(5f, 14f), R(3f, 8f), i * (scenery.Span / clouds) + R(0f, 12f));
            var puffs = high ? 3 : 2;
            for (var p = 0; p < puffs; p++)
                Piece(centre, "Puff", new Vector3(R(-1.4f, 1.4f), R(0f, 0.5f), R(-0.8f, 0.8f)), new Vector3(R(1.6f, 2.6f), R(0.7f, 1.1f), R(1.4f, 2.2f)), cloud, 0.25f, local: true);
            list.Add(new Layer(centre.Transform, 0.3f, R(0.3f, 0.8f)));
        }

        scenery.pieces = list.ToArray();
        return scenery;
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
