using System.Numerics;

namespace Talvoro.Platform;

/// <summary>An axis-aligned box in world space.</summary>
public readonly record struct Bounds(Vector3 Min, Vector3 Max)
{
    /// <summary>Touching faces do not count as overlap: a box resting on another or sliding along it is free.</summary>
    public const float Skin = 1e-4f;

    public Vector3 Center => (Min + Max) * 0.5f;
    public Vector3 Size => Max - Min;

    public static Bounds FromCenterSize(Vector3 center, Vector3 size) => new(center - size * 0.5f, center + size * 0.5f);

    public bool Overlaps(in Bounds o) =>
        Min.X < o.Max.X - Skin && Max.X > o.Min.X + Skin &&
        Min.Y < o.Max.Y - Skin && Max.Y > o.Min.Y + Skin &&
        Min.Z < o.Max.Z - Skin && Max.Z > o.Min.Z + Skin;

    public bool Contains(Vector3 p) => p.X >= Min.X && p.X <= Max.X && p.Y >= Min.Y && p.Y <= Max.Y && p.Z >= Min.Z && p.Z <= Max.Z;

    public Bounds Translated(Vector3 d) => new(Min + d, Max + d);
    public Bounds Union(in Bounds o) => new(Vector3.Min(Min, o.Min), Vector3.Max(Max, o.Max));
}
