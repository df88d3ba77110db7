using System.Numerics;
using Talvoro.Platform.Desktop;

namespace Talvoro.Desktop.Tests;

/// <summary>Where the sun's shadow map lies and what is drawn into it: plain geometry, no window.</summary>
public sealed class ShadowFitTests
{
    private static readonly Vector3 Half = new(0.5f);
    // The game's sun: from ahead and a little to the left, fifty degrees down.
    private static readonly Vector3 Sun = Vector3.Transform(Vector3.UnitZ, MathUtil.Euler(50f, 160f, 0f));

    /// <summary>A unit-scaled box's world matrix in Raylib's (column-vector) layout.</summary>
    private static Matrix4x4 At(Vector3 p, Vector3? scale = null) =>
        Matrix4x4.Transpose(Matrix4x4.CreateScale(scale ?? Vector3.One) * Matrix4x4.CreateTranslation(p));

    /// <summary>Five lanes of floor cubes from z0 to z1: tops at -1.5 before <paramref name="stepUp"/>, at -0.5 from it on.</summary>
    private static List<Matrix4x4> Track(int z0, int z1, int stepUp)
    {
        var cubes = new List<Matrix4x4>();
        for (var z = z0; z <= z1; z++)
            for (var x = -2; x <= 2; x++)
                cubes.Add(At(new Vector3(x, z < stepUp ? -2f : -1f, z)));
        return cubes;
    }

    [Fact]
    public void AFlatFloorDropsOutOfTheMapWhileWhatStandsOnItAndAStepsEdgeStay()
    {
        var fit = new ShadowFit(512, 1024);
        var floor = Track(0, 24, 8);
        var raised = At(new Vector3(0f, 0f, 16f));
        fit.Begin(Sun);
        foreach (var m in floor) fit.AddReceiver(m, Half);
        fit.AddReceiver(raised, Half);
        Assert.True(fit.Place(48f));

        Assert.True(fit.Casts(raised, Half), "a cube standing on the floor shadows the floor");
        Assert.False(fit.Casts(At(new Vector3(0f, -1f, 20f)), Half), "a floor cube among floor cubes shadows nothing");
        Assert.False(fit.Casts(At(new Vector3(0f, -2f, 3f)), Half), "nor does one of the lower stretch");
        // The light comes from ahead: the step's upper edge throws its shadow back onto the lower stretch.
        Assert.True(fit.Casts(At(new Vector3(0f, -1f, 8f)), Half), "the upper floor's first row casts onto the lower stretch");
        Assert.False(fit.Casts(At(new Vector3(0f, -9f, 16f)), Half), "a cube far below every receiver shadows none of them");
        Assert.False(fit.Casts(At(new Vector3(40f, 3f, 16f)), Half), "a cube off to the side, outside the map, is not drawn");
    }

    [Fact]
    public void TheMapHoldsItsSizeAndItsTexelsWhileTheViewGlidesAndGrowsWhenOutgrown()
    {
        var fit = new ShadowFit(512, 1024);
        var probe = new Vector4(0.3f, -0.5f, 9.7f, 1f);
        Vector2? size = null;
        Vector2? phase = null;
        // The camera glides forward a tenth of a unit a frame: the stretch of track in view moves with it, a row
        // more or less as rows come and go at its ends.
        for (var step = 0; step < 40; step++)
        {
            var first = (int)MathF.Floor(step * 0.1f);
            fit.Begin(Sun);
            for (var z = first; z <= first + 20 + step % 2; z++)
                for (var x = -2; x <= 2; x++)
                    fit.AddReceiver(At(new Vector3(x, -1f, z)), Half);
            Assert.True(fit.Place(48f));
            fit.Finish();
            size ??= fit.Size;
            Assert.Equal(size.Value, fit.Size);
            // Raylib's matrices are column-vector ones: a point's map place is M * p.
            var clip = Vector4.Transform(probe, Matrix4x4.Transpose(fit.ViewProjection));
            var texel = new Vector2((clip.X * 0.5f + 0.5f) * 512f, (clip.Y * 0.5f + 0.5f) * 1024f);
            var within = new Vector2(texel.X - MathF.Floor(texel.X), texel.Y - MathF.Floor(texel.Y));
            phase ??= within;
            Assert.True(Vector2.Distance(phase.Value, within) < 0.02f || Vector2.Distance(phase.Value, within) > 0.98f,
                $"step {step}: a fixed point moved within its texel ({phase} to {within}): shadow edges would crawl");
        }

        fit.Begin(Sun);
        foreach (var m in Track(0, 40, 0)) fit.AddReceiver(m, Half);
        fit.Place(200f);
        Assert.True(fit.Size.Y > size!.Value.Y * 1.5f, $"twice the track in view, the map grows ({size} to {fit.Size})");
    }

    [Fact]
    public void NothingInViewTakesShadowsSoNoMapIsPlaced()
    {
        var fit = new ShadowFit(512, 1024);
        fit.Begin(Sun);
        Assert.False(fit.Place(48f));
    }

    /// <summary>The view's map over rows <paramref name="first"/> to twenty on, the lanes moved <paramref name="aside"/> along x.</summary>
    private static ShadowFit ViewOver(float first, float aside = 0f)
    {
        var view = new ShadowFit(ShadowPass.MapWidth, ShadowPass.MapHeight);
        view.Begin(Sun);
        var z0 = (int)MathF.Floor(first);
        for (var z = z0; z <= z0 + 20; z++)
            for (var x = -2; x <= 2; x++)
                view.AddReceiver(At(new Vector3(x + aside, -1f, z)), Half);
        Assert.True(view.Place(48f));
        return view;
    }

    [Fact]
    public void AMapPlacedAheadLiesOverTheViewsUntilTheViewHasMovedOnByTheLead()
    {
        var start = ViewOver(0f);
        var map = new ShadowFit(ShadowPass.MapWidth, ShadowPass.MapHeight);
        map.Begin(Sun);
        foreach (var m in Track(-5, 40, 0)) map.AddReceiver(m, Half);
        map.PlaceAhead(start, new Vector3(0f, 0f, 10f), 1f, 60f);
        map.Finish();
        // Its columns lean with the track, so reaching ahead makes it longer, never wider than the view's with its room aside.
        Assert.True(map.Size.X <= start.Size.X + 2f + 0.01f, $"the map ahead is wider than the view's: {map.Size} against {start.Size}");
        Assert.True(map.Size.Y >= start.Size.Y + 5f, $"the map does not reach ahead: {map.Size} against {start.Size}");

        for (var moved = 0f; moved <= 14f; moved += 0.5f)
        {
            var holds = map.Encloses(ViewOver(moved));
            // The view's own rows run a row past their start (a cube's half on either end): within a row of the lead it may go either way.
            if (moved <= 9f) Assert.True(holds, $"moved {moved}: the map ahead no longer lies over the view's");
            if (moved >= 11f) Assert.False(holds, $"moved {moved}: the map is taken to lie over a view past its end");
        }

        // Swaying across within the room aside, it still serves; past it, not.
        Assert.True(map.Encloses(ViewOver(3f, 0.9f)), "a view moved a lane aside is taken to need a new map");
        Assert.False(map.Encloses(ViewOver(3f, 1.6f)), "a view moved well past the room aside is taken to be covered");

        var turned = new ShadowFit(ShadowPass.MapWidth, ShadowPass.MapHeight);
        turned.Begin(Vector3.Transform(Vector3.UnitZ, MathUtil.Euler(55f, 160f, 0f)));
        foreach (var m in Track(0, 20, 0)) turned.AddReceiver(m, Half);
        Assert.True(turned.Place(48f));
        Assert.False(map.Encloses(turned), "a map drawn for another light direction is taken to serve");
    }

    [Fact]
    public void OnlyWhatLiesWhereACastersShadowCanFallLooksAtTheMap()
    {
        var fit = new ShadowFit(ShadowPass.MapWidth, ShadowPass.MapHeight);
        var raised = At(new Vector3(0f, 0f, 16f));
        fit.Begin(Sun);
        foreach (var m in Track(0, 24, 0)) fit.AddReceiver(m, Half);
        fit.AddReceiver(raised, Half);
        Assert.True(fit.Place(48f));
        foreach (var m in Track(0, 24, 0)) fit.Casts(m, Half);
        Assert.True(fit.Casts(raised, Half));

        Assert.True(fit.MayBeShadowed(At(new Vector3(0f, -1f, 16f)), Half), "the floor under the raised cube may lie in its shadow");
        Assert.False(fit.MayBeShadowed(At(new Vector3(0f, -1f, 4f)), Half), "floor far from any caster is taken to need the map");
        Assert.False(fit.MayBeShadowed(At(new Vector3(2f, -1f, 22f)), Half), "floor beside and past the caster is taken to need the map");
        Assert.Equal(-0.5f, fit.LowestUnder(raised, Half), 3);
        Assert.Equal(float.MaxValue, fit.LowestUnder(At(new Vector3(40f, 3f, 16f)), Half));
    }
}
