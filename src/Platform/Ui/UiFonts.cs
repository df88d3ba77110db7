namespace Talvoro.Platform.Ui;

/// <summary>The shipped UI font, regular and bold, read once from the program's "Fonts" folder.</summary>
public static class UiFonts
{
    private static FontFace? regular, bold;
    private static string folder = System.IO.Path.Combine(AppContext.BaseDirectory, "Fonts");

    public const string RegularFile = "DejaVuSans.ttf";
    public const string BoldFile = "DejaVuSans-Bold.ttf";

    /// <summary>Where the font files are; changing it reloads the faces on next use.</summary>
    public static string Folder
    {
        get => folder;
        set { folder = value; regular = null; bold = null; }
    }

    public static string RegularPath => System.IO.Path.Combine(folder, RegularFile);
    public static string BoldPath => System.IO.Path.Combine(folder, BoldFile);

    public static FontFace Regular => regular ??= FontFace.Load(RegularPath);
    public static FontFace Bold => bold ??= FontFace.Load(BoldPath);

    public static FontFace Get(bool isBold) => isBold ? Bold : Regular;
}
