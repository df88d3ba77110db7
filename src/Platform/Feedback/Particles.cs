using System.Numerics;

namespace Talvoro.Platform;

/// <summary>One particle: a small spinning cube that flies, falls and shrinks away.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Size;
    public Color Color;
    public float Glow;
    public float Age;
    public float Life;
    public float Gravity;
    public Vector3 Spin;
    public Vector3 Angle;

    /// <summary>The size as drawn: full at birth, shrinking to nothing at the end of its life.</summary>
    public readonly float DrawnSize { get { var t = Life > 0 ? Age / Life : 1f; return Size * (1f - t * t); } }
}

/// <summary>
/// Particles of an object, in world space, drawn by the window as small cubes. Visual only: no colliders, no
/// bodies, nothing the run reads; moved on the game clock, so a pause holds them.
/// </summary>
public sealed class ParticleSystem : Behaviour
{
    // One list per world: worlds on other threads keep their own.
    private static readonly WorldLocal<List<ParticleSystem>> allOfWorld = new(() => new());
    private static List<ParticleSystem> all => allOfWorld.Value;
    private Particle[] items = new Particle[32];

    public static IReadOnlyList<ParticleSystem> All => all;

    /// <summary>Live particles (the first <see cref="Count"/> of <see cref="Items"/>).</summary>
    public int Count { get; private set; }
    public ReadOnlySpan<Particle> Items => items.AsSpan(0, Count);
    /// <summary>Particles are dropped beyond this many, oldest kept (a runaway emitter cannot grow without end).</summary>
    public int MaxParticles = 512;

    /// <summary>The system of an object, made on first use.</summary>
    public static ParticleSystem On(GameObject go) => go.GetComponent<ParticleSystem>() ?? go.AddComponent<ParticleSystem>();

    public void Emit(in Particle p)
    {
        if (Count >= MaxParticles) return;
        if (Count == items.Length) Array.Resize(ref items, Math.Min(items.Length * 2, MaxParticles));
        items[Count++] = p;
    }

    public void Clear() => Count = 0;

    /// <summary>Makes room for <paramref name="more"/> particles besides what was reserved before (up to
    /// <see cref="MaxParticles"/>), so an emitter known ahead never grows the buffer in play.</summary>
    public void Reserve(int more)
    {
        reserved = Math.Min(MaxParticles, reserved + Math.Max(0, more));
        if (items.Length < reserved) Array.Resize(ref items, reserved);
    }

    private int reserved;

    protected override void OnEnable() { if (!all.Contains(this)) all.Add(this); }
    protected override void OnDisable() { all.Remove(this); Count = 0; }

    protected override void Update() => Advance(Time.DeltaTime);

    /// <summary>Moves every particle by <paramref name="dt"/> and drops the ones whose life is over.</summary>
    public void Advance(float dt)
    {
        if (dt <= 0f) return;
        var n = 0;
        for (var i = 0; i < Count; i++)
        {
            var p = items[i];
            p.Age += dt;
            if (p.Age >= p.Life) continue;
            p.Velocity.Y += p.Gravity * dt;
            p.Position += p.Velocity * dt;
            p.Angle += p.Spin * dt;
            items[n++] = p;
        }
        Count = n;
    }
}
