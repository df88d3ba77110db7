using Raylib_cs;

namespace Talvoro.Desktop.Tests;

/// <summary>Helpers for tests that need a real window: the skip rule and reading back the PNGs they write.</summary>
internal static class WindowFixture
{
    public static void SkipWithoutDisplay() =>
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")),
            "no display (DISPLAY is not set): run under xvfb-run to test the window");

    /// <summary>The PNG's pixels as (r, g, b) bytes, row 0 at the top.</summary>
    public static (int width, int height, (byte r, byte g, byte b)[] pixels) ReadPng(string path)
    {
        var image = Raylib.LoadImage(path);
        try
        {
            Assert.True(image.Width > 0 && image.Height > 0, "not a readable PNG: " + path);
            var pixels = new (byte, byte, byte)[image.Width * image.Height];
            for (var y = 0; y < image.Height; y++)
                for (var x = 0; x < image.Width; x++)
                {
                    var c = Raylib.GetImageColor(image, x, y);
                    pixels[y * image.Width + x] = (c.R, c.G, c.B);
                }
            return (image.Width, image.Height, pixels);
        }
        finally { Raylib.UnloadImage(image); }
    }
}
