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
    // no two kinds (nor a kind and any world's plain track) come within a clearly seen colour difference of each
    // other. High contrast holds that for all three deficiencies and for normal vision.
    public static readonly CubeColors Protanopia = new()
    {
        NormalA = TrackPalette.NormalA, NormalB = TrackPalette.NormalB,
        Start = C("#80D58E"), End = C("#FFC836"), Points = C("#FF1020"), Explosive = C("#6502C3"), Fragile = C("#CB9C3F"),
        Hint = C("#69A586"), Ice = C("#253721"), Jumper = C("#9C5DE6"), SlowDown = C("#496D84"), SpeedUp = C("#F65800"), Ramp = C("#909092"),
    };

    public static readonly CubeColors Deuteranopia = new()
    {
        NormalA = TrackPalette.NormalA, NormalB = TrackPalette.NormalB,
        Start = C("#1A9229"), End = C("#FFC938"), Points = C("#FF2674"), Explosive = C("#891708"), Fragile = C("#D5B588"),
        Hint = C("#1B532A"), Ice = C("#001FFF"), Jumper = C("#6C42A7"), SlowDown = C("#5F8DE0"), SpeedUp = C("#F77610"), Ramp = C("#A7968E"),
    };

    public static readonly CubeColors Tritanopia = new()
    {
        NormalA = TrackPalette.NormalA, NormalB = TrackPalette.NormalB,
        Start = C("#7AD98D"), End = C("#799A0D"), Points = C("#FF189A"), Explosive = C("#EC3A24"), Fragile = C("#919526"),
        Hint = C("#869098"), Ice = C("#2E9B4C"), Jumper = C("#885CE3"), SlowDown = C("#316FD6"), SpeedUp = C("#FB8434"), Ramp = C("#7A57FC"),
    };

    public static readonly CubeColors HighContrast = new()
    {
        NormalA = C("#F2F2F2"), NormalB = C("#D6D6D6"), Start = C("#7ED489"), End = C("#D19800"), Points = C("#FF4AA2"), Explosive = C("#AF1709"),
        Fragile = C("#A1865F"), Hint = C("#095A74"), Ice = C("#6F756C"), Jumper = C("#920EFF"),
        SlowDown = C("#5F788B"), SpeedUp = C("#F36801"), Ramp = C("#9F9DA6"),
        Void = Color.Black, OutlineHazards = true,
    };
}
