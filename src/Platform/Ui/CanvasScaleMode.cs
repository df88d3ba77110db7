namespace Talvoro.Platform.Ui;

/// <summary>How a canvas maps its reference resolution onto the window.</summary>
public enum CanvasScaleMode
{
    /// <summary>One canvas unit is one pixel times <see cref="Canvas.ConstantScale"/>.</summary>
    ConstantPixelSize = 0,
    /// <summary>Blends the width and height ratios (logarithmically) by <see cref="Canvas.MatchWidthOrHeight"/>.</summary>
    MatchWidthOrHeight = 1,
    /// <summary>The smaller ratio: the whole reference area stays visible.</summary>
    Expand = 2,
    /// <summary>The larger ratio: the reference area covers the window.</summary>
    Shrink = 3,
}
