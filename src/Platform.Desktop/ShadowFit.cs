using System.Numerics;
using Raylib_cs;

namespace Talvoro.Platform.Desktop;

/// <summary>
/// Where the main light's shadow map lies in a frame: a rectangle seen from the light, fitted round the shapes the
/// camera sees that take shadows, and which casters are worth drawing into it. Shapes come as world matrices in
/// Raylib's (column-vector) layout with the half size of their shape's box.
/// <para>
/// A caster is drawn only where it can shadow a receiver: it overlaps the map, and some receiver under it (seen
/// from the light) lies lower than its top. With the light shining down, a flat floor cannot shadow its own
/// neighbours, so a track's floor drops out of the map and only what stands on it, or above a lower level, is
/// drawn: far fewer texels to fill.
/// </para>
/// </summary>
internal sealed class ShadowFit
{
    /// <summary>World units over which shadows fade out at the border of the map.</summary>
    public const float FadeWidth = 0.75f;
    private const int Cells = 32;
    private const float Level = 0.01f;

    private readonly int mapWidth, mapHeight;
    private Vector3 right, up, dir, across;
    private float shear;
    private float x0, x1, y0, y1, z1;
    private float width, height, left, bottom, casterNear;
    private LightBox[] receivers = new LightBox[64];
    private int count;
    // The lowest receiver top in each cell of a grid over the map.
    private readonly float[] lowest = new float[Cells * Cells];
    // Whether a caster drawn into the map lies over each cell (its shadow can fall only there).
    private readonly bool[] cast = new bool[Cells * Cells];

    private readonly record struct LightBox(Vector3 Centre, Vector3 Radius, float Top);

    public ShadowFit(int mapWidth, int mapHeight) { this.mapWidth = mapWidth; this.mapHeight = mapHeight; }

    /// <summary>The light's view and projection of the last <see cref="Finish"/>, in Raylib's layout.</summary>
    public Matrix4x4 View { get; private set; }
    public Matrix4x4 Projection { get; private set; }
    public Matrix4x4 ViewProjection { get; private set; }
    /// <summary>The map's size in the world, across and up as the light sees it.</summary>
    public Vector2 Size => new(width, height);
    /// <summary>The fade at the border as multipliers of the distance to the edge in map coordinates (the scene shader's).</summary>
    public Vector2 FadeScale => new(width / FadeWidth, height / FadeWidth);

    /// <summary>Starts this frame's fit for a light shining along <paramref name="direction"/>.</summary>
    public void Begin(Vector3 direction)
    {
        dir = Vector3.Normalize(direction);
        // The map's rows run along world x: the shadows of the track's cube edges across the lanes then fall along
        // texel rows, without stair steps. (A light straight along x falls back to world z.)
        var axis = MathF.Abs(dir.X) > 0.95f ? Vector3.UnitZ : Vector3.UnitX;
        right = Vector3.Normalize(axis - dir * Vector3.Dot(axis, dir));
        up = Vector3.Cross(dir, right);
        // The map's columns lean with the track (world z) as the light sees it: a map that reaches ahead then covers
        // the track and nothing beside it, and moving along the track moves it along its columns only. Across, a
        // place is then x - shear * y.
        var along = Vector3.Dot(Vector3.UnitZ, up);
        shear = axis == Vector3.UnitX && MathF.Abs(along) > 0.3f ? Vector3.Dot(Vector3.UnitZ, right) / along : 0f;
        across = right - shear * up;
        x0 = y0 = float.MaxValue;
        x1 = y1 = z1 = float.MinValue;
        count = 0;
    }

    /// <summary>The half size of the world box round a shape: each row of its rotation and scale (Raylib's layout),
    /// weighted by the shape's own half size.</summary>
    public static Vector3 WorldHalf(in Matrix4x4 m, Vector3 half) => new(
        half.X * MathF.Abs(m.M11) + half.Y * MathF.Abs(m.M12) + half.Z * MathF.Abs(m.M13),
        half.X * MathF.Abs(m.M21) + half.Y * MathF.Abs(m.M22) + half.Z * MathF.Abs(m.M23),
        half.X * MathF.Abs(m.M31) + half.Y * MathF.Abs(m.M32) + half.Z * MathF.Abs(m.M33));

    private LightBox Box(in Matrix4x4 m, Vector3 half)
    {
        var c = new Vector3(m.M14, m.M24, m.M34);
        var h = WorldHalf(m, half);
        static float Reach(Vector3 h, Vector3 axis) => h.X * MathF.Abs(axis.X) + h.Y * MathF.Abs(axis.Y) + h.Z * MathF.Abs(axis.Z);
        return new LightBox(new Vector3(Vector3.Dot(c, across), Vector3.Dot(c, up), Vector3.Dot(c, dir)),
            new Vector3(Reach(h, across), Reach(h, up), Reach(h, dir)), c.Y + h.Y);
    }

    /// <summary>A shape the camera sees that takes shadows.</summary>
    public void AddReceiver(in Matrix4x4 m, Vector3 half)
    {
        var b = Box(m, half);
        if (count == receivers.Length) Array.Resize(ref receivers, count * 2);
        receivers[count++] = b;
        x0 = MathF.Min(x0, b.Centre.X - b.Radius.X); x1 = MathF.Max(x1, b.Centre.X + b.Radius.X);
        y0 = MathF.Min(y0, b.Centre.Y - b.Radius.Y); y1 = MathF.Max(y1, b.Centre.Y + b.Radius.Y);
        z1 = MathF.Max(z1, b.Centre.Z + b.Radius.Z);
    }

    /// <summary>
    /// Places the map round the receivers, no side longer than <paramref name="maxSide"/>. Its size changes only
    /// when the receivers outgrow it or shrink well inside it, and it moves in whole texels: shadow edges stand
    /// still while the camera glides. False (no map) when there were no receivers.
    /// </summary>
    public bool Place(float maxSide)
    {
        if (count == 0) return false;
        // The fade at the border and the filter's reach lie outside the receivers.
        PlaceOver(x0, x1, y0, y1, FadeWidth + 3f * MathF.Max(width / mapWidth, height / mapHeight), 1.1f, maxSide);
        return true;
    }

    /// <summary>
    /// Places the map over <paramref name="view"/>'s map and where it will lie once the view has moved by
    /// <paramref name="travel"/> (world units), with <paramref name="aside"/> to spare either side across (the view
    /// sways as the runner changes lanes), for a map drawn once and kept while the view moves on. Only the receivers
    /// added here that lie in it count. Same light as <paramref name="view"/>.
    /// </summary>
    public void PlaceAhead(ShadowFit view, Vector3 travel, float aside, float maxSide)
    {
        float tx = Vector3.Dot(travel, across), ty = Vector3.Dot(travel, up);
        float vx0 = view.left - aside, vx1 = view.left + view.width + aside, vy0 = view.bottom, vy1 = view.bottom + view.height;
        // The view's map has its border and its room to grow already.
        PlaceOver(MathF.Min(vx0, vx0 + tx), MathF.Max(vx1, vx1 + tx), MathF.Min(vy0, vy0 + ty), MathF.Max(vy1, vy1 + ty), 0f, 1f, maxSide);
        z1 = view.z1;
        for (var i = 0; i < count; i++)
            if (CellRange(receivers[i], out _, out _, out _, out _)) z1 = MathF.Max(z1, receivers[i].Centre.Z + receivers[i].Radius.Z);
    }

    /// <summary>Whether this map lies over all of <paramref name="view"/>'s, for the same light: it can stand in for it.</summary>
    public bool Encloses(ShadowFit view)
    {
        const float slack = 1e-3f;
        return Vector3.Dot(dir, view.dir) > 0.99999f && width > 0f
            && view.left >= left - slack && view.left + view.width <= left + width + slack
            && view.bottom >= bottom - slack && view.bottom + view.height <= bottom + height + slack
            && view.z1 <= z1 + 0.4f;
    }

    private void PlaceOver(float bx0, float bx1, float by0, float by1, float margin, float room, float maxSide)
    {
        width = Settle(width, MathF.Min(bx1 - bx0 + 2f * margin, maxSide), room);
        height = Settle(height, MathF.Min(by1 - by0 + 2f * margin, maxSide), room);
        float tx = width / mapWidth, ty = height / mapHeight;
        left = MathF.Floor(((bx0 + bx1) * 0.5f - width * 0.5f) / tx) * tx;
        bottom = MathF.Floor(((by0 + by1) * 0.5f - height * 0.5f) / ty) * ty;
        casterNear = float.MaxValue;
        Array.Fill(lowest, float.MaxValue);
        Array.Clear(cast);
        for (var i = 0; i < count; i++)
        {
            ref readonly var r = ref receivers[i];
            if (!CellRange(r, out var c0, out var c1, out var r0, out var r1)) continue;
            for (var cy = r0; cy <= r1; cy++)
                for (var cx = c0; cx <= c1; cx++)
                    lowest[cy * Cells + cx] = MathF.Min(lowest[cy * Cells + cx], r.Top);
        }
    }

    // Grows at once (with room to spare), shrinks only once well inside; in whole steps, so it holds still.
    private static float Settle(float current, float needed, float room)
    {
        const float step = 0.5f;
        if (needed <= current && needed >= current * 0.7f) return current;
        return MathF.Max(step, MathF.Ceiling(needed * room / step) * step);
    }

    /// <summary>The grid cells a light box overlaps; false when it misses the map.</summary>
    private bool CellRange(in LightBox b, out int c0, out int c1, out int r0, out int r1)
    {
        var u0 = (b.Centre.X - b.Radius.X - left) / width; var u1 = (b.Centre.X + b.Radius.X - left) / width;
        var v0 = (b.Centre.Y - b.Radius.Y - bottom) / height; var v1 = (b.Centre.Y + b.Radius.Y - bottom) / height;
        c0 = r0 = c1 = r1 = 0;
        if (u1 < 0f || u0 > 1f || v1 < 0f || v0 > 1f) return false;
        c0 = Math.Clamp((int)(u0 * Cells), 0, Cells - 1); c1 = Math.Clamp((int)(u1 * Cells), 0, Cells - 1);
        r0 = Math.Clamp((int)(v0 * Cells), 0, Cells - 1); r1 = Math.Clamp((int)(v1 * Cells), 0, Cells - 1);
        return true;
    }

    /// <summary>Whether a shape overlaps the map: it may take the map's shadows.</summary>
    public bool Covers(in Matrix4x4 m, Vector3 half) => CellRange(Box(m, half), out _, out _, out _, out _);

    /// <summary>Whether a shape lies where a caster taken so far (<see cref="Casts"/>) can shadow it: else the map
    /// leaves it in full light, and it needs no look at the map.</summary>
    public bool MayBeShadowed(in Matrix4x4 m, Vector3 half)
    {
        if (!CellRange(Box(m, half), out var c0, out var c1, out var r0, out var r1)) return false;
        for (var cy = r0; cy <= r1; cy++)
            for (var cx = c0; cx <= c1; cx++)
                if (cast[cy * Cells + cx]) return true;
        return false;
    }

    /// <summary>Whether a caster can shadow a receiver in the map; the map's depth range then reaches back to it.</summary>
    public bool Casts(in Matrix4x4 m, Vector3 half)
    {
        var b = Box(m, half);
        if (!CellRange(b, out var c0, out var c1, out var r0, out var r1)) return false;
        var under = false;
        for (var cy = r0; cy <= r1 && !under; cy++)
            for (var cx = c0; cx <= c1; cx++)
                if (lowest[cy * Cells + cx] < b.Top - Level) { under = true; break; }
        if (!under) return false;
        casterNear = MathF.Min(casterNear, b.Centre.Z - b.Radius.Z);
        for (var cy = r0; cy <= r1; cy++)
            for (var cx = c0; cx <= c1; cx++)
                cast[cy * Cells + cx] = true;
        return true;
    }

    /// <summary>The lowest receiver top under a shape seen from the light (where its shadow falls); float.MaxValue when
    /// no receiver lies there.</summary>
    public float LowestUnder(in Matrix4x4 m, Vector3 half)
    {
        var low = float.MaxValue;
        if (!CellRange(Box(m, half), out var c0, out var c1, out var r0, out var r1)) return low;
        for (var cy = r0; cy <= r1; cy++)
            for (var cx = c0; cx <= c1; cx++)
                low = MathF.Min(low, lowest[cy * Cells + cx]);
        return low;
    }

    /// <summary>Fixes the light's matrices once the casters are chosen.</summary>
    public void Finish()
    {
        // Relative to a point in the middle of the map, so the numbers stay small far down an endless track.
        var near = MathF.Min(casterNear, z1) - 0.5f;
        var far = z1 + 0.5f;
        float cx = left + width * 0.5f, cy = bottom + height * 0.5f;
        var origin = right * (cx + shear * cy) + up * cy + dir * near;
        // The view flips z like the camera's; the map's face culling relies on it. Then the lean of the columns.
        var lean = Matrix4x4.Identity;
        lean.M21 = -shear;
        var view = Matrix4x4.CreateLookAtLeftHanded(origin, origin + dir, up) * Matrix4x4.CreateScale(1, 1, -1) * lean;
        Projection = Raymath.MatrixOrtho(-width * 0.5f, width * 0.5f, -height * 0.5f, height * 0.5f, -0.01, far - near + 0.01);
        View = Matrix4x4.Transpose(view);
        ViewProjection = Raymath.MatrixMultiply(View, Projection);
    }
}
