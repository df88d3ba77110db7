/*
 * Checks how ImageLoader moves between its default, loading, loaded and error states, and which
 * sprite and alpha it shows in each. Most tests build a fixture, script a reply, create a loader
 * through MakeLoader and wait for its events or its sprite. Tests that need no download call
 * SetTexture or set a sprite directly. Pictures differ in width, so an assertion on the width
 * tells which one is showing.
 */
using System.Numerics;
using Talvoro.Cache;
using Talvoro.Platform.Ui;

namespace Talvoro.Framework.Tests.Files;

public class ImageLoaderTests
{
    private static ImageLoader MakeLoader(Canvas canvas, string name, Action<ImageLoader>? setUp = null)
    {
        var image = UiBuilder.CreateImage(canvas.Transform, name, Color.White);
        image.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(100, 100));
        var go = image.GameObject;
        // The object is inactive while the loader is added and setUp runs, so addresses, sprites
        // and handlers are in place before the loader is activated.
        go.SetActive(false);
        var loader = go.AddComponent<ImageLoader>();
        setUp?.Invoke(loader);
        go.SetActive(true);
        return loader;
    }

    [Fact]
    public void LoadersOfOneAddressShareOneDownloadAndOneSprite()
    {
        using var f = new FilesFixture();
        f.RouteImage("face.png", FilesFixture.Picture(8, 8));
        var canvas = UiBuilder.CreateCanvas("C");
        var url = f.Url("face.png");
        var a = MakeLoader(canvas, "A", l => l.SetUrl(url));
        var b = MakeLoader(canvas, "B", l => l.SetUrl(url));
        var loaded = 0;
        // Subscribing after activation is still in time here, because the answer is only handled
        // in the frames that WaitFor steps.
        a.OnLoaded += () => loaded++;
        b.OnLoaded += () => loaded++;
        // Both loaders must raise their own event even though the server sees a single request.
        Assert.True(f.WaitFor(() => loaded == 2));
        Assert.Equal(1, f.RequestsTo("face.png"));
        Assert.NotNull(a.Image!.Sprite);
        Assert.Same(a.Image.Sprite, b.Image!.Sprite);

        // A later loader takes the live sprite at once, without asking the file manager.
        var c = MakeLoader(canvas, "C", l => l.SetUrl(url));
        Assert.Same(a.Image.Sprite, c.Image!.Sprite);
        Assert.Empty(FileManager.WaitingOperations);
        Assert.Equal(1, f.RequestsTo("face.png"));
    }

    [Fact]
    public void ChangingTheAddressWhileLoadingDropsTheEarlierAnswer()
    {
        using var f = new FilesFixture { HoldRequests = true };
        f.RouteImage("first.png", FilesFixture.Picture(2, 2));
        f.RouteImage("second.png", FilesFixture.Picture(5, 5));
        var canvas = UiBuilder.CreateCanvas("C");
        var loader = MakeLoader(canvas, "L", l => l.SetUrl(f.Url("first.png")));
        // Gives the first load a frame to start before its address is replaced.
        f.World.Step();
        loader.SetUrl(f.Url("second.png"));
        // One permit for each address. If the first was never requested, its permit simply stays
        // unused.
        f.Release(2);
        // A sprite alone is not enough: the wait also covers unfinished operations, so a late
        // answer for the first address gets its chance to overwrite the second.
        Assert.True(f.WaitFor(() => loader.Image!.Sprite != null && FileManager.LoadingOperations.All(o => o.Status == LoadingStatus.Complete) && FileManager.WaitingOperations.Count == 0));
        f.World.Step(3);
        // The first picture is 2 pixels wide and the second 5, so 5 proves that the later address
        // won.
        Assert.Equal(5, loader.Image!.Sprite!.Texture.Width);
    }

    [Fact]
    public void AFailureWithoutAnErrorPictureStaysHidden()
    {
        using var f = new FilesFixture();
        using var log = new Localization.LogCapture();
        // The status is 200 and the type claims an image, so the failure has to come from the
        // body, which does not decode as a picture.
        f.Route("broken.png", () => Reply.Text("<html/>", 200, "image/png"));
        var canvas = UiBuilder.CreateCanvas("C");
        var errors = 0;
        var loader = MakeLoader(canvas, "L", l =>
        {
            l.InitialAlpha = 0;
            l.OnError += () => errors++;
            l.SetUrl(f.Url("broken.png"));
        });
        Assert.True(f.WaitFor(() => errors == 1));
        // InitialAlpha is 0 and there is no error sprite to reveal, so the loader has to stay
        // fully transparent.
        Assert.Equal(0f, loader.Alpha);
        Assert.Equal(0f, loader.Image!.Color.A);
        Assert.Null(loader.Image.Sprite);
        Assert.Contains(log.Warnings, l => l.StartsWith("ImageLoader - OnLoadingError() error=", StringComparison.Ordinal));
    }

    [Fact]
    public void AnErrorPictureIsShownOnFailure()
    {
        using var f = new FilesFixture();
        var fallback = new Sprite(new Texture2D(1, 1), name: "fallback");
        var canvas = UiBuilder.CreateCanvas("C");
        var loader = MakeLoader(canvas, "L", l =>
        {
            l.OnErrorSprite = fallback;
            // No route is registered for this path, so the server answers 404.
            l.SetUrl(f.Url("missing.png"));
        });
        Assert.True(f.WaitFor(() => loader.Image!.Sprite == fallback));
        Assert.Equal(1f, loader.Alpha);
    }

    [Fact]
    public void TheImageFadesInOverItsDurationAfterItArrives()
    {
        using var f = new FilesFixture();
        var canvas = UiBuilder.CreateCanvas("C");
        var loaded = false;
        var loader = MakeLoader(canvas, "L", l =>
        {
            l.FadeDuration = 0.5f;
            l.InitialAlpha = 0;
            l.OnLoaded += () => loaded = true;
        });
        // SetTexture needs no download: OnLoaded fires within the call, while the fade only
        // advances with simulated time.
        loader.SetTexture(FilesFixture.Picture(4, 4));
        Assert.True(loaded);
        Assert.Equal(0f, loader.Alpha);
        // 0.25 of the 0.5 seconds is half the fade, hence an alpha near 0.5. The range leaves room
        // for frame rounding.
        f.World.Engine.Simulate(0.25f);
        Assert.InRange(loader.Alpha, 0.45f, 0.55f);
        // The total is now 0.55 seconds, past the duration, and alpha must stop at exactly 1.
        f.World.Engine.Simulate(0.3f);
        Assert.Equal(1f, loader.Alpha);
        Assert.Equal(1f, loader.Image!.Color.A);
    }

    [Fact]
    public void FitToContentKeepsThePicturesAspectRatio()
    {
        using var f = new FilesFixture();
        var canvas = UiBuilder.CreateCanvas("C");
        var loader = MakeLoader(canvas, "L", l => l.FitToContent = true);
        loader.SetTexture(FilesFixture.Picture(200, 100));
        // MakeLoader gives a 100 by 100 box. A 200 by 100 picture scales by 0.5 to fit its width,
        // which gives 100 by 50.
        Assert.Equal(new Vector2(100, 50), loader.Image!.RectTransform.SizeDelta);
        Assert.True(loader.Image.PreserveAspect);
    }

    [Fact]
    public void WithoutAnAddressTheDefaultPictureIsShown()
    {
        using var f = new FilesFixture();
        var placeholder = new Sprite(new Texture2D(1, 1), name: "placeholder");
        var other = new Sprite(new Texture2D(1, 1), name: "other");
        var canvas = UiBuilder.CreateCanvas("C");
        var loader = MakeLoader(canvas, "L", l => l.DefaultSprite = placeholder);
        Assert.Same(placeholder, loader.Image!.Sprite);
        loader.SetDefaultSprite(other);
        Assert.Same(other, loader.Image.Sprite);
    }

    [Theory]
    [InlineData("default")]
    [InlineData("loading")]
    [InlineData("error")]
    public void A_picture_set_for_the_state_the_loader_is_in_shows_even_when_none_was_set_before(string kind)
    {
        // Only the loading case holds its request, which keeps the loader in that state while the
        // picture is set.
        using var f = new FilesFixture { HoldRequests = kind == "loading" };
        using var log = new Localization.LogCapture();
        f.RouteImage("face.png", FilesFixture.Picture(4, 4));
        var picture = new Sprite(new Texture2D(1, 1), name: kind);
        var canvas = UiBuilder.CreateCanvas("C");
        var errors = 0;
        var loader = MakeLoader(canvas, "L", l =>
        {
            l.OnError += () => errors++;
            if (kind != "default") l.SetUrl(f.Url(kind == "error" ? "missing.png" : "face.png"));
        });
        if (kind == "error") Assert.True(f.WaitFor(() => errors == 1));
        // No sprite was set for any state, so nothing shows yet. This makes sure the next
        // assertion sees the effect of the setter.
        Assert.Null(loader.Image!.Sprite);

        if (kind == "default") loader.SetDefaultSprite(picture);
        else if (kind == "loading") loader.SetLoadingSprite(picture);
        else loader.SetOnErrorSprite(picture);
        Assert.Same(picture, loader.Image.Sprite);
        Assert.Equal(1f, loader.Alpha);

        if (kind != "loading") return;
        f.Release();
        // The downloaded picture must replace the loading one. It is 4 pixels wide and the test
        // sprites 1, so the width tells them apart.
        Assert.True(f.WaitFor(() => loader.Image.Sprite != picture));
        Assert.Equal(4, loader.Image.Sprite!.Texture.Width);
        // The loading state is over: a new loading picture waits for the next load.
        loader.SetLoadingSprite(new Sprite(new Texture2D(1, 1), name: "later"));
        // Once a picture has loaded, the default and error setters must not replace it either.
        loader.SetDefaultSprite(new Sprite(new Texture2D(1, 1), name: "later"));
        loader.SetOnErrorSprite(new Sprite(new Texture2D(1, 1), name: "later"));
        Assert.Equal(4, loader.Image.Sprite!.Texture.Width);
    }

    [Fact]
    public void A_profile_picture_without_an_address_shows_its_placeholder()
    {
        using var f = new FilesFixture();
        var canvas = UiBuilder.CreateCanvas("C");
        var loader = MakeLoader(canvas, "L");
        var profile = loader.GameObject.AddComponent<Talvoro.Utilities.ProfilePicture>();
        profile.NeutralPlaceholder = new Sprite(new Texture2D(1, 1), name: "neutral");
        // With no address given, nothing is downloaded and the placeholder must be showing as soon
        // as the call returns.
        profile.LoadImage(null, null, null, 0);
        Assert.Same(profile.NeutralPlaceholder, loader.Image!.Sprite);
    }
}
