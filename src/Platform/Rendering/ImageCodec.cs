using System.Diagnostics.CodeAnalysis;
using StbImageSharp;
using StbImageWriteSharp;

namespace Talvoro.Platform;

/// <summary>
/// PNG and JPEG to and from <see cref="Texture2D"/>, fully managed so it works without a window or a GPU.
/// Decoding accepts only complete PNG or JPEG files: anything else (another format, a truncated download,
/// an oversized picture) is refused with an error text instead of yielding a partial or garbage image.
/// Safe to call from any thread.
/// </summary>
public static class ImageCodec
{
    /// <summary>The largest width or height decoded; bigger pictures would only exhaust memory.</summary>
    public const int MaxDimension = 8192;

    private static readonly byte[] PngSignature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
    private static readonly byte[] PngEnd = [0x49, 0x45, 0x4E, 0x44, 0xAE, 0x42, 0x60, 0x82];

    public static ImageCodecFormat DetectFormat(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length >= PngSignature.Length && bytes[..PngSignature.Length].SequenceEqual(PngSignature)) return ImageCodecFormat.Png;
        if (bytes.Length >= 3 && bytes[0] == 0xFF && bytes[1] == 0xD8 && bytes[2] == 0xFF) return ImageCodecFormat.Jpeg;
        return ImageCodecFormat.Unknown;
    }

    /// <summary>Decodes a PNG or JPEG file into a new texture (rows bottom-up, RGBA).</summary>
    public static bool TryDecode(byte[]? bytes, [NotNullWhen(true)] out Texture2D? texture, out string error)
    {
        texture = null;
        if (bytes == null || bytes.Length == 0) { error = "no image data"; return false; }
        var format = DetectFormat(bytes);
        if (format == ImageCodecFormat.Unknown) { error = "not a PNG or JPEG image"; return false; }
        if (!IsComplete(bytes, format)) { error = "the " + Name(format) + " data is truncated"; return false; }
        try
        {
            using (var probe = new MemoryStream(bytes, writable: false))
            {
                var info = ImageInfo.FromStream(probe);
                if (info == null) { error = "the " + Name(format) + " header is unreadable"; return false; }
                if (info.Value.Width <= 0 || info.Value.Height <= 0 || info.Value.Width > MaxDimension || info.Value.Height > MaxDimension)
                {
                    error = "image size " + info.Value.Width + "x" + info.Value.Height + " is out of range";
                    return false;
                }
            }
            var result = ImageResult.FromMemory(bytes, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
            if (result?.Data == null || result.Width <= 0 || result.Height <= 0 || result.Data.Length != result.Width * result.Height * 4)
            {
                error = "the " + Name(format) + " data does not decode";
                return false;
            }
            var tex = new Texture2D(result.Width, result.Height);
            tex.SetPixels(result.Width, result.Height, FlipRows(result.Data, result.Width, result.Height));
            texture = tex;
            error = "";
            return true;
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or IndexOutOfRangeException or OverflowException or NullReferenceException)
        {
            // The decoder signals malformed data by throwing; that is a refusal, not a crash.
            error = "the " + Name(format) + " data does not decode: " + e.Message;
            return false;
        }
    }

    /// <summary>Decodes into an existing texture, replacing its size and pixels; false leaves it unchanged.</summary>
    public static bool TryLoadInto(Texture2D target, byte[]? bytes, out string error)
    {
        if (!TryDecode(bytes, out var decoded, out error)) return false;
        target.SetPixels(decoded.Width, decoded.Height, decoded.Pixels);
        return true;
    }

    public static byte[] EncodeToPng(Texture2D texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        using var ms = new MemoryStream();
        new ImageWriter().WritePng(FlipRows(texture.Pixels, texture.Width, texture.Height), texture.Width, texture.Height,
            StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, ms);
        return ms.ToArray();
    }

    /// <summary>JPEG has no alpha: the picture is written opaque. <paramref name="quality"/> is 1 to 100.</summary>
    public static byte[] EncodeToJpg(Texture2D texture, int quality = 75)
    {
        ArgumentNullException.ThrowIfNull(texture);
        using var ms = new MemoryStream();
        new ImageWriter().WriteJpg(FlipRows(texture.Pixels, texture.Width, texture.Height), texture.Width, texture.Height,
            StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, ms, Math.Clamp(quality, 1, 100));
        return ms.ToArray();
    }

    private static string Name(ImageCodecFormat format) => format == ImageCodecFormat.Png ? "PNG" : "JPEG";

    // The decoder fills missing data with blank pixels rather than failing, so a cut-off download is caught here:
    // a PNG ends with its IEND chunk, a JPEG with the end-of-image marker (trailing padding is tolerated).
    private static bool IsComplete(byte[] bytes, ImageCodecFormat format)
    {
        if (format == ImageCodecFormat.Png)
        {
            var tail = bytes.AsSpan(Math.Max(0, bytes.Length - 64));
            return tail.IndexOf(PngEnd) >= 0;
        }
        // Entropy-coded data never holds FF D9 (an FF there is always followed by 00 or a restart marker).
        var jpegTail = bytes.AsSpan(Math.Max(0, bytes.Length - 1024));
        return jpegTail.LastIndexOf((ReadOnlySpan<byte>)[0xFF, 0xD9]) >= 0;
    }

    private static byte[] FlipRows(byte[] rgba, int width, int height)
    {
        var stride = width * 4;
        var flipped = new byte[rgba.Length];
        for (var y = 0; y < height; y++)
            Buffer.BlockCopy(rgba, y * stride, flipped, (height - 1 - y) * stride, stride);
        return flipped;
    }
}
