/*
 * Renders small scenes in a real window and judges shadows and sky by the pixels of the
 * screenshot. The shadow tests share a grey floor seen from above and count the grey pixels
 * clearly darker than the brightest one; the sky test builds its own level camera. Quality is set
 * before the host is created, and since it is static, it is reset after each case.
 */
using System.Numerics;
using Talvoro.Platform.Desktop;

namespace Talvoro.Desktop.Tests;

/// <summary>The look in a real window: the sun's shadow map, the blob shadow of the low quality, the sky gradient.</summary>
public sealed class SceneLookTests : IDisposable
{
    private static readonly Color Floor = new(0.8f, 0.8f, 0.8f);

    /// <summary>
    /// xUnit creates and disposes an instance for each case, so a quality set by one does not reach
    /// the next.
    /// </summary>
    public void Dispose() => Graphics.Reset();

    private static DesktopHostOptions Small(string screenshot) =>
        new() { Width = 240, Height = 240, Audio = false, WindowInput = false, ScreenshotPath = screenshot, Frames = 4 };

    /// <summary>A 9 x 9 floor of grey cubes, a camera straight above it and a sun slanting down towards +z.</summary>
    private static void BuildFloor(bool withFloor = true)
    {
        // Fog and sky are static settings too. They are off here so that only light and shadow
        // change the floor's colour.
        RenderSettings.Fog = false;
        RenderSettings.HeightFog = false;
        RenderSettings.Sky = false;
        RenderSettings.AmbientColor = new Color(0.4f, 0.4f, 0.4f);
        RenderSettings.ShadowStrength = 1f;
        var cam = new GameObject("Main Camera") { Tag = "MainCamera" };
        cam.Transform.Position = new Vector3(0, 12, 0);
        cam.Transform.Rotation = MathUtil.Euler(90, 0, 0);
        var camera = cam.AddComponent<Camera>();
        // The blue of 0.3 is about 76 of 255, too far from the other channels for IsGrey, so the
        // background is not counted as floor.
        camera.BackgroundColor = new Color(0f, 0f, 0.3f);
        // From 12 units up, 50 degrees show about 5.6 units to each side, so the whole floor, 4.5
        // units to each side, is in the picture.
        camera.FieldOfView = 50f;
        var sun = new GameObject("Sun");
        sun.Transform.Rotation = MathUtil.Euler(55, 0, 0);
        sun.AddComponent<Light>().Intensity = 0.8f;
        if (!withFloor) return;
        var material = new Material(Floor);
        // The cubes' centres lie at y = -0.5, which puts the tops of the floor at y = 0.
        for (var x = -4; x <= 4; x++)
            for (var z = -4; z <= 4; z++)
            {
                var cube = new GameObject("Floor");
                cube.Transform.Position = new Vector3(x, -0.5f, z);
                cube.AddComponent<MeshRenderer>().SharedMaterial = material;
                cube.AddComponent<BoxCollider>();
            }
    }

    /// <summary>
    /// The floor's material has equal channels, so lit and shadowed floor both stay near grey; 8
    /// levels allow for small shifts.
    /// </summary>
    private static bool IsGrey((byte r, byte g, byte b) p) => Math.Abs(p.r - p.g) < 8 && Math.Abs(p.g - p.b) < 8;

    /// <summary>Grey floor pixels darker than the lit floor by a clear margin: the shadowed floor.</summary>
    private static int ShadowedFloorPixels(string path)
    {
        var (_, _, pixels) = WindowFixture.ReadPng(path);
        var greys = pixels.Where(IsGrey).Select(p => (int)p.r).ToList();
        // Fails with a clear assertion when there is no floor in the picture, before Max would
        // throw on the empty list.
        Assert.NotEmpty(greys);
        // The brightest grey stands for the lit floor, so the measure does not depend on absolute
        // brightness: with 200 as the brightest, values below 160 count as shadow.
        var lit = greys.Max();
        return greys.Count(v => v < lit - 40);
    }

    [SkippableTheory]
    [InlineData(GraphicsQuality.High)]
    [InlineData(GraphicsQuality.Low)]
    public void ARaisedCubeShadowsTheFloorOnlyWithTheShadowMap(GraphicsQuality quality)
    {
        WindowFixture.SkipWithoutDisplay();
        Graphics.Quality = quality;
        using var w = new TestWorld();
        BuildFloor();
        var raised = new GameObject("Raised");
        // With the sun at 55 degrees, a point 2.5 units up casts its shadow 2.5 / tan 55, about
        // 1.75 units, further towards +z. The shadow's centre falls near z = 0.75, where the cube
        // does not hide it from the camera.
        raised.Transform.Position = new Vector3(0, 2.5f, -1f);
        // Red fails IsGrey, so the cube's own dark sides are not counted as shadow.
        raised.AddComponent<MeshRenderer>().SharedMaterial = new Material(new Color(0.9f, 0.2f, 0.2f));
        var path = Path.Combine(w.DataDir, "shadow.png");
        bool drawn;
        using (var host = new DesktopHost(w.Engine, Small(path)))
        {
            Assert.Equal(0, host.Run());
            drawn = host.ShadowMapDrawn;
        }
        // At floor level a unit is about 240 / 11.2 = 21 pixels, so a cube's area is some 460
        // pixels. The limit of 300 lies below that, and the 20 for low quality tolerates a few
        // stray ones.
        var dark = ShadowedFloorPixels(path);
        if (quality == GraphicsQuality.High)
        {
            Assert.True(drawn, "the high quality draws the shadow map");
            // The cube's shadow is about one cube's area on the floor: hundreds of pixels at this size.
            Assert.True(dark > 300, $"the floor under the raised cube is not darker: {dark} dark pixels");
        }
        else
        {
            Assert.False(drawn, "the low quality draws no shadow map");
            Assert.True(dark < 20, $"the low quality shadows the floor without a map: {dark} dark pixels");
        }
    }

    [SkippableTheory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void TheBlobShadowLiesOnTheGroundBelowAndIsGoneOverAHole(bool withFloor, int blobs)
    {
        WindowFixture.SkipWithoutDisplay();
        Graphics.Quality = GraphicsQuality.Low;
        using var w = new TestWorld();
        BuildFloor(withFloor);
        var hovering = new GameObject("Hovering");
        hovering.Transform.Position = new Vector3(3f, 1.5f, 3f);
        // The object has no mesh, so the only darkening it can bring is the blob itself.
        var blob = hovering.AddComponent<BlobShadow>();
        // Centred at x = 3 and z = 3, the disc reaches 4.2 and stays within the floor's edge at
        // 4.5.
        blob.Radius = 1.2f;
        blob.Opacity = 0.9f;
        var path = Path.Combine(w.DataDir, "blob.png");
        using (var host = new DesktopHost(w.Engine, Small(path)))
        {
            Assert.Equal(0, host.Run());
            Assert.Equal(blobs, host.BlobShadowsDrawn);
        }
        // Without a floor there are no grey pixels and the helper would fail its own check, so
        // that case relies on the count of drawn blobs alone.
        if (withFloor) Assert.True(ShadowedFloorPixels(path) > 100, "no dark disc on the floor under the hovering object");
    }

    [SkippableTheory]
    [InlineData(GraphicsQuality.High)]
    [InlineData(GraphicsQuality.Low)]
    public void TheSkyRunsFromItsTopColourDownToItsBottomColour(GraphicsQuality quality)
    {
        WindowFixture.SkipWithoutDisplay();
        Graphics.Quality = quality;
        using var w = new TestWorld();
        RenderSettings.Sky = true;
        // The high quality draws its detailed sky only with clouds; they take the bottom colour so they do not blur the test.
        RenderSettings.Clouds = quality == GraphicsQuality.High;
        RenderSettings.CloudColor = new Color(1f, 0f, 0f);
        RenderSettings.SkyTop = new Color(0f, 0f, 1f);
        RenderSettings.SkyHorizon = new Color(0f, 1f, 0f);
        RenderSettings.SkyBottom = new Color(1f, 0f, 0f);
        // The hills take the horizon's green so that they cannot spoil the middle sample.
        RenderSettings.HillColor = new Color(0f, 1f, 0f);
        var cam = new GameObject("Main Camera") { Tag = "MainCamera" };
        var camera = cam.AddComponent<Camera>();
        camera.FieldOfView = 90f;
        camera.BackgroundColor = Color.Black;
        var path = Path.Combine(w.DataDir, "sky.png");
        using (var host = new DesktopHost(w.Engine, Small(path))) Assert.Equal(0, host.Run());
        var (width, height, pixels) = WindowFixture.ReadPng(path);
        // The samples come from the centre column, two rows in from the top and bottom edges. The
        // view ends at 45 degrees, not straight up or down, so the ends need only lean to their
        // colours, while the middle must be nearly pure green.
        var top = pixels[2 * width + width / 2];
        var middle = pixels[(height / 2) * width + width / 2];
        var bottom = pixels[(height - 3) * width + width / 2];
        // Looking level with a 90 degree view: the top edge is 45 degrees up, the bottom 45 down.
        Assert.True(top.b > 120 && top.b > top.r + 60, $"top should lean to the top colour, got {top}");
        Assert.True(middle.g > 200 && middle.r < 40 && middle.b < 40, $"the horizon should be the horizon colour, got {middle}");
        Assert.True(bottom.r > 120 && bottom.r > bottom.b + 60, $"bottom should lean to the bottom colour, got {bottom}");
    }
}
