using System.Numerics;
using Raylib_cs;

namespace Talvoro.Platform.Desktop;

/// <summary>
/// Shadows of the few casters that move (the runner, a cube knocked away), drawn on the window itself so the main
/// light's map can be kept while they move: each caster's box is swept along the light into a closed volume, the
/// volumes are counted in the stencil against the scene's depth, and the receivers they touch are drawn again without
/// the sun on the pixels inside one (so a point already in shadow, or facing away from the sun, looks as it did).
/// </summary>
internal sealed class ShadowVolumePass
{
    /// <summary>How far behind the caster (along the light) its volume starts, in world units.</summary>
    private const float StartBehind = 0.02f;
    // A box's corners by bits (x, y, z), and its faces as (axis, side).
    private static readonly Vector3[] Corner = Enumerable.Range(0, 8).Select(i => new Vector3((i & 1) != 0 ? 1 : -1, (i & 2) != 0 ? 1 : -1, (i & 4) != 0 ? 1 : -1)).ToArray();

    private Matrix4x4[] casters = new Matrix4x4[8];
    private Vector3[] halves = new Vector3[8];
    private float[] lengths = new float[8];
    private int count;
    private readonly Vector3[] world = new Vector3[8];
    private readonly bool[] away = new bool[6];
    private Matrix4x4 viewProjection;
    private float minX, minY, maxX, maxY;
    private bool wholeScreen;
    // Each volume's world box, for the receivers it may darken.
    private Vector3[] boundsMin = new Vector3[8], boundsMax = new Vector3[8];

    /// <summary>Volumes drawn in the last frame.</summary>
    public int Drawn { get; private set; }

    public void Clear() { count = 0; Drawn = 0; }

    /// <summary>A moving caster: its world matrix (Raylib's layout), the half size of its shape's box, and how far along
    /// the light its shadow can fall (to the lowest receiver under it).</summary>
    public void Add(in Matrix4x4 m, Vector3 half, float length)
    {
        if (count == casters.Length)
        {
            Array.Resize(ref casters, count * 2); Array.Resize(ref halves, count * 2); Array.Resize(ref lengths, count * 2);
            Array.Resize(ref boundsMin, count * 2); Array.Resize(ref boundsMax, count * 2);
        }
        casters[count] = m;
        lengths[count] = length;
        halves[count++] = half;
    }

    /// <summary>
    /// Inside the 3D pass with the camera's matrices set, after the solid scene: counts the casters' volumes into the
    /// stencil and leaves drawing limited to the pixels inside one, for the receivers they touch
    /// (<see cref="Touches"/>) to be drawn again there without the sun; <see cref="End"/> lifts the limit. False
    /// (nothing changed) with no caster or no stencil. <paramref name="light"/>: the light's direction;
    /// <paramref name="viewProjection"/>: the camera's (row-vector), for <see cref="ScreenRect"/>.
    /// </summary>
    public bool Begin(Vector3 light, in Matrix4x4 viewProjection)
    {
        Drawn = 0;
        if (count == 0 || !GlEntry.HasStencil) return false;
        light = Vector3.Normalize(light);
        this.viewProjection = viewProjection;
        minX = minY = float.MaxValue; maxX = maxY = float.MinValue;
        wholeScreen = false;
        Rlgl.DrawRenderBatchActive();
        GlEntry.StencilCountVolumes();
        Rlgl.ColorMask(false, false, false, false);
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.Color4ub(255, 255, 255, 255);
        for (var i = 0; i < count; i++) Volume(i, light, light * lengths[i]);
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.ColorMask(true, true, true, true);
        GlEntry.StencilWhereCounted();
        Drawn = count;
        return true;
    }

    /// <summary>
    /// The window's pixels (GL's, bottom row first) the last <see cref="Begin"/>'s volumes cover; false when one reaches
    /// behind the eye (then any pixel may be inside).
    /// </summary>
    public bool ScreenRect(int width, int height, out int x, out int y, out int w, out int h)
    {
        x = y = 0; w = width; h = height;
        if (wholeScreen || minX > maxX) return false;
        x = Math.Clamp((int)MathF.Floor((minX * 0.5f + 0.5f) * width) - 1, 0, width);
        y = Math.Clamp((int)MathF.Floor((minY * 0.5f + 0.5f) * height) - 1, 0, height);
        w = Math.Clamp((int)MathF.Ceiling((maxX * 0.5f + 0.5f) * width) + 1, 0, width) - x;
        h = Math.Clamp((int)MathF.Ceiling((maxY * 0.5f + 0.5f) * height) + 1, 0, height) - y;
        return true;
    }

    /// <summary>Drawing everywhere again, depth written again.</summary>
    public void End()
    {
        Rlgl.DrawRenderBatchActive();
        GlEntry.StencilOff();
        Rlgl.EnableDepthMask();
    }

    /// <summary>Whether a shape's box (world matrix in Raylib's layout) may reach into one of this frame's volumes.</summary>
    public bool Touches(in Matrix4x4 m, Vector3 half)
    {
        var c = new Vector3(m.M14, m.M24, m.M34);
        var h = ShadowFit.WorldHalf(m, half);
        for (var i = 0; i < count; i++)
            if (Vector3.Max(c - h, boundsMin[i]) is var lo && Vector3.Min(c + h, boundsMax[i]) is var hi && lo.X <= hi.X && lo.Y <= hi.Y && lo.Z <= hi.Z)
                return true;
        return false;
    }

    /// <summary>
    /// The box swept along the light, from a hair behind where it stands to <paramref name="sweep"/>: its lit faces
    /// there, its turned-away faces at the far end, and the sides between from the edges where the two meet. Starting
    /// behind the box keeps its sunny faces outside, so the caster does not shadow them; what it hides lies inside.
    /// </summary>
    private void Volume(int index, Vector3 light, Vector3 sweep)
    {
        ref readonly var m = ref casters[index];
        var half = halves[index];
        // Raylib's layout: column-vector matrix, so a point is M * p.
        var t = Matrix4x4.Transpose(m);
        var start = Vector3.Normalize(sweep) * StartBehind;
        for (var c = 0; c < 8; c++) world[c] = Vector3.Transform(Corner[c] * half, t);
        var centre = new Vector3(m.M14, m.M24, m.M34);
        for (var axis = 0; axis < 3; axis++)
            for (var side = 0; side < 2; side++)
                away[axis * 2 + side] = Vector3.Dot(FaceCentre(axis, side) - centre, light) > 0f;
        var inside = centre + (start + sweep) * 0.5f;
        var extent = ShadowFit.WorldHalf(m, half);
        boundsMin[index] = Vector3.Min(centre - extent, centre - extent + sweep);
        boundsMax[index] = Vector3.Max(centre + extent, centre + extent + sweep);
        for (var axis = 0; axis < 3; axis++)
            for (var side = 0; side < 2; side++)
            {
                FaceCorners(axis, side, out var a, out var b, out var c, out var d);
                var at = away[axis * 2 + side] ? sweep : start;
                Quad(world[a] + at, world[b] + at, world[c] + at, world[d] + at, inside);
            }
        // The twelve edges: along one axis, at either side of the other two.
        for (var along = 0; along < 3; along++)
        {
            int p = (along + 1) % 3, q = (along + 2) % 3;
            for (var sp = 0; sp < 2; sp++)
                for (var sq = 0; sq < 2; sq++)
                {
                    if (away[p * 2 + sp] == away[q * 2 + sq]) continue;
                    var i0 = (sp << p) | (sq << q);
                    var i1 = i0 | (1 << along);
                    Quad(world[i0] + start, world[i1] + start, world[i1] + sweep, world[i0] + sweep, inside);
                }
        }
    }

    private Vector3 FaceCentre(int axis, int side)
    {
        var sum = Vector3.Zero;
        for (var c = 0; c < 8; c++) if (((c >> axis) & 1) == side) sum += world[c];
        return sum * 0.25f;
    }

    /// <summary>A face's corners in order round it.</summary>
    private static void FaceCorners(int axis, int side, out int a, out int b, out int c, out int d)
    {
        int p = (axis + 1) % 3, q = (axis + 2) % 3, s = side << axis;
        a = s; b = s | (1 << p); c = s | (1 << p) | (1 << q); d = s | (1 << q);
    }

    /// <summary>Two triangles, wound to face away from <paramref name="inside"/> (the volume is convex), and their screen extent.</summary>
    private void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 inside)
    {
        Extent(a); Extent(b); Extent(c); Extent(d);
        var outward = Vector3.Dot(Vector3.Cross(b - a, c - a), (a + c) * 0.5f - inside) >= 0f;
        if (!outward) (b, d) = (d, b);
        V(a); V(b); V(c);
        V(a); V(c); V(d);

        static void V(Vector3 p) => Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    private void Extent(Vector3 p)
    {
        var clip = Vector4.Transform(new Vector4(p, 1f), viewProjection);
        if (clip.W <= 1e-3f) { wholeScreen = true; return; }
        float x = clip.X / clip.W, y = clip.Y / clip.W;
        minX = MathF.Min(minX, x); maxX = MathF.Max(maxX, x);
        minY = MathF.Min(minY, y); maxY = MathF.Max(maxY, y);
    }
}
