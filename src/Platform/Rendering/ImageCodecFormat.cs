namespace Talvoro.Platform;

/// <summary>The encoded image formats the codec reads and writes.</summary>
public enum ImageCodecFormat
{
    Unknown = 0,
    Png = 1,
    Jpeg = 2,
}
