using System.Numerics;

namespace Talvoro.Platform;

/// <summary>While <see cref="Emitting"/>, leaves lines of glowing cubes behind its object that shrink away: a
/// streak that shows speed. Particles only (see <see cref="ParticleSystem"/>); the low quality drops every other one.</summary>
public sealed class TrailEmitter : Behaviour
{
    public bool Emitting;
    public Color Color = Color.White;
    public float Glow = 0.8f;
    public float Size = 0.35f;
    public float Life = 0.3f;
    /// <summary>Seconds between two pieces.</summary>
    public float Interval = 0.02f;
    /// <summary>Where the streaks start, relative to the object (one streak per entry).</summary>
    public Vector3[] Offsets = { Vector3.Zero };

    private float wait;
    private ParticleSystem? system;

    // Room for the streaks' pieces while they live, made when the object starts.
    protected override void Start()
    {
        system ??= ParticleSystem.On(GameObject);
        system.Reserve(Offsets.Length * ((int)MathF.Ceiling(Life / Math.Max(1e-3f, Interval)) + 1));
    }

    protected override void LateUpdate()
    {
        if (!Emitting || ReducedMotion.On) { wait = 0f; return; }
        wait -= Time.DeltaTime;
        if (wait > 0f) return;
        wait += Graphics.High ? Interval : Interval * 2f;
        if (wait < 0f) wait = 0f;
        system ??= ParticleSystem.On(GameObject);
        foreach (var offset in Offsets)
            system.Emit(new Particle { Position = Transform.Position + offset, Size = Size, Color = Color, Glow = Glow, Life = Life });
    }
}
