/*
 * Checks that nearest-pixel and bilinear scaling resize a texture in place and pick or blend the
 * right source pixels.
 */
using Talvoro.Cache;

namespace Talvoro.Framework.Tests.Files;

public class TextureScaleTests
{
    [Fact]
    public void NearestPixelDoublesEachPixel()
    {
        var t = new Texture2D(2, 1);
        t.SetPixel(0, 0, Color.Red);
        t.SetPixel(1, 0, Color.Blue);
        TextureScale.Point(t, 4, 2);
        Assert.Equal((4, 2), (t.Width, t.Height));
        // Halving the target position gives the source pixel: (1, 1) falls in source (0, 0), and
        // (2, 0) in source (1, 0).
        Assert.Equal(Color.Red, t.GetPixel(1, 1));
        Assert.Equal(Color.Blue, t.GetPixel(2, 0));
    }

    [Fact]
    public void BilinearBlendsNeighboursAndCopesWithASinglePixelSource()
    {
        var t = new Texture2D(2, 2);
        t.Fill(Color.Black);
        t.SetPixel(1, 0, Color.White);
        t.SetPixel(1, 1, Color.White);
        TextureScale.Bilinear(t, 64, 64);
        Assert.Equal(0f, t.GetPixel(0, 10).R);
        // Column 32 of 64 lies midway between black and white, so red is about 0.5.
        Assert.InRange(t.GetPixel(32, 10).R, 0.45f, 0.55f);

        var one = new Texture2D(1, 1);
        one.Fill(Color.Green);
        TextureScale.Bilinear(one, 3, 3);
        Assert.Equal(Color.Green, one.GetPixel(2, 2));
    }
}
