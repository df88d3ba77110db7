namespace Talvoro.Platform.Ui;

/// <summary>Everything a text layout depends on; sizes in pixels. <see cref="Display"/>: set in the display face.</summary>
public readonly record struct TextLayoutSettings(
    string Text, int PixelSize, float Width, float Height,
    TextAnchor Alignment = TextAnchor.UpperLeft, bool Wrap = true, TextOverflow Overflow = TextOverflow.Overflow,
    bool RichText = true, bool Bold = false, int MinPixelSize = 8, float LineSpacing = 1f, bool Display = false);
