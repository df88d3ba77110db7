/*
 * Drives the ads debugger panel as a user would and checks that its rows follow the manager. New
 * placements are picked up by a timed refresh, while a row's fetching and fetched marks change
 * with the unit's events, without waiting for a step.
 */
using Talvoro.Ads;

namespace Talvoro.Framework.Tests.Ads;

public sealed class AdsDebuggerTests : AdsFixture
{
    [Fact]
    public void A_new_placement_gets_its_row_within_a_second_and_rows_follow_unit_events()
    {
        var max = Max();
        max.SetupAdUnit("inter", AdFormat.Interstitial, "id1");
        Placement("between", ("inter", AdFormat.Interstitial, 1));
        var debugger = AdsDebugger.Create();
        World.Step();
        Assert.Single(debugger.PlacementItems);
        var row = debugger.PlacementItems[0];
        Assert.Equal("[Placement between]", row.GameObject.Name);
        Assert.False(row.FetchingObject!.ActiveSelf);

        Manager.GetPlacement("revive");
        World.Engine.Simulate(0.5f);
        Assert.Single(debugger.PlacementItems);
        // The two runs add up to 1.1 seconds, just past the one-second refresh that 0.5 had not
        // reached.
        World.Engine.Simulate(0.6f);
        Assert.Equal(2, debugger.PlacementItems.Count);
        // The row is read from the list again, so the test does not rely on the refresh keeping
        // the old item.
        row = debugger.PlacementItems[0];

        row.ClickFetch();
        Assert.True(row.FetchingObject!.ActiveSelf);
        World.Step();
        Sdk.Loaded("id1");
        Assert.True(row.FetchedObject!.ActiveSelf);
        Assert.False(row.FetchingObject.ActiveSelf);
        Assert.Equal("[max/Interstitial (inter) Fetched 0€]", row.UnitText!.Content);
        row.ClickDisplay();
        Assert.Contains("showInterstitial id1 between", Sdk.Calls);

        debugger.Close();
        World.Step();
        Assert.False(debugger.IsAlive);
    }
}
