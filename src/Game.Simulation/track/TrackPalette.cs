using Talvoro.Platform;

namespace Quorrin;

/// <summary>
/// The look of each cube kind: one colour per kind so the player reads the track at a glance, from the palette in
/// use (<see cref="CubeColors"/>); the fields below are the standard one. A cube's material is its kind's, so a new
/// palette recolours every track at once.
/// </summary>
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

    public static Color ColorOf(CubeKind kind) => Colors.Of(kind);

    // What the window shows is one palette for the whole process; the kinds' materials are shared by every world.
    private static volatile CubeColors colors = CubeColors.Standard;
    private static HazardPalette current;
    private static readonly Dictionary<(CubeKind kind, bool alternate), (Material face, Material mark, Material edge)> kinds = new();

    public static HazardPalette Current => current;
    public static CubeColors Colors => colors;

    /// <summary>
    /// A plain cube's face: the two alternating colours of this world's track, or the palette's own where it sets
    /// one (high contrast: a light track on the void).
    /// </summary>
    public static Material PlainFace(bool alternate)
    {
        if (colors.Void != null) return FaceOf(CubeKind.Normal, alternate);
        var (a, b) = Track;
        return Get(alternate ? b : a);
    }

    /// <summary>The face of a kind; normal cubes alternate two tints down the track.</summary>
    public static Material FaceOf(CubeKind kind, bool alternate = false) => Pair(kind, alternate).face;

    /// <summary>The symbol on a kind's faces: dark on a light face, white on a dark one, so it shows in every palette.</summary>
    public static Material MarkOf(CubeKind kind) => Pair(kind, false).mark;

    /// <summary>The frame round a hazard's top face: bright where the palette outlines hazards, the face's own colour elsewhere.</summary>
    public static Material EdgeOf(CubeKind kind) => Pair(kind, false).edge;

    public static void Use(HazardPalette palette)
    {
        lock (kinds)
        {
            if (palette == current && ReferenceEquals(colors, CubeColors.For(palette))) return;
            current = palette;
            colors = CubeColors.For(palette);
            foreach (var ((kind, alternate), pair) in kinds) Paint(kind, alternate, pair);
        }
        Log.Info("TrackPalette - Use() {0}", palette);
    }

    private static (Material face, Material mark, Material edge) Pair(CubeKind kind, bool alternate)
    {
        var key = (kind, kind == CubeKind.Normal && alternate);
        lock (kinds)
        {
            if (kinds.TryGetValue(key, out var pair)) return pair;
            pair = (new Material(Color.White), new Material(Color.White), new Material(Color.White));
            Paint(key.Item1, key.Item2, pair);
            kinds[key] = pair;
            return pair;
        }
    }

    private static void Paint(CubeKind kind, bool alternate, (Material face, Material mark, Material edge) m)
    {
        var (face, mark, edge) = m;
        var color = kind == CubeKind.Normal && alternate ? colors.NormalB : colors.Of(kind);
        var glow = Glow(kind);
        face.Color = color;
        face.Emission = glow > 0f ? color * glow : Color.Black;
        var ink = Luminance(color) > 0.45f ? DarkMark : Mark;
        mark.Color = ink;
            mark.Emission = ink == Mark ? Mark * 0.3f : Color.Black;
        var outlined = colors.OutlineHazards && CubeColors.IsHazard(kind);
        edge.Color = outlined ? Color.White : face.Color;
        edge.Emission = outlined ? Color.White * 0.5f : face.Emission;
    }

    private static float Luminance(Color c) => 0.2126f * c.R + 0.7152f * c.G + 0.0722f * c.B;

    private static float Glow(CubeKind kind) => kind switch
    {
        CubeKind.End or CubeKind.Points => 0.35f,
        // Kept low: a stronger glow washes the orange out into the end cube's gold.
        CubeKind.SpeedUp => 0.08f,
        // Low, so ice stays icy blue instead of a white floor the touch buttons vanish against.
        CubeKind.Ice => 0.06f,
        CubeKind.Explosive or CubeKind.Jumper => 0.12f,
        _ => 0f,
    };
}
