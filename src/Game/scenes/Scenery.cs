using System.Numerics;
using Talvoro.Platform;

namespace Quorrin;

/// <summary>Big pastel cubes floating far beside and below the track, moved ahead as the runner passes them.</summary>
public sealed class Scenery : Behaviour
{
    public PlayerMovement? Target;
    public float Span = 160f;
    private Transform[] pieces = Array.Empty<Transform>();

    private static readonly Color[] colors =
    {
        Color.FromHex("#FFC6D9"), Color.FromHex("#C3B1E1"), Color.FromHex("#A0E7E5"), Color.FromHex("#FBE7C6"), Color.FromHex("#B4F8C8"),
    };

    public static Scenery Create(PlayerMovement runner)
    {
        var go = new GameObject("Scenery");
        var scenery = go.AddComponent<Scenery>();
        scenery.Target = runner;
        var random = new Random(3);
        var list = new List<Transform>();
        for (var i = 0; i < 36; i++)
        {
            var piece = new GameObject("Floater", go.Transform);
            var side = i % 2 == 0 ? -1f : 1f;
            var size = 1.5f + (float)random.NextDouble() * 4.5f;
            piece.Transform.Position = new Vector3(
                side * (8f + (float)random.NextDouble() * 22f),
                -16f + (float)random.NextDouble() * 20f,
                -10f + i * (scenery.Span / 36f));
            piece.Transform.LocalScale = new Vector3(size);
            piece.Transform.Rotation = MathUtil.Euler((float)random.NextDouble() * 40f, (float)random.NextDouble() * 90f, 0f);
            piece.AddComponent<MeshRenderer>().SharedMaterial = TrackPalette.Get(colors[i % colors.Length], 0.05f);
            list.Add(piece.Transform);
        }
        scenery.pieces = list.ToArray();
        return scenery;
    }

    protected override void Update()
    {
        if (Target == null) return;
        var z = Target.Transform.Position.Z;
        foreach (var p in pieces)
        {
            var pos = p.Position;
            if (pos.Z < z - 12f) p.Position = pos with { Z = pos.Z + Span };
        }
    }
}
