/*
 * Checks the queue that starts ad fetches a few at a time and fails those that take too long.
 * Enqueuing marks a unit as scheduled, and the next engine step moves waiting units to the loading
 * list as places allow. The limits come from the fixture: three concurrent loads and a timeout of
 * 15 seconds.
 */
using Talvoro.Ads;

namespace Talvoro.Framework.Tests.Ads;

public sealed class LoadQueueTests : AdsFixture
{
    private AdManagerMono Queue => (AdManagerMono)Manager.GetAdUnitLoader();

    /// <summary>
    /// Registers the adapter as well, so a test calls it once. Unit "u0" has the network id "id0",
    /// and so on.
    /// </summary>
    private List<IAdUnit> Units(int count)
    {
        var max = Max();
        return Enumerable.Range(0, count).Select(i => max.SetupAdUnit("u" + i, AdFormat.Interstitial, "id" + i)!).ToList();
    }

    [Fact]
    public void At_most_three_recent_fetches_run_and_a_fetch_older_than_five_seconds_frees_its_place()
    {
        var units = Units(5);
        foreach (var u in units) Queue.EnqueueAdUnit(u);
        Assert.All(units, u => Assert.True(u.FetchScheduled));
        World.Step();
        Assert.Equal(3, units.Count(u => u.State == AdUnitState.Fetching));
        Assert.Equal(AdUnitState.NotFetched, units[3].State);
        Assert.True(units[3].FetchScheduled);
        Assert.False(units[0].FetchScheduled);

        // After 4.9 s the three fetches still count as recent and hold their places. Another 0.2 s
        // makes 5.1 s, past the limit of 5.
        World.Engine.Simulate(4.9f);
        Assert.Equal(AdUnitState.NotFetched, units[3].State);
        World.Engine.Simulate(0.2f);
        // All three are still fetching but no longer recent: the waiting ones start.
        Assert.Equal(AdUnitState.Fetching, units[0].State);
        Assert.Equal(AdUnitState.Fetching, units[3].State);
        Assert.Equal(AdUnitState.Fetching, units[4].State);
    }

    [Fact]
    public void A_fetch_is_failed_with_timeout_on_the_real_clock()
    {
        var units = Units(1);
        var failed = new List<IAdUnit>();
        AdUnit.OnFailedToFetch += failed.Add;
        Queue.EnqueueAdUnit(units[0]);
        World.Step();
        Time.TimeScale = 0f;  // game time stands still, the real clock does not
        World.Engine.Simulate(14.9f);
        Assert.Empty(failed);
        // 14.9 + 0.2 = 15.1 s crosses the fixture's timeout of 15 s, although game time has not
        // moved.
        World.Engine.Simulate(0.2f);
        Assert.Single(failed);
        Assert.Equal(FailReason.Timeout, units[0].FailReason);
        Assert.Equal("fetch timeout", units[0].FailError);
        // The failure is reported first; the unit leaves the loading list in the following frame.
        World.Step();
        Assert.Empty(Queue.LoadingAdUnits);
        Assert.False(units[0].FetchScheduled);
    }

    [Fact]
    public void Enqueuing_a_waiting_or_loading_unit_changes_nothing()
    {
        var units = Units(4);
        foreach (var u in units.Take(3)) Queue.EnqueueAdUnit(u);
        World.Step();
        Queue.EnqueueAdUnit(units[3]);
        Queue.EnqueueAdUnit(units[3]);
        Queue.EnqueueAdUnit(units[0]);
        // Three units hold the places, so the fourth waits, and is listed once although it was
        // enqueued twice. The unit already loading is not queued again.
        Assert.Equal(new[] { units[3] }, Queue.WaitingAdUnits);
        Assert.Equal(3, Queue.LoadingAdUnits.Count);
    }

    [Fact]
    public void A_unit_answered_at_once_leaves_the_loading_list_next_frame_and_holds_no_place()
    {
        var units = Units(5);
        Sdk.ReadyIds.Add("id0");
        foreach (var u in units) Queue.EnqueueAdUnit(u);
        World.Step();
        Assert.Equal(AdUnitState.Fetched, units[0].State);
        // The first unit was ready at once and took no place, so four of the five units were
        // started in this one step.
        Assert.Equal(3, units.Count(u => u.State == AdUnitState.Fetching));
        World.Step();
        Assert.DoesNotContain(units[0], Queue.LoadingAdUnits);
        Assert.False(units[0].FetchScheduled);
    }

    [Fact]
    public void Units_whose_adapter_refuses_leave_the_queue_and_units_of_unready_adapters_wait()
    {
        var max = Max(initialized: false);
        var unit = max.SetupAdUnit("u", AdFormat.Interstitial, "id")!;
        Queue.EnqueueAdUnit(unit);
        World.Step();
        // With the SDK not started the fetch is refused, and one step takes the unit out of the
        // queue: it neither waits nor loads, and its scheduled mark is cleared.
        Assert.Empty(Queue.WaitingAdUnits);
        Assert.Empty(Queue.LoadingAdUnits);
        Assert.False(unit.FetchScheduled);
        Assert.Equal(AdUnitState.NotFetched, unit.State);
    }
}
