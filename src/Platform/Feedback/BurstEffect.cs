using System.Numerics;

namespace Talvoro.Platform;

/// <summary>Throws small cubes out of a point; they fall and are removed when the effect ends.</summary>
[Serializable]
public class BurstEffect : FeedbackEffect
{
    public Transform? Origin;
    public Vector3 Offset;
    public int Count = 10;
    public float Speed = 4f;
    public float PieceSize = 0.18f;
    public Color PieceColor = Color.White;
    /// <summary>Added to every piece's velocity (pieces keep flying the runner's way).</summary>
    public Vector3 Drift;
    public float Glow = 0.4f;

    private List<GameObject> pieces = new();
    private static readonly Random random = new(7);

    public override void Begin(FeedbackPlayer player)
    {
        var at = (Origin ?? player.Transform).Position + Offset;
        var material = new Material(PieceColor) { Emission = PieceColor * Glow };
        var scene = player.GameObject.Scene;
        var previous = scene != null ? SceneManager.ActiveScene : null;
        if (scene != null) SceneManager.ActiveScene = scene;
        try
        {
            for (var i = 0; i < Count; i++)
            {
                var piece = new GameObject("BurstPiece");
                piece.Transform.Position = at;
                piece.Transform.LocalScale = new Vector3(PieceSize);
                piece.AddComponent<MeshRenderer>().SharedMaterial = material;
                var body = piece.AddComponent<Rigidbody>();
                var dir = new Vector3((float)random.NextDouble() * 2f - 1f, (float)random.NextDouble() * 1.2f + 0.3f, (float)random.NextDouble() * 2f - 1f);
                body.Velocity = Vector3.Normalize(dir) * Speed * (0.6f + (float)random.NextDouble() * 0.6f) + Drift;
                body.AngularVelocity = new Vector3(360f, 180f, 90f) * (float)random.NextDouble();
                pieces.Add(piece);
            }
        }
        finally
        {
            if (scene != null) SceneManager.ActiveScene = previous;
        }
    }

    public override void Tick(FeedbackPlayer player, float t)
    {
        var s = PieceSize * (1f - t * t);
        foreach (var p in pieces) if (p.IsAlive) p.Transform.LocalScale = new Vector3(s);
    }

    public override void End(FeedbackPlayer player)
    {
        foreach (var p in pieces) GameObject.Destroy(p);
        pieces = new List<GameObject>();
    }
}
