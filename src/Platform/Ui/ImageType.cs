namespace Talvoro.Platform.Ui;

public enum ImageType
{
    Simple = 0,
    /// <summary>Only <see cref="Image.FillAmount"/> of the image is shown.</summary>
    Filled = 1,
}
