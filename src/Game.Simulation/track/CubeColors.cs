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

    // The three below stay near the standard look, each moved until, as drawn in a run and seen with its deficiency,
    // no two kinds come within a clearly seen colour difference of each other. High contrast holds that for all three.
    public static readonly CubeColors Protanopia = new()
    {
        NormalA = TrackPalette.NormalA, NormalB = TrackPalette.NormalB, Start = C("#92E1AB"), End = C("#FFC82A"), Points = C("#FF3B9E"), Explosive = C("#E64A2E"),
        Fragile = C("#CB9C55"), Hint = C("#146653"), Ice = C("#2E797C"), Jumper = C("#792993"),
        SlowDown = C("#2F4650"), SpeedUp = C("#A30A00"), Ramp = C("#AE9486"),
    };

    public static readonly CubeColors Deuteranopia = new()
    {
        NormalA = TrackPalette.NormalA, NormalB = TrackPalette.NormalB, Start = C("#9AE8B7"), End = C("#FFC938"), Points = C("#882556"), Explosive = C("#E7432F"),
        Fragile = C("#CCAC7B"), Hint = C("#0E6D78"), Ice = C("#31A78C"), Jumper = C("#3E26FF"),
        SlowDown = C("#3773D2"), SpeedUp = C("#8F3A00"), Ramp = C("#997D6C"),
    };

    public static readonly CubeColors Tritanopia = new()
    {
        NormalA = TrackPalette.NormalA, NormalB = TrackPalette.NormalB, Start = C("#79D289"), End = C("#758600"), Points = C("#694AE7"), Explosive = C("#9D0000"),
        Fragile = C("#C6A721"), Hint = C("#5C676B"), Ice = C("#C3F5FF"), Jumper = C("#9E5BE5"),
        SlowDown = C("#106CE1"), SpeedUp = C("#F26300"), Ramp = C("#9594E6"),
    };

    public static readonly CubeColors HighContrast = new()
    {
        NormalA = C("#F2F2F2"), NormalB = C("#D6D6D6"), Start = C("#7ED489"), End = C("#D19800"), Points = C("#FF4AA2"), Explosive = C("#AF1709"),
        Fragile = C("#A1865F"), Hint = C("#095A74"), Ice = C("#6F756C"), Jumper = C("#920EFF"),
        SlowDown = C("#5F788B"), SpeedUp = C("#F36801"), Ramp = C("#9F9DA6"),
        Void = Color.Black, OutlineHazards = true,
    };
}
