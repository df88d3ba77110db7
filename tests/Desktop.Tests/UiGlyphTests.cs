using Talvoro.Platform.Desktop;
using Talvoro.Platform.Desktop.Ui;
using Talvoro.Platform.Ui;

namespace Talvoro.Desktop.Tests;

/// <summary>Text drawn by the window's UI layer, read back from a screenshot.</summary>
public sealed class UiGlyphTests
{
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
        using (var host = new DesktopHost(w.Engine, new DesktopHostOptions { Width = 320, Height = 480, Audio = false, WindowInput = false, ScreenshotPath = path, Frames = 6 }))
        {
            host.AddLayer(new RaylibUiLayer());
            Assert.Equal(0, host.Run());
        }
        var (_, _, pixels) = WindowFixture.ReadPng(path);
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
}
