using Talvoro.Platform;

namespace Quorrin;

/// <summary>
/// One palette of the cube kinds. Besides the standard look there is one made for each colour-vision deficiency
/// (chosen so every kind stays apart from every other under a simulation of that deficiency) and a high contrast
/// one: light track on a black void, hazards outlined.
/// </summary>
public sealed class CubeColors
{
    public required Color NormalA, NormalB, Start, End, Points, Explosive, Fragile, Hint, Ice, Jumper, SlowDown, SpeedUp, Ramp;
    /// <summary>The sky and fog behind the track, when the palette sets its own (high contrast: black).</summary>
    public Color? Void { get; init; }
    /// <summary>Hazards get a bright frame round their top face.</summary>
    public bool OutlineHazards { get; init; }

    public Color Of(CubeKind kind) => kind switch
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

    /// <summary>The kinds that end or change a run when touched: the ones high contrast outlines.</summary>
    public static bool IsHazard(CubeKind kind) => kind is CubeKind.Explosive or CubeKind.Fragile or CubeKind.Ice
        or CubeKind.Jumper or CubeKind.SlowDown or CubeKind.SpeedUp;

    public static CubeColors For(HazardPalette palette) => palette switch
    {
        HazardPalette.Protanopia => Protanopia,
        HazardPalette.Deuteranopia => Deuteranopia,
        HazardPalette.Tritanopia => Tritanopia,
        HazardPalette.HighContrast => HighContrast,
        _ => Standard,
    };

    private static Color C(string hex) => Color.FromHex(hex);

    public static readonly CubeColors Standard = new()
    {
        NormalA = TrackPalette.NormalA, NormalB = TrackPalette.NormalB, Start = TrackPalette.Start, End = TrackPalette.End,
        Points = TrackPalette.Points, Explosive = TrackPalette.Explosive, Fragile = TrackPalette.Fragile, Hint = TrackPalette.Hint,
        Ice = TrackPalette.Ice, Jumper = TrackPalette.Jumper, SlowDown = TrackPalette.SlowDown, SpeedUp = TrackPalette.SpeedUp,
        Ramp = TrackPalette.Ramp,
    };

    // The three below stay close to the standard look, each moved just enough that under its deficiency no two kinds
    // come within a clearly seen colour difference of each other.
    public static readonly CubeColors Protanopia = new()
    {
        NormalA = TrackPalette.NormalA, NormalB = TrackPalette.NormalB, Start = C("#84D899"), End = C("#E3AE19"),
        Points = C("#F2008A"), Explosive = C("#EB0625"), Fragile = C("#B19574"), Hint = C("#AEFF66"), Ice = C("#C9FFFF"),
        Jumper = C("#9C61EF"), SlowDown = C("#798996"), SpeedUp = C("#F26A12"), Ramp = C("#B4BAB6"),
    };

    public static readonly CubeColors Deuteranopia = new()
    {
        NormalA = TrackPalette.NormalA, NormalB = TrackPalette.NormalB, Start = C("#83DC9B"), End = C("#FFCF48"),
        Points = C("#E75C9E"), Explosive = C("#C1220F"), Fragile = C("#A88668"), Hint = C("#006E7A"), Ice = C("#D8FFF4"),
        Jumper = C("#A968FC"), SlowDown = C("#004DE7"), SpeedUp = C("#F26B0E"), Ramp = C("#68695F"),
    };

    public static readonly CubeColors Tritanopia = new()
    {
        NormalA = TrackPalette.NormalA, NormalB = TrackPalette.NormalB, Start = C("#56D184"), End = TrackPalette.End,
        Points = C("#C06FAC"), Explosive = C("#BF3723"), Fragile = C("#969038"), Hint = C("#8860FA"), Ice = C("#CBF8FF"),
        Jumper = TrackPalette.Jumper, SlowDown = C("#3B70BE"), SpeedUp = C("#FF6C08"), Ramp = C("#8B9FC3"),
    };

    public static readonly CubeColors HighContrast = new()
    {
        NormalA = C("#F2F2F2"), NormalB = C("#D6D6D6"), Start = TrackPalette.Start, End = C("#FFC937"),
        Points = TrackPalette.Points, Explosive = C("#E83C2F"), Fragile = C("#BCA58C"), Hint = C("#56C1EE"), Ice = C("#A2FFD1"),
        Jumper = C("#9B5DE4"), SlowDown = C("#2A5696"), SpeedUp = C("#F56B0C"), Ramp = C("#9BA1B2"),
        Void = Color.Black, OutlineHazards = true,
    };
}
