namespace Talvoro.Platform.Ui;

/// <summary>Which shipped face a glyph is drawn in.</summary>
public enum UiFace { Regular, Bold, Display }

/// <summary>The shipped UI fonts, read once from the program's "Fonts" folder: the body face in regular and bold,
/// and a rounded display face for the logo, titles and buttons.</summary>
public static class UiFonts
{
    private static FontFace? regular, bold, display;
    private static string folder = System.IO.Path.Combine(AppContext.BaseDirectory, "Fonts");

    public const string RegularFile = "DejaVuSans.ttf";
    public const string BoldFile = "DejaVuSans-Bold.ttf";
    public const string DisplayFile = "Comfortaa-Bold.ttf";

    /// <summary>Where the font files are; changing it reloads the faces on next use.</summary>
    public static string Folder
    {
        get => folder;
        set { folder = value; regular = null; bold = null; display = null; }
    }

    public static string RegularPath => System.IO.Path.Combine(folder, RegularFile);
    public static string BoldPath => System.IO.Path.Combine(folder, BoldFile);
    public static string DisplayPath => System.IO.Path.Combine(folder, DisplayFile);

    public static FontFace Regular => regular ??= FontFace.Load(RegularPath);
    public static FontFace Bold => bold ??= FontFace.Load(BoldPath);

    public static FontFace Display => display ??= FontFace.Load(DisplayPath);

    public static FontFace Get(bool isBold) => isBold ? Bold : Regular;

    public static FontFace Get(UiFace face) => face switch { UiFace.Display => Display, UiFace.Bold => Bold, _ => Regular };

    public static string PathOf(UiFace face) => face switch { UiFace.Display => DisplayPath, UiFace.Bold => BoldPath, _ => RegularPath };

    /// <summary>The face a character is drawn in: the display face when asked for and it has the glyph (else the
    /// bold body face stands in, e.g. for symbols), otherwise the body face.</summary>
    public static UiFace FaceFor(bool isBold, bool isDisplay, int codepoint) =>
        isDisplay && Display.IsLoaded && Display.HasGlyph(codepoint) ? UiFace.Display : isBold || isDisplay ? UiFace.Bold : UiFace.Regular;
}
