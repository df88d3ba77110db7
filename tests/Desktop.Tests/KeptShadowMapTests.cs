using System.Numerics;
using Talvoro.Platform.Desktop;

namespace Talvoro.Desktop.Tests;

/// <summary>
/// The sun's shadow map is drawn once and kept while what stands still stays put; what moves throws its shadow by
/// its volume on the window itself. In a real window.
/// </summary>
public sealed class KeptShadowMapTests : IDisposable
{
    private static readonly Color Floor = new(0.8f, 0.8f, 0.8f);

    public void Dispose() => Graphics.Reset();

    /// <summary>Moves its object by a hair every step, back and forth: it counts as moving, where it stands.</summary>
    private sealed class Fidget : Behaviour
    {
        private int steps;
        protected override void Update() => Transform.Position += new Vector3(++steps % 2 == 0 ? 0.0005f : -0.0005f, 0f, 0f);
    }

    /// <summary>A 9 x 9 floor of grey cubes, a camera straight above it, a sun slanting towards +z, a cube standing
    /// over the floor's middle.</summary>
    private static GameObject BuildScene(bool raisedMoves = false)
    {
        RenderSettings.Fog = false;
        RenderSettings.HeightFog = false;
        RenderSettings.Sky = false;
        RenderSettings.AmbientColor = new Color(0.4f, 0.4f, 0.4f);
        RenderSettings.ShadowStrength = 1f;
        var cam = new GameObject("Main Camera") { Tag = "MainCamera" };
        cam.Transform.Position = new Vector3(0, 12, 0);
        cam.Transform.Rotation = MathUtil.Euler(90, 0, 0);
        var camera = cam.AddComponent<Camera>();
        camera.BackgroundColor = new Color(0f, 0f, 0.3f);
        camera.FieldOfView = 50f;
        var sun = new GameObject("Sun");
        sun.Transform.Rotation = MathUtil.Euler(55, 0, 0);
        sun.AddComponent<Light>().Intensity = 0.8f;
        var material = new Material(Floor);
        for (var x = -4; x <= 4; x++)
            for (var z = -4; z <= 4; z++)
                FloorCube(material, x, z);
        var raised = new GameObject("Raised");
        raised.Transform.Position = new Vector3(0, 2.5f, -1f);
        raised.AddComponent<MeshRenderer>().SharedMaterial = new Material(new Color(0.9f, 0.2f, 0.2f));
        if (raisedMoves) raised.AddComponent<Fidget>();
        return raised;
    }

    private static GameObject FloorCube(Material material, int x, int z)
    {
        var cube = new GameObject($"Floor {x},{z}");
        cube.Transform.Position = new Vector3(x, -0.5f, z);
        cube.AddComponent<MeshRenderer>().SharedMaterial = material;
        return cube;
    }

    private static DesktopHostOptions Small() => new() { Width = 240, Height = 240, Audio = false, WindowInput = false };

    /// <summary>Frames until <paramref name="steps"/> simulation steps have run (each frame may run none or several).</summary>
    private static void RunSteps(DesktopHost host, int steps)
    {
        for (var frames = 0; steps > 0 && frames < 600; frames++)
        {
            Assert.True(host.RunFrame());
            steps -= host.LastSteps;
        }
        Assert.True(steps <= 0, "the window ran no simulation steps");
        // And a frame drawn after the last of them.
        Assert.True(host.RunFrame());
    }

    [SkippableTheory]
    [InlineData("nothing", false)]
    [InlineData("a floor cube taken away", false)]
    [InlineData("a cube that moves all the time", false)]
    [InlineData("the raised cube set down elsewhere", true)]
    [InlineData("a floor cube laid", true)]
    [InlineData("the sun turned", true)]
    public void TheMapIsDrawnAgainWhenWhatStandsStillChangesAndOnlyThen(string change, bool drawnAgain)
    {
        WindowFixture.SkipWithoutDisplay();
        Graphics.Quality = GraphicsQuality.High;
        using var w = new TestWorld();
        var raised = BuildScene();
        var hole = GameObject.Find("Floor 1,1")!;
        if (change == "a floor cube laid") hole.SetActive(false);
        using var host = new DesktopHost(w.Engine, Small());
        host.Open();
        RunSteps(host, 3);
        var before = host.ShadowMapRenders;
        Assert.True(before > 0, "the high quality draws the shadow map");

        switch (change)
        {
            case "a floor cube taken away": GameObject.Find("Floor 3,3")!.SetActive(false); break;
            case "a cube that moves all the time":
                var other = new GameObject("Moving");
                other.Transform.Position = new Vector3(2f, 1.5f, 2f);
                other.AddComponent<MeshRenderer>().SharedMaterial = new Material(new Color(0.2f, 0.2f, 0.9f));
                other.AddComponent<Fidget>();
                break;
            case "the raised cube set down elsewhere": raised.Transform.Position = new Vector3(-2f, 2.5f, 1f); break;
            // Where the floor had a hole: a receiver the map was not drawn with.
            case "a floor cube laid": hole.SetActive(true); break;
            case "the sun turned": GameObject.Find("Sun")!.Transform.Rotation = MathUtil.Euler(60, 10, 0); break;
        }
        // The change is made again in the first step after it (what moved then stands still from the next on).
        RunSteps(host, 4);
        var after = host.ShadowMapRenders;
        Assert.True(drawnAgain ? after > before : after == before, $"{change}: the map was drawn {after - before} times more");
        Assert.True(host.ShadowMapDrawn, "the frame is shadowed by the map, drawn anew or kept");
        Assert.Equal(change == "a cube that moves all the time" ? 1 : 0, host.ShadowVolumesDrawn);
    }

    /// <summary>Grey floor pixels darker than the lit floor by a clear margin, and their mean brightness.</summary>
    private static (int count, double mean) ShadowedFloor(string path)
    {
        var (_, _, pixels) = WindowFixture.ReadPng(path);
        var greys = pixels.Where(p => Math.Abs(p.r - p.g) < 8 && Math.Abs(p.g - p.b) < 8).Select(p => (int)p.r).ToList();
        Assert.NotEmpty(greys);
        var lit = greys.Max();
        var dark = greys.Where(v => v < lit - 40).ToList();
        return (dark.Count, dark.Count > 0 ? dark.Average() : 0);
    }

    [SkippableFact]
    public void AMovingCastersShadowDarkensTheFloorUnderItAsTheMapShadowsAStillOne()
    {
        WindowFixture.SkipWithoutDisplay();
        Graphics.Quality = GraphicsQuality.High;
        var shots = new List<(int count, double mean)>();
        foreach (var moves in new[] { false, true })
        {
            using var w = new TestWorld();
            BuildScene(raisedMoves: moves);
            var path = Path.Combine(w.DataDir, moves ? "moving.png" : "still.png");
            using (var host = new DesktopHost(w.Engine, Small()))
            {
                host.Open();
                RunSteps(host, 3);
                var renders = host.ShadowMapRenders;
                host.RequestScreenshot(path);
                RunSteps(host, 3);
                Assert.Equal(moves ? 1 : 0, host.ShadowVolumesDrawn);
                if (moves) Assert.True(host.ShadowMapRenders == renders, "a moving caster made the map be drawn again");
            }
            shots.Add(ShadowedFloor(path));
        }
        var (still, moving) = (shots[0], shots[1]);
        // The cube's shadow is about one cube's area on the floor: hundreds of pixels at this size.
        Assert.True(still.count > 300, $"the still cube's shadow is missing: {still.count} dark pixels");
        Assert.True(moving.count > 300, $"the moving cube's shadow is missing: {moving.count} dark pixels");
        Assert.True(Math.Abs(moving.count - still.count) < still.count * 0.15, $"the two shadows differ in size: {moving.count} against {still.count} pixels");
        Assert.True(Math.Abs(moving.mean - still.mean) < 12, $"the two shadows differ in darkness: {moving.mean:F0} against {still.mean:F0}");
    }

    [SkippableFact]
    public void OnAWindowWithoutAStencilAMovingCasterIsShadowedByTheMapDrawnAgain()
    {
        WindowFixture.SkipWithoutDisplay();
        Graphics.Quality = GraphicsQuality.High;
        SceneRenderer.VolumesAllowed = false;
        try
        {
            using var w = new TestWorld();
            BuildScene(raisedMoves: true);
            var path = Path.Combine(w.DataDir, "no-stencil.png");
            using (var host = new DesktopHost(w.Engine, Small()))
            {
                host.Open();
                RunSteps(host, 3);
                var renders = host.ShadowMapRenders;
                host.RequestScreenshot(path);
                RunSteps(host, 3);
                Assert.Equal(0, host.ShadowVolumesDrawn);
                Assert.True(host.ShadowMapRenders > renders, "the map is not drawn again as its caster moves");
            }
            var (count, _) = ShadowedFloor(path);
            Assert.True(count > 300, $"the moving cube's shadow is missing without a stencil: {count} dark pixels");
        }
        finally { SceneRenderer.VolumesAllowed = true; }
    }
}
