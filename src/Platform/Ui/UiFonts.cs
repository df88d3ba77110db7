namespace Talvoro.Platform.Ui;

/// <summary>Which shipped face a glyph is drawn in.</summary>
public enum UiFace { Regular, Bold, Display }

/// <summary>The shipped UI fonts, read once from the program's "Fonts" folder: the body face in regular and bold,
/// and a rounded display face for the logo, titles and buttons.</summary>
public static class UiFonts
{
    private static FontFace? regular, bold, display;
    // The faces may be read on a worker while the window opens; each is read once.
    private static readonly object gate = new();
    private static string folder = System.IO.Path.Combine(AppContext.BaseDirectory, "Fonts");

    public const string RegularFile = "DejaVuSans.ttf";
    public const string BoldFile = "DejaVuSans-Bold.ttf";
    public const string DisplayFile = "Comfortaa-Bold.ttf";

    /// <summary>Where the font files are; changing it reloads the faces on next use.</summary>
    public static string Folder
    {
        get => folder;
        set { lock (gate) { folder = value; regular = null; bold = null; display = null; } }
    }

    public static string RegularPath => System.IO.Path.Combine(folder, RegularFile);
    public static string BoldPath => System.IO.Path.Combine(folder, BoldFile);
    public static string DisplayPath => System.IO.Path.Combine(folder, DisplayFile);

    public static FontFace Regular => Volatile.Read(ref regular) ?? Read(ref regular, RegularFile);
    public static FontFace Bold => Volatile.Read(ref bold) ?? Read(ref bold, BoldFile);
    public static FontFace Display => Volatile.Read(ref display) ?? Read(ref display, DisplayFile);

    private static FontFace Read(ref FontFace? slot, string file)
    {
        lock (gate)
        {
            if (slot == null) Volatile.Write(ref slot, FontFace.Load(System.IO.Path.Combine(folder, file)));
            return slot!;
        }
    }

    public static FontFace Get(bool isBold) => isBold ? Bold : Regular;

    public static FontFace Get(UiFace face) => face switch { UiFace.Display => Display, UiFace.Bold => Bold, _ => Regular };

    public static string PathOf(UiFace face) => face switch { UiFace.Display => DisplayPath, UiFace.Bold => BoldPath, _ => RegularPath };

    /// <summary>The face a character is drawn in: the display face when asked for and it has the glyph (else the
    /// bold body face stands in, e.g. for symbols), otherwise the body face.</summary>
    public static UiFace FaceFor(bool isBold, bool isDisplay, int codepoint) =>
        isDisplay && Display.IsLoaded && Display.HasGlyph(codepoint) ? UiFace.Display : isBold || isDisplay ? UiFace.Bold : UiFace.Regular;
}
