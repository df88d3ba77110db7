using System.Numerics;

namespace Talvoro.Platform;

/// <summary>Throws small cubes out of a point; they fly, fall and shrink away over <see cref="FeedbackEffect.Duration"/>.
/// They are particles (drawn only, never part of the physics); the low quality throws half as many.</summary>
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
    /// <summary>Downward pull on the pieces (units per second squared, negative is down).</summary>
    public float Gravity = -12f;
    /// <summary>How far up the pieces are thrown: 0 flat out along the ground, 1 mostly up.</summary>
    public float Upward = 1f;

    // Each world draws from its own sequence: the bursts of a world look the same however many run beside it.
    private static readonly WorldLocal<Random> randomOfWorld = new(() => new Random(7));

    // Room for two bursts at once at the high quality's count (a burst played again before the last one is gone),
    // and the world's sequence and calm-motion flag made.
    public override void Prepare(FeedbackPlayer player)
    {
        ParticleSystem.On(player.GameObject).Reserve(2 * Count);
        _ = randomOfWorld.Value;
        _ = ReducedMotion.On;
    }

    public override void Begin(FeedbackPlayer player)
    {
        var at = (Origin ?? player.Transform).Position + Offset;
        var system = ParticleSystem.On(player.GameObject);
        var n = ReducedMotion.Pieces(Graphics.Scaled(Count));
        var speed = ReducedMotion.PieceSpeed(Speed);
        for (var i = 0; i < n; i++)
        {
            var dir = new Vector3(R() * 2f - 1f, (R() * 1.2f + 0.3f) * Upward, R() * 2f - 1f);
            if (dir.LengthSquared() < 1e-4f) dir = Vector3.UnitY;
            system.Emit(new Particle
            {
                Position = at,
                Velocity = Vector3.Normalize(dir) * speed * (0.6f + R() * 0.6f) + Drift,
                Size = PieceSize * (0.8f + R() * 0.4f),
                Color = PieceColor,
                Glow = Glow,
                Life = Duration * (0.75f + R() * 0.25f),
                Gravity = Gravity,
                Spin = new Vector3(360f, 180f, 90f) * R(),
                Angle = new Vector3(R(), R(), R()) * 90f,
            });
        }
    }

    private static float R() => (float)randomOfWorld.Value.NextDouble();
}
