namespace Talvoro.Platform.Ui;

/// <summary>How a filled image shows its <see cref="Image.FillAmount"/>.</summary>
public enum FillMethod
{
    Horizontal = 0,
    Vertical = 1,
    /// <summary>A pie that grows clockwise from the top (or from <see cref="Image.FillOrigin"/> degrees).</summary>
    Radial360 = 2,
}
