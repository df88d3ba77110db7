using System.Numerics;
using Talvoro.Platform;

namespace Quorrin;

/// <summary>
/// The symbol each cube kind carries on its top face, so kinds are told apart by shape and not by colour alone.
/// Symbols are made of flat bars, thick enough to read at the far end of the track. Seen from behind the runner,
/// +z is ahead and +x is right.
/// </summary>
public static class CubeSymbols
{
    /// <summary>One bar: its centre on the face, width (x) and depth (z), and its turn about the vertical.</summary>
    public readonly record struct Bar(float X, float Z, float Width, float Depth, float Yaw = 0f);

    private const float Top = 0.51f;
    private const float Thickness = 0.04f;

    public static IReadOnlyList<Bar> Of(CubeKind kind) => kind switch
    {
        // Two lane lines: where the run begins.
        CubeKind.Start => [new(-0.22f, 0f, 0.12f, 0.7f), new(0.22f, 0f, 0.12f, 0.7f)],
        // A chequered finish: two squares on a diagonal.
        CubeKind.End => [new(-0.17f, 0.17f, 0.32f, 0.32f), new(0.17f, -0.17f, 0.32f, 0.32f)],
        // A cross: danger.
        CubeKind.Explosive => [new(0f, 0f, 0.14f, 0.8f, 45f), new(0f, 0f, 0.14f, 0.8f, -45f)],
        // Three loose chips: it breaks.
        CubeKind.Fragile => [new(-0.22f, -0.2f, 0.18f, 0.18f), new(0.22f, -0.2f, 0.18f, 0.18f), new(0f, 0.22f, 0.18f, 0.18f)],
        // One bar across: jump here.
        CubeKind.HintJump => [new(0f, 0f, 0.7f, 0.2f)],
        // An arrow towards the lane to take: '<' or '>'.
        CubeKind.HintLeft => [new(0f, 0.13f, 0.16f, 0.5f, 45f), new(0f, -0.13f, 0.16f, 0.5f, -45f)],
        CubeKind.HintRight => [new(0f, 0.13f, 0.16f, 0.5f, -45f), new(0f, -0.13f, 0.16f, 0.5f, 45f)],
        // A frost diamond.
        CubeKind.Ice => [new(0f, 0f, 0.42f, 0.42f, 45f)],
        // A hollow square: the spring pad.
        CubeKind.Jumper => [new(0f, 0.23f, 0.56f, 0.1f), new(0f, -0.23f, 0.56f, 0.1f), new(-0.23f, 0f, 0.1f, 0.36f), new(0.23f, 0f, 0.1f, 0.36f)],
        // Two bars across: the brakes.
        CubeKind.SlowDown => [new(0f, 0.15f, 0.7f, 0.14f), new(0f, -0.15f, 0.7f, 0.14f)],
        // A chevron pointing ahead: faster.
        CubeKind.SpeedUp => [new(-0.13f, 0f, 0.16f, 0.52f, 45f), new(0.13f, 0f, 0.16f, 0.52f, -45f)],
        // One line down the middle: the slope's spine.
        CubeKind.Ramp => [new(0f, 0f, 0.2f, 0.75f)],
        // Normal cubes are the plain ground; point cubes are gems of their own shape.
        _ => [],
    };

    /// <summary>
    /// Puts the kind's symbol on a cube and, for a hazard, the frame a high-contrast palette lights up. An explosive
    /// cube carries its cross on the face towards the runner too: as a wall, that is the face that is seen.
    /// </summary>
    public static void AddTo(GameObject cube, CubeKind kind)
    {
        foreach (var bar in Of(kind)) AddBar(cube, bar, TrackPalette.MarkOf(kind));
        if (kind == CubeKind.Explosive)
            foreach (var bar in Of(kind)) AddFrontBar(cube, bar, TrackPalette.MarkOf(kind));
        if (!CubeColors.IsHazard(kind)) return;
        var edge = TrackPalette.EdgeOf(kind);
        AddBar(cube, new Bar(0f, 0.475f, 1f, 0.05f), edge);
        AddBar(cube, new Bar(0f, -0.475f, 1f, 0.05f), edge);
        AddBar(cube, new Bar(-0.475f, 0f, 0.05f, 0.9f), edge);
        AddBar(cube, new Bar(0.475f, 0f, 0.05f, 0.9f), edge);
    }

    /// <summary>A bar of a symbol on the face towards the runner (-z), its depth standing up.</summary>
    private static void AddFrontBar(GameObject cube, Bar bar, Material material)
    {
        var mark = new GameObject("Mark", cube.Transform);
        mark.Transform.LocalPosition = new Vector3(bar.X, bar.Z, -Top);
        if (bar.Yaw != 0f) mark.Transform.LocalRotation = MathUtil.Euler(0f, 0f, bar.Yaw);
        mark.Transform.LocalScale = new Vector3(bar.Width, bar.Depth, Thickness);
        mark.AddComponent<MeshRenderer>().SharedMaterial = material;
    }

    private static void AddBar(GameObject cube, Bar bar, Material material)
    {
        var mark = new GameObject("Mark", cube.Transform);
        mark.Transform.LocalPosition = new Vector3(bar.X, Top, bar.Z);
        if (bar.Yaw != 0f) mark.Transform.LocalRotation = MathUtil.Euler(0f, bar.Yaw, 0f);
        mark.Transform.LocalScale = new Vector3(bar.Width, Thickness, bar.Depth);
        mark.AddComponent<MeshRenderer>().SharedMaterial = material;
    }
}
