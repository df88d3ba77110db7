namespace Quorrin;

/// <summary>The palette: every cube kind a level may hold, in the order of the number keys (1–9, then 0).</summary>
public static class EditorBrushes
{
    public sealed record Brush(char Char, CubeKind Kind, string Name);

    public static readonly IReadOnlyList<Brush> All = new Brush[]
    {
        new('N', CubeKind.Normal, "Normal"), new('S', CubeKind.Start, "Start"), new('E', CubeKind.End, "End"),
        new('+', CubeKind.Points, "Gem"), new('X', CubeKind.Explosive, "Explosive"), new('F', CubeKind.Fragile, "Fragile"),
        new('I', CubeKind.Ice, "Ice"), new('J', CubeKind.Jumper, "Jumper"), new('>', CubeKind.SpeedUp, "Speed-up"),
        new('<', CubeKind.SlowDown, "Slow-down"), new('^', CubeKind.HintJump, "Jump hint"), new('(', CubeKind.HintLeft, "Left hint"),
        new(')', CubeKind.HintRight, "Right hint"), new('/', CubeKind.Ramp, "Ramp"),
    };

    /// <summary>"1" … "9", "0" for the first ten brushes, "" for the rest (Tab reaches them).</summary>
    public static string KeyOf(int index) => index < 9 ? (index + 1).ToString(System.Globalization.CultureInfo.InvariantCulture) : index == 9 ? "0" : "";
}
