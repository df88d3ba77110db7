/*
 * Renders text in a real window, saves a screenshot and judges the pixels read back from it.
 * BrightPixels and Picture put a label through the ordinary canvas and text components, to show
 * that late or missing glyphs leave visible marks. SamplePicture instead draws a fixed string
 * through SampleLayer, once with the UI layer's glyph pages and once with a whole loaded font, and
 * the two pictures are compared. The screenshots go to the test world's data folder under separate
 * names, so one run does not overwrite another.
 */
using System.Numerics;
using Raylib_cs;
using Talvoro.Platform.Desktop;
using Talvoro.Platform.Desktop.Ui;
using Talvoro.Platform.Ui;
using RColor = Raylib_cs.Color;
using Color = Talvoro.Platform.Color;

namespace Talvoro.Desktop.Tests;

/// <summary>Text drawn by the window's UI layer, read back from a screenshot.</summary>
public sealed class UiGlyphTests
{
    /// <summary>
    /// Builds a canvas with one large white label on black, runs the window for six frames and
    /// counts the near-white pixels in the screenshot.
    /// </summary>
    private static int BrightPixels(string text, TestWorld w, string name)
    {
        var path = Path.Combine(w.DataDir, name + ".png");
        var root = new GameObject("Canvas");
        root.AddComponent<RectTransform>();
        root.AddComponent<Canvas>();
        var label = new GameObject("Label", root.Transform);
        label.AddComponent<RectTransform>().Stretch();
        var t = label.AddComponent<Text>();
        t.Content = text;
        t.FontSize = 160;
        t.Color = Color.White;
        var cam = new GameObject("Main Camera") { Tag = "MainCamera" };
        cam.AddComponent<Camera>().BackgroundColor = Color.Black;
        // Several frames are needed because a glyph outside the starting set appears only after
        // the frame that first asks for it; a one-frame run could capture the gap.
        using (var host = new DesktopHost(w.Engine, new DesktopHostOptions { Width = 320, Height = 480, Audio = false, WindowInput = false, ScreenshotPath = path, Frames = 6 }))
        {
            host.AddLayer(new RaylibUiLayer());
            Assert.Equal(0, host.Run());
        }
        var (_, _, pixels) = WindowFixture.ReadPng(path);
        // Requiring more than 160 in all three channels leaves out the background and the dim,
        // smoothed edges of the letters.
        return pixels.Count(p => p.r > 160 && p.g > 160 && p.b > 160);
    }

    // The layer starts with the glyphs the shipped languages use; a player's name in another script still shows.
    [SkippableTheory]
    [InlineData("ЖЩ")]
    [InlineData("ŁŻ")]
    public void CharactersOutsideTheStartingGlyphSetAreDrawnAfterTheirFirstFrame(string text)
    {
        WindowFixture.SkipWithoutDisplay();
        using var w = new TestWorld();
        var lit = BrightPixels(text, w, "glyphs");
        Assert.True(lit > 400, $"\"{text}\" left only {lit} bright pixels: its glyphs were never rasterised");
    }
    // A name in a script no shipped font has shows boxes, not question marks: the two read differently.
    [SkippableFact]
    public void ACharacterNoFontHasIsDrawnAsABoxNotAQuestionMark()
    {
        WindowFixture.SkipWithoutDisplay();
        using var w = new TestWorld();
        // The test rests on this: if the regular font gained the character, a real glyph would be
        // drawn and the comparison would no longer be about the box.
        Assert.False(UiFonts.Regular.HasGlyph('\u6771'));
        var box = Picture("\u6771", w, "box");
        var question = Picture("?", w, "question");
        Assert.NotEqual(question, box);
        Assert.True(box.lit > 400, box.lit + " bright pixels");
    }

    /// <summary>
    /// Pairs the bright pixel count with a hash of the picture's colour bytes in row order, so two
    /// pictures can be compared as short strings. The count guards against an empty picture that
    /// merely differs from the other.
    /// </summary>
    private static (int lit, string hash) Picture(string text, TestWorld w, string name)
    {
        var lit = BrightPixels(text, w, name);
        return (lit, Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(WindowFixture.ReadPng(Path.Combine(w.DataDir, name + ".png")).pixels.SelectMany(p => new[] { p.r, p.g, p.b }).ToArray())));
    }

    private const string Sample = "Qé€g?Wj";
    private static readonly int[] Sizes = [23, 48, 95];

    /// <summary>Draws the sample at each size on a black window, either through the UI layer or through a font the
    /// window library loads whole, and returns the picture.</summary>
    private sealed class SampleLayer(bool throughUiLayer) : IDesktopLayer, IDisposable
    {
        private readonly RaylibUiLayer ui = new();
        private readonly List<Font> loaded = new();

        public void Draw(DesktopHost host)
        {
            ui.Draw(host);
            var height = Raylib.GetScreenHeight();
            for (var s = 0; s < Sizes.Length; s++)
            {
                var size = Sizes[s];
                // Fonts are loaded on the first draw because their textures need the open window.
                // They are added in the order of Sizes, so index s in the list belongs to size s
                // and later frames load nothing.
                if (!throughUiLayer && loaded.Count <= s)
                {
                    var codepoints = Sample.Select(c => (int)c).ToArray();
                    loaded.Add(Raylib.LoadFontEx(UiFonts.PathOf(UiFace.Regular), size, codepoints, codepoints.Length));
                    Raylib.SetTextureFilter(loaded[s].Texture, TextureFilter.Bilinear);
                }
                for (var i = 0; i < Sample.Length; i++)
                {
                    // The half pixel start and the 1.1 spacing put glyphs at fractional positions,
                    // where the bilinear filter blends in their borders. At size 23 the second
                    // glyph starts at 7.5 + 25.3 = 32.8.
                    var at = new Vector2(7.5f + i * size * 1.1f, 10 + s * 120);
                    // The UI layer measures y from the bottom and the window library from the top,
                    // hence the flip: y 10 in a window 400 high becomes 390. The colours agree
                    // too, as 0.8 and 0.4 of 255 are 204 and 102.
                    if (throughUiLayer) ui.DrawGlyph(Sample[i], UiFace.Regular, size, new Vector2(at.X, height - at.Y), new Color(1f, 0.8f, 0.4f, 1f));
                    else Raylib.DrawTextCodepoint(loaded[s], Sample[i], at, size, new RColor(255, 204, 102, 255));
                }
            }
        }

        public void Dispose()
        {
            foreach (var f in loaded) Raylib.UnloadFont(f);
            ui.Dispose();
        }
    }

    private static (byte r, byte g, byte b)[] SamplePicture(bool throughUiLayer, TestWorld w)
    {
        var path = Path.Combine(w.DataDir, (throughUiLayer ? "ui" : "font") + ".png");
        var cam = new GameObject("Main Camera") { Tag = "MainCamera" };
        cam.AddComponent<Camera>().BackgroundColor = Color.Black;
        using (var host = new DesktopHost(w.Engine, new DesktopHostOptions { Width = 640, Height = 400, Audio = false, WindowInput = false, ScreenshotPath = path, Frames = 3 }))
        {
            host.AddLayer(new SampleLayer(throughUiLayer));
            Assert.Equal(0, host.Run());
        }
        return WindowFixture.ReadPng(path).pixels;
    }

    // Glyphs rasterised one by one into shared pages must look exactly as the window library draws a loaded font:
    // same offsets, same blank border under the filter.
    [SkippableFact]
    public void GlyphsDrawnFromThePagesMatchAWholeLoadedFontPixelForPixel()
    {
        WindowFixture.SkipWithoutDisplay();
        using var w = new TestWorld();
        var reference = SamplePicture(false, w);
        var drawn = SamplePicture(true, w);
        // Two black pictures would also match, so the reference must first be shown to contain
        // text.
        Assert.True(reference.Count(p => p.r > 100) > 2000, "the reference text did not show");
        // Takes the largest channel difference at each pixel. Up to 2 is tolerated as rounding, so
        // (255, 204, 102) against (255, 201, 102) gives 3 and counts as off.
        var worst = reference.Zip(drawn, (a, b) => Math.Max(Math.Abs(a.r - b.r), Math.Max(Math.Abs(a.g - b.g), Math.Abs(a.b - b.b)))).ToList();
        var off = worst.Count(d => d > 2);
        Assert.True(off == 0, $"{off} pixels differ from the loaded font's picture (worst by {worst.Max()})");
    }
}
