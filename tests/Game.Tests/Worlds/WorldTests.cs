/*
 * Tests the worlds as data and in a running level. Colour checks turn colours into L*a*b* and
 * measure the distance between them: Closest gives a world's weakest contrast between its track
 * and what stands on it, and the first world sets the bar for the rest. Other tests map catalogue
 * places to worlds and load scenes in a RunHarness to see that cubes, fog, light and scenery
 * follow the world. Scenes and render settings are shared by the process, hence the ProcessWide
 * collection.
 */
using Quorrin;

namespace Quorrin.Tests;

[Collection(ProcessWide.Name)]
public class WorldTests
{
    // CIE76 distance in L*a*b*: how far apart two colours look.
    private static double Distance(Color a, Color b)
    {
        var (l1, a1, b1) = Lab(a);
        var (l2, a2, b2) = Lab(b);
        // The straight-line distance between two points in Lab space; equal colours give 0, and
        // the order of the two does not matter.
        return Math.Sqrt((l1 - l2) * (l1 - l2) + (a1 - a2) * (a1 - a2) + (b1 - b2) * (b1 - b2));
    }

    /// <summary>
    /// Goes from sRGB to linear light, then to XYZ, then to Lab. White comes out near (100, 0, 0)
    /// and black at (0, 0, 0).
    /// </summary>
    private static (double, double, double) Lab(Color c)
    {
        // Undoes the sRGB curve, as the matrix below holds only for linear light. Very dark values
        // use the straight part of the curve.
        static double Linear(double v) => v > 0.04045 ? Math.Pow((v + 0.055) / 1.055, 2.4) : v / 12.92;
        // A straight line replaces the cube root near zero, where the root is too steep. At 0 it
        // gives 16/116, which makes the lightness 116 × 16/116 - 16 = 0.
        static double F(double t) => t > 0.008856 ? Math.Cbrt(t) : 7.787 * t + 16.0 / 116;
        double r = Linear(c.R), g = Linear(c.G), b = Linear(c.B);
        // Divided by the white point, so that white gives about 1 on each axis: 0.4124 + 0.3576 +
        // 0.1805 = 0.9505, over 0.95047. For y the white is already 1.
        var x = (0.4124 * r + 0.3576 * g + 0.1805 * b) / 0.95047;
        var y = 0.2126 * r + 0.7152 * g + 0.0722 * b;
        var z = (0.0193 * r + 0.1192 * g + 0.9505 * b) / 1.08883;
        return (116 * F(y) - 16, 500 * (F(x) - F(y)), 200 * (F(y) - F(z)));
    }

    /// <summary>
    /// Normal cubes wear the track's own colours, so their distance to it would be 0 and hide every
    /// other result.
    /// </summary>
    private static readonly CubeKind[] Marked = Enum.GetValues<CubeKind>().Where(k => k is not (CubeKind.Normal or CubeKind.PointPlace)).ToArray();

    // Against the standard colours, not the palette in use: another test may have left the process on its own.
    private static double Closest(World world) =>
        new[] { world.TrackA, world.TrackB }.Min(track =>
            Marked.Select(CubeColors.Standard.Of).Append(TrackPalette.Runner).Min(other => Distance(track, other)));

    [Fact]
    public void EveryWorldsTrackSetsOffEveryCubeKindAndTheRunnerAsClearlyAsTheFirstWorlds()
    {
        // The bar is measured, not fixed: a change to the first world's track or to the standard
        // colours moves it for all worlds.
        var first = Closest(Worlds.All[0]);
        foreach (var world in Worlds.All)
            Assert.True(Closest(world) >= first - 0.01, $"world {world.Id}: a cube kind or the runner is {Closest(world):0.0} from its track (the first world keeps {first:0.0})");
    }

    [Fact]
    public void TheWorldsLookLikeDifferentPlaces()
    {
        Assert.InRange(Worlds.All.Count, 5, 6);
        Assert.Equal(Worlds.All.Count, Worlds.All.Select(w => w.Id).Distinct().Count());
        Assert.Equal(Worlds.All.Count, Worlds.All.Select(w => w.Scenery.Shape).Distinct().Count());
        Assert.Equal(Worlds.All.Count, Worlds.All.Select(w => w.Song.Seed).Distinct().Count());
        // Any two worlds' track and sky are told apart at a glance.
        foreach (var a in Worlds.All)
            foreach (var b in Worlds.All.Where(b => b.Number > a.Number))
            {
                // Each pair is compared once, as b has the higher number, and a world is never
                // compared with itself.
                Assert.True(Distance(a.TrackA, b.TrackA) > 10, $"{a.Id} and {b.Id} have the same track");
                Assert.True(Distance(a.Horizon, b.Horizon) > 10, $"{a.Id} and {b.Id} have the same sky");
            }
    }

    /// <summary>
    /// A world holds five levels, so index 5 gives 5 / 5 + 1 = 2. Below the first level the answer
    /// stays world 1, and past the last world it stays 6: index 30 would be a seventh. For that
    /// reason 30 begins no world, though it divides by five.
    /// </summary>
    [Theory]
    [InlineData(-1, 1, false)]
    [InlineData(0, 1, true)]
    [InlineData(4, 1, false)]
    [InlineData(5, 2, true)]
    [InlineData(29, 6, false)]
    [InlineData(30, 6, false)]
    [InlineData(47, 6, false)]
    public void ALevelsPlaceInTheCatalogueDecidesItsWorld(int index, int world, bool begins)
    {
        Assert.Equal(world, Worlds.OfIndex(index).Number);
        Assert.Equal(begins, Worlds.BeginsWorld(index));
    }

    [Fact]
    public void ALevelIsPlayedInItsWorldAndTheEndlessRunInTheFirst()
    {
        using var run = new RunHarness();
        run.Load("level16");
        // Level16 has index 15, and 15 / 5 = 3 is the place of the fourth world in the list.
        var frost = Worlds.All[3];
        Assert.Equal(frost, Worlds.OfLevel("level16"));
        var plain = GameObject.FindObjectsOfType<Cube>().Where(c => c.GameObject.Name == CubeKind.Normal + "Cube")
            .Select(c => c.GetComponent<MeshRenderer>()!.SharedMaterial!.Color).Distinct().ToList();
        // Assert.All passes on an empty list, so there must be cubes for the next line to prove
        // anything.
        Assert.NotEmpty(plain);
        Assert.All(plain, c => Assert.Contains(c, new[] { frost.TrackA, frost.TrackB }));
        Assert.Equal(frost.Horizon, RenderSettings.FogColor);
        Assert.Equal(frost.Sun, Light.AllLights[0].Color);
        var scenery = GameObject.FindObjectOfType<Scenery>()!;
        Assert.Same(frost.Scenery, scenery.Set);
        // Only the world's own pieces are left to draw.
        var drawn = scenery.GetComponentsInChildren<MeshRenderer>().Select(r => r.SharedMaterial!.Color).ToHashSet();
        // A far colour of the first world among the drawn pieces would mean its scenery was still
        // there.
        Assert.DoesNotContain(Worlds.All[0].Scenery.Far[0], drawn);
        Assert.Contains(frost.Scenery.Far[0], drawn);

        var done = false;
        run.Manager.UnloadLevel(() => SceneManager.UnloadSceneAsync(RunScenes.GameScene, () => done = true));
        // The unload reports back later. Loading before it is done could leave cubes of both runs
        // for the search below.
        Assert.True(run.World.Engine.RunUntil(() => done, 2f));
        run.Load(GameManager.EndlessLevelName);
        // Matches the start of the name only, so endless cubes with something added after it are
        // found too.
        var endless = GameObject.FindObjectsOfType<Cube>().Where(c => c.GameObject.Name.StartsWith(CubeKind.Normal + "Cube", StringComparison.Ordinal))
            .Select(c => c.GetComponent<MeshRenderer>()!.SharedMaterial!.Color).Distinct().ToList();
        Assert.NotEmpty(endless);
        Assert.All(endless, c => Assert.Contains(c, new[] { TrackPalette.NormalA, TrackPalette.NormalB }));
        // The fog was the frost world's a moment ago, so this also shows that a new run replaces
        // it.
        Assert.Equal(Worlds.All[0].Horizon, RenderSettings.FogColor);
    }
}
