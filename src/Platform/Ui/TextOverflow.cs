namespace Talvoro.Platform.Ui;

/// <summary>What a text does with lines that do not fit its rectangle.</summary>
public enum TextOverflow
{
    /// <summary>Drawn past the rectangle.</summary>
    Overflow = 0,
    /// <summary>Lines that do not fit are dropped.</summary>
    Truncate = 1,
    /// <summary>As truncate, and the last kept line ends in "…" when text was cut.</summary>
    Ellipsis = 2,
    /// <summary>The font size shrinks (down to the minimum size) until the text fits.</summary>
    Shrink = 3,
}
