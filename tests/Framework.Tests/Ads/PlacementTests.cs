/*
 * Exercises how a placement draws units from its waterfall, queues their loading and picks one to
 * show, against the scripted mediation SDK of the fixture. A test usually registers units with
 * WithUnits, builds a placement and calls Fetch, which draws the units and queues them; stepping
 * the world then hands the queue to the SDK. Sdk.Loaded, Displayed and Hidden play the network's
 * answers, after which the placement's state, the SDK's calls and the log are checked. Units u0
 * and u1 have the SDK ids id0 and id1, which ties a recorded call back to its place in the
 * waterfall.
 */
using Talvoro.Ads;

namespace Talvoro.Framework.Tests.Ads;

public sealed class PlacementTests : AdsFixture
{
    /// <summary>
    /// The cast to the concrete loader gives access to WaitingAdUnits; a loader of another type
    /// would fail here with an InvalidCastException.
    /// </summary>
    private AdManagerMono Queue => (AdManagerMono)Manager.GetAdUnitLoader();

    private Talvoro.Ads.Adapters.MaxNetworkAdapter WithUnits(int count)
    {
        var max = Max();
        for (var i = 0; i < count; i++) max.SetupAdUnit("u" + i, AdFormat.Interstitial, "id" + i);
        return max;
    }

    /// <summary>A random whose draws the test names: each Next(…) answers the next fraction of the range.</summary>
    private sealed class ScriptedRandom(params double[] fractions) : Random
    {
        private int index;
        /// <summary>
        /// Spreads a fraction over minValue to maxValue - 1, both included, so 1.0 gives the
        /// largest value a real Next can return. For Next(0, int.MaxValue) a fraction of 0.3 gives
        /// 644245094. The script starts over when it runs out.
        /// </summary>
        public override int Next(int minValue, int maxValue) =>
            minValue + (int)Math.Round(fractions[index++ % fractions.Length] * (maxValue - 1 - minValue));
    }

    [Fact]
    public void Each_item_takes_part_with_its_probability_drawn_from_the_placement_random()
    {
        WithUnits(3);
        var p = Placement("p", ("u0", AdFormat.Interstitial, 0.5f), ("u1", AdFormat.Interstitial, 0.5f), ("u2", AdFormat.Interstitial, 0.5f));
        p.Random = new Random(1234);
        // Two generators with one seed give the same sequence, so the comparison holds only while
        // Fetch makes one draw per item, in waterfall order. An extra or missing draw would put
        // the later rounds out of step.
        var expected = new Random(1234);
        for (var round = 0; round < 20; round++)
        {
            p.Fetch();
            // Next leaves out its upper bound, so dividing by int.MaxValue - 1 turns the largest
            // draw into exactly 1. ToArray makes the three draws here; a lazy query would draw
            // again each time it is enumerated.
            var want = new[] { "u0", "u1", "u2" }.Where(_ => expected.Next(0, int.MaxValue) / (double)(int.MaxValue - 1) <= 0.5).ToArray();
            Assert.Equal(want, p.DrawnUnits.Select(u => u.Name));
        }
    }

    /// <summary>
    /// An item takes part when its draw is at most its probability. Probability 0 therefore still
    /// wins on a draw of exactly 0, and -0.1 loses even then. As a float 0.3 is about 0.300000012,
    /// so the draw of 0.3 stays within it while 0.31 does not.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.0, true)]
    [InlineData(0f, 0.000001, false)]
    [InlineData(1f, 1.0, true)]
    [InlineData(2f, 1.0, true)]
    [InlineData(-0.1f, 0.0, false)]
    [InlineData(0.3f, 0.3, true)]
    [InlineData(0.3f, 0.31, false)]
    public void The_draw_is_over_the_closed_range(float proba, double draw, bool takesPart)
    {
        WithUnits(1);
        var p = Placement("p", ("u0", AdFormat.Interstitial, proba));
        p.Random = new ScriptedRandom(draw);
        p.Fetch();
        Assert.Equal(takesPart ? 1 : 0, p.DrawnUnits.Count);
    }

    [Fact]
    public void Missing_disabled_or_uninitialized_items_are_skipped_and_an_empty_waterfall_is_logged()
    {
        var max = WithUnits(1);
        var p = (AdPlacement)Manager.GetPlacement("p")!;
        p.SetupWaterfall(new List<AdWaterfallItem>
        {
            new("nobody", AdFormat.Interstitial, "u0", 1),
            new("max", AdFormat.Interstitial, "missing", 1),
            new("MAX", AdFormat.Interstitial, "u0", 1),
            new("max", AdFormat.Interstitial, "u0", 1),
        });
        p.Fetch();
        Assert.Equal(2, p.DrawnUnits.Count);  // an item listed twice is drawn twice
        // The waterfall keeps its four entries; the adapter's switch is looked at during the draw,
        // so the next Fetch finds nothing to take.
        max.IsEnabled = false;
        p.Fetch();
        Assert.Empty(p.DrawnUnits);
        Assert.Contains("[AdManager] AdPlacement - Fetch() Waterfall is empty (p)", Lines());
        Assert.Null(p.Display());
        Assert.False(p.IsFetched() || p.IsFetching() || p.IsDisplaying());
    }

    [Fact]
    public void Fetch_queues_only_not_fetched_units_and_names_the_placement()
    {
        WithUnits(2);
        var p = Placement("p", ("u0", AdFormat.Interstitial, 1), ("u1", AdFormat.Interstitial, 1));
        // The SDK counts id0 as ready beforehand, so u0 is Fetched after one step while u1 is left
        // waiting for its load.
        Sdk.ReadyIds.Add("id0");
        p.Fetch();
        Assert.True(p.IsFetching());  // queued counts as fetching
        World.Step();
        Assert.Equal(AdUnitState.Fetched, p.DrawnUnits[0].State);
        Assert.Equal(AdUnitState.Fetching, p.DrawnUnits[1].State);
        Assert.Equal("p", p.DrawnUnits[1].PlacementName);
        World.Step();
        // One unit is fetched and the other is still loading, so this second Fetch has nothing to
        // queue. IsFetched is true although u1 has not arrived: one loaded unit is enough.
        p.Fetch();
        Assert.Empty(Queue.WaitingAdUnits);
        Assert.True(p.IsFetched());
    }

    [Fact]
    public void The_fetched_unit_is_the_first_in_waterfall_order_whatever_its_revenue()
    {
        WithUnits(2);
        var p = Placement("p", ("u0", AdFormat.Interstitial, 1), ("u1", AdFormat.Interstitial, 1));
        p.Fetch();
        World.Step();
        // The lower unit loads first and at the higher price, so it is the only candidate. Once u0
        // loads it takes over at 0.001, because position decides and not revenue.
        Sdk.Infos["id1"] = new AdMediationAdInfo("id1", "Rich", 5.0);
        Sdk.Loaded("id1");
        Assert.Equal("u1", p.GetFetchedUnit()!.Name);
        Sdk.Infos["id0"] = new AdMediationAdInfo("id0", "Poor", 0.001);
        Sdk.Loaded("id0");
        Assert.Equal("u0", p.GetFetchedUnit()!.Name);

        var shown = p.Display();
        Assert.Equal("u0", shown!.Name);
        Assert.Contains("showInterstitial id0 p", Sdk.Calls);
    }

    [Fact]
    public void Display_offers_the_ad_down_the_waterfall_and_refuses_while_one_is_displaying()
    {
        WithUnits(2);
        var p = Placement("p", ("u0", AdFormat.Interstitial, 1), ("u1", AdFormat.Interstitial, 1));
        p.Fetch();
        World.Step();
        Sdk.Loaded("id1");
        Assert.Equal("u1", p.Display()!.Name);  // u0 has nothing loaded and refuses
        Sdk.Displayed("id1");
        Assert.True(p.IsDisplaying());
        Assert.Null(p.Display());
        Assert.Contains("[AdManager] AdPlacement - Display() placement 'p' is already displaying...", Lines(LogLevel.Warning));
        // Hiding ends the display of u1 and leaves neither unit loaded, so the next refusal comes
        // from an exhausted waterfall and not from a running ad.
        Sdk.Hidden("id1");
        Assert.Null(p.Display());
        Assert.Contains("[AdManager] AdPlacement - Display() no ad unit is ready to display", Lines());
    }

    [Fact]
    public void A_new_waterfall_or_format_takes_effect_at_the_next_draw()
    {
        var max = WithUnits(1);
        max.SetupAdUnit("rv", AdFormat.RewardedVideo, "rv1");
        var p = Placement("p", ("u0", AdFormat.Interstitial, 1));
        p.Fetch();
        World.Step();
        Sdk.Loaded("id0");
        // Setting a waterfall leaves the units already drawn in force, so the loaded u0 still
        // counts until the next Fetch draws from the empty list.
        p.SetupWaterfall(new List<AdWaterfallItem>());
        Assert.True(p.IsFetched());
        p.Fetch();
        Assert.False(p.IsFetched());

        p.SetupWaterfall(new List<AdWaterfallItem> { new("max", AdFormat.Interstitial, "u0", 1), new("max", AdFormat.RewardedVideo, "rv", 1) });
        // No Fetch is needed here: once a format is forced, DrawnUnits shows the new waterfall
        // limited to that format. Passing null lifts the limit, brings both units back and logs
        // nothing after the arrow.
        p.ForceAdFormat(AdFormat.RewardedVideo);
        Assert.Equal(new[] { "rv" }, p.DrawnUnits.Select(u => u.Name));
        p.ForceAdFormat(null);
        Assert.Equal(2, p.DrawnUnits.Count);
        Assert.Contains("[AdManager] AdPlacement - ForceAdFormat() placement 'p' => RewardedVideo", Lines());
        Assert.Contains("[AdManager] AdPlacement - ForceAdFormat() placement 'p' => ", Lines());
    }
}
