using System.Numerics;

namespace Talvoro.Platform;

/// <summary>
/// A soft round shadow on the solid ground straight below its object, drawn by the window. It fades and widens
/// with height and is gone over a hole, so a jump over a gap reads at a glance. Visual only: it reads the
/// colliders, never moves or adds one.
/// </summary>
public sealed class BlobShadow : Behaviour
{
    // One list per world: worlds on other threads keep their own.
    private static readonly WorldLocal<List<BlobShadow>> allOfWorld = new(() => new());
    private static List<BlobShadow> all => allOfWorld.Value;

    /// <summary>Radius on the ground when the object stands on it.</summary>
    public float Radius = 0.55f;
    public float Opacity = 0.45f;
    /// <summary>Ground further down than this gives no shadow.</summary>
    public float MaxDistance = 8f;
    /// <summary>Where the object's bottom is, below its position (half its height for a box).</summary>
    public float BottomOffset = 0.45f;
    /// <summary>The width of the column looked through for ground.</summary>
    public float ProbeWidth = 0.3f;
    /// <summary>Also drawn when the renderer draws real shadows (off: only the low quality look shows it).</summary>
    public bool WithShadowMap;

    public static IReadOnlyList<BlobShadow> All => all;

    /// <summary>Whether solid ground was found below in the last frame, where its top is, and the height above it.</summary>
    public bool HasGround { get; private set; }
    public Vector3 GroundPoint { get; private set; }
    public float Height { get; private set; }

    /// <summary>The radius and opacity as drawn: wider and fainter the higher the object is.</summary>
    public float DrawnRadius => Radius * (1f + 0.35f * MathF.Min(Height, 4f) / 4f);
    public float DrawnOpacity => HasGround ? Opacity * Math.Clamp(1f - Height / MaxDistance, 0f, 1f) : 0f;

    protected override void OnEnable() { if (!all.Contains(this)) all.Add(this); }
    protected override void OnDisable() { all.Remove(this); HasGround = false; }

    protected override void LateUpdate() => FindGround();

    // What is below, asked every step: the list is kept, with room for a tall stack of cubes from the start.
    private readonly List<Collider> below = new(64);

    /// <summary>Looks for the ground below the object's present position.</summary>
    public void FindGround()
    {
        HasGround = false;
        var engine = Engine.Current;
        if (engine == null) return;
        var p = Transform.Position;
        var bottom = p.Y - BottomOffset;
        var h = ProbeWidth / 2f;
        var column = new Bounds(new Vector3(p.X - h, bottom - MaxDistance, p.Z - h), new Vector3(p.X + h, bottom + 0.05f, p.Z + h));
        var best = float.NegativeInfinity;
        engine.Physics.OverlapBox(column, below, includeTriggers: false);
        foreach (var c in below)
        {
            if (!c.IsActiveAndEnabled || IsOwn(c)) continue;
            var top = c.filedBounds.Max.Y;
            if (top <= bottom + 0.05f && top > best) best = top;
        }
        if (float.IsNegativeInfinity(best)) return;
        HasGround = true;
        GroundPoint = new Vector3(p.X, best, p.Z);
        Height = MathF.Max(0f, bottom - best);
    }

    private bool IsOwn(Collider c)
    {
        for (var t = c.Transform; t != null; t = t.Parent) if (t == Transform) return true;
        return false;
    }
}
