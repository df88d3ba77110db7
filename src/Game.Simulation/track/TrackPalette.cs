using Talvoro.Platform;

namespace Quorrin;

/// <summary>The look of each cube kind: one colour per kind so the player reads the track at a glance.</summary>
public static class TrackPalette
{
    public static readonly Color NormalA = Color.FromHex("#CFC2EC");
    public static readonly Color NormalB = Color.FromHex("#B7A6E0");
    public static readonly Color Start = Color.FromHex("#7BD389");
    public static readonly Color End = Color.FromHex("#FFC93C");
    public static readonly Color Points = Color.FromHex("#FF4FA3");
    public static readonly Color Explosive = Color.FromHex("#E8412C");
    public static readonly Color Fragile = Color.FromHex("#D8B98C");
    public static readonly Color Hint = Color.FromHex("#5BC0EB");
    public static readonly Color Ice = Color.FromHex("#9FE9F7");
    public static readonly Color Jumper = Color.FromHex("#9B5DE5");
    public static readonly Color SlowDown = Color.FromHex("#2E6FD8");
    public static readonly Color SpeedUp = Color.FromHex("#F26A0F");
    public static readonly Color Ramp = Color.FromHex("#A0A4B8");
    public static readonly Color Mark = Color.FromHex("#FFFFFF");
    public static readonly Color DarkMark = Color.FromHex("#3A1F2B");
    public static readonly Color Runner = Color.FromHex("#00BFA6");
    public static readonly Color Sky = Color.FromHex("#9ED8F7");

    private static readonly Dictionary<(Color color, float glow), Material> materials = new();
    private static readonly WorldLocal<(Color A, Color B)?> track = new();

    /// <summary>The two alternating colours of the plain track in this world's run (a world's look sets them).</summary>
    public static (Color A, Color B) Track
    {
        get => track.Value ?? (NormalA, NormalB);
        set => track.Value = value;
    }

    /// <summary>One shared material per colour, so the renderer draws each kind in one batch.</summary>
    public static Material Get(Color color, float glow = 0f)
    {
        var key = (color, MathF.Max(0f, glow));
        // Worlds on several threads build tracks at once.
        lock (materials)
        {
            if (materials.TryGetValue(key, out var m)) return m;
            m = new Material(color) { Emission = glow > 0f ? color * glow : Color.Black };
            materials[key] = m;
            return m;
        }
    }

    public static Color ColorOf(CubeKind kind) => kind switch
    {
        CubeKind.Start => Start,
        CubeKind.End => End,
        CubeKind.Points => Points,
        CubeKind.Explosive => Explosive,
        CubeKind.Fragile => Fragile,
        CubeKind.HintJump or CubeKind.HintLeft or CubeKind.HintRight => Hint,
        CubeKind.Ice => Ice,
        CubeKind.Jumper => Jumper,
        CubeKind.SlowDown => SlowDown,
        CubeKind.SpeedUp => SpeedUp,
        CubeKind.Ramp => Ramp,
        _ => NormalA,
    };
}
