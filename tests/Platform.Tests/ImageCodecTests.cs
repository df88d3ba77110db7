/*
 * Checks ImageCodec by encoding small generated textures, decoding the bytes and comparing the
 * pixels. PNG must come back exactly, JPEG within a tolerance and without transparency. Damaged,
 * cut or foreign bytes must make the Try methods return false rather than throw or hand back a
 * partial picture, and a failed load must leave its target as it was.
 */
using System.Text;

namespace Talvoro.Platform.Tests;

public class ImageCodecTests
{
    /// <summary>
    /// Gives each channel its own gradient, so swapped channels or a flipped row order would show.
    /// At (4, 2) the bytes are 160, 160, 42 and 175. In larger samples the casts wrap: x = 39 gives
    /// 1560 for red, stored as 24.
    /// </summary>
    private static Texture2D Sample(int w = 5, int h = 3)
    {
        var t = new Texture2D(w, h);
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
                t.SetPixel(x, y, Color.FromBytes((byte)(x * 40), (byte)(y * 80), (byte)(x * 10 + y), (byte)(255 - x * 20)));
        return t;
    }

    [Fact]
    public void PngRoundTripKeepsEveryPixelAndTheOrientation()
    {
        var src = Sample();
        var png = ImageCodec.EncodeToPng(src);
        Assert.Equal(ImageCodecFormat.Png, ImageCodec.DetectFormat(png));

        Assert.True(ImageCodec.TryDecode(png, out var back, out var error), error);
        Assert.Equal((5, 3), (back.Width, back.Height));
        Assert.Equal(src.Pixels, back.Pixels);
        // Row 0 is the bottom row in memory, whatever order the file stores rows in.
        Assert.Equal(src.GetPixel(4, 0), back.GetPixel(4, 0));
    }

    [Fact]
    public void JpegRoundTripIsCloseAndOpaque()
    {
        var src = new Texture2D(16, 16);
        src.Fill(new Color(0.8f, 0.2f, 0.4f, 0.5f));
        src.SetPixel(0, 0, Color.White);
        var jpg = ImageCodec.EncodeToJpg(src, 95);
        Assert.Equal(ImageCodecFormat.Jpeg, ImageCodec.DetectFormat(jpg));

        Assert.True(ImageCodec.TryDecode(jpg, out var back, out var error), error);
        Assert.Equal((16, 16), (back.Width, back.Height));
        // Reads well away from the white corner pixel. The ranges allow 0.05 either way for JPEG
        // loss, and alpha goes from 0.5 to 1 because JPEG stores none.
        var c = back.GetPixel(8, 8);
        Assert.InRange(c.R, 0.75f, 0.85f);
        Assert.InRange(c.G, 0.15f, 0.25f);
        Assert.InRange(c.B, 0.35f, 0.45f);
        Assert.Equal(1f, c.A);
    }

    public static TheoryData<string, byte[]> Refused()
    {
        // The cut cases start from valid files, so the missing bytes are the sole reason to refuse
        // them. Four bytes off a PNG remove the end chunk's checksum, and two off a JPEG remove
        // its end marker.
        var png = ImageCodec.EncodeToPng(Sample(40, 40));
        var jpg = ImageCodec.EncodeToJpg(Sample(40, 40), 90);
        return new TheoryData<string, byte[]>
        {
            { "empty", [] },
            { "html page", Encoding.UTF8.GetBytes("<html><body>Not found</body></html>") },
            { "gif", Encoding.ASCII.GetBytes("GIF89a\u0001\0\u0001\0\0\0\0;") },
            { "png signature only", png[..8] },
            { "png cut in half", png[..(png.Length / 2)] },
            { "png without its last bytes", png[..^4] },
            { "jpeg cut in half", jpg[..(jpg.Length / 2)] },
            { "jpeg without its end marker", jpg[..^2] },
        };
    }

    [Theory]
    [MemberData(nameof(Refused))]
    public void IncompleteOrForeignDataIsRefusedWithAReason(string what, byte[] bytes)
    {
        Assert.False(ImageCodec.TryDecode(bytes, out var texture, out var error), what);
        Assert.Null(texture);
        Assert.False(string.IsNullOrEmpty(error));
    }

    [Fact]
    public void APngWithAGarbledBodyIsRefusedNotReturnedAsNoise()
    {
        // The PNG signature and header chunk take 33 bytes and the end chunk 12, so scrambling
        // from 40 up to 20 before the end leaves both intact.
        var png = ImageCodec.EncodeToPng(Sample(64, 64));
        var garbled = (byte[])png.Clone();
        // Keep the header and the end chunk, scramble the compressed pixels between them.
        for (var i = 40; i < garbled.Length - 20; i++) garbled[i] = (byte)(garbled[i] ^ 0x5A);
        Assert.False(ImageCodec.TryDecode(garbled, out _, out _));
    }

    [Fact]
    public void TryLoadIntoLeavesTheTargetAloneOnFailure()
    {
        var target = Sample(2, 2);
        // A clone is needed, because comparing the live array with itself would pass whatever the
        // load did.
        var before = (byte[])target.Pixels.Clone();
        Assert.False(ImageCodec.TryLoadInto(target, Encoding.UTF8.GetBytes("nope"), out _));
        Assert.Equal(before, target.Pixels);

        Assert.True(ImageCodec.TryLoadInto(target, ImageCodec.EncodeToPng(Sample(7, 4)), out var error), error);
        Assert.Equal((7, 4), (target.Width, target.Height));
    }
}
