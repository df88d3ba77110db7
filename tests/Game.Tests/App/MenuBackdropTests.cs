/*
 * Checks that the home screen's background pattern keeps square tiles in portrait, landscape and
 * very wide windows.
 */
using Talvoro.Platform.Ui;

namespace Quorrin.Tests.App;

[Collection(ProcessWide.Name)]
public class MenuBackdropTests
{
    [Theory]
    [InlineData(540, 960)]
    [InlineData(1920, 1080)]
    [InlineData(1280, 400)]
    public void The_menu_pattern_keeps_square_tiles_at_any_window_shape(int width, int height)
    {
        using var app = new AppWorld();
        // Set before the app starts, so the home screen is laid out for this window from its first
        // frame.
        app.W.Input.ScreenWidth = width;
        app.W.Input.ScreenHeight = height;
        app.StartToHome();
        app.W.Step(2);
        var pattern = app.View<HomeScreenView>()!.Transform.Find("Pattern")!.GameObject.GetComponent<RawImage>()!;
        var onScreen = pattern.RectTransform.ScreenRect;
        // UvRect's size is how often the texture repeats, so 1280 pixels over 10 repeats would be
        // a 128 pixel tile.
        var tile = (w: onScreen.Width / pattern.UvRect.Width, h: onScreen.Height / pattern.UvRect.Height);
        Assert.InRange(tile.w / tile.h, 0.99f, 1.01f);
        Assert.InRange(tile.w, 10f, 400f);
    }
}
