/*
 * Checks that work handed to the ad manager's scheduler, from whatever thread, waits for the next
 * engine step and runs on the thread that makes that step. The tests queue actions, step the world
 * and look at what Record noted, or at what state an ad unit reached. Actions queued within a pass
 * and actions whose receiver is gone are covered as well.
 */
using Talvoro.Ads;

namespace Talvoro.Framework.Tests.Ads;

public sealed class ActionSchedulerTests : AdsFixture
{
    /// <summary>
    /// Must hold the stepping thread's id before a step runs queued actions, because Record
    /// compares against it.
    /// </summary>
    private int mainThread;
    private readonly List<string> ran = new();

    private void Record(string what)
    {
        Assert.Equal(mainThread, Environment.CurrentManagedThreadId);
        ran.Add(what);
    }

    [Fact]
    public async Task Actions_queued_from_other_threads_run_on_the_main_thread_in_order_at_the_next_pass()
    {
        mainThread = Environment.CurrentManagedThreadId;
        var scheduler = Manager.GetActionScheduler();
        World.Step();
        var workers = Enumerable.Range(0, 4).Select(t => Task.Run(() =>
        {
            // The copy gives every action its own number; a captured loop variable would be shared
            // and could read 50 by the time the actions run.
            for (var i = 0; i < 50; i++) { var n = i; scheduler.ScheduleNextFrame(() => Record(t + ":" + n)); }
        })).ToArray();
        await Task.WhenAll(workers).ConfigureAwait(true);
        mainThread = Environment.CurrentManagedThreadId;  // whichever thread steps the engine
        Assert.Empty(ran);
        World.Step();
        Assert.Equal(200, ran.Count);
        // The four workers may interleave freely, so order is checked within each worker's 50
        // entries and not across the 200.
        for (var t = 0; t < 4; t++)
        {
            var mine = ran.Where(r => r.StartsWith(t + ":", StringComparison.Ordinal)).ToList();
            Assert.Equal(Enumerable.Range(0, 50).Select(i => t + ":" + i), mine);
        }
    }

    [Fact]
    public void An_action_queued_during_a_pass_waits_for_the_next_one()
    {
        mainThread = Environment.CurrentManagedThreadId;
        var scheduler = Manager.GetActionScheduler();
        scheduler.ScheduleNextFrame(() =>
        {
            Record("first");
            scheduler.ScheduleNextFrame(() => Record("second"));
        });
        World.Step();
        Assert.Equal(new[] { "first" }, ran);
        World.Step();
        Assert.Equal(new[] { "first", "second" }, ran);
    }

    private static int staticRuns;
    private static void StaticAction() => staticRuns++;

    [Fact]
    public void Actions_without_a_live_receiver_are_dropped()
    {
        var scheduler = Manager.GetActionScheduler();
        var go = new GameObject("receiver");
        var receiver = go.AddComponent<Receiver>();
        staticRuns = 0;
        // A static method's delegate has no target object, so it is dropped just like the action
        // whose receiver is destroyed before the step.
        scheduler.ScheduleNextFrame(StaticAction);
        scheduler.ScheduleNextFrame(receiver.Hit);
        GameObject.DestroyImmediate(go);
        World.Step();
        Assert.Equal(0, staticRuns);
        Assert.Equal(0, receiver.Hits);
    }

    [Fact]
    public void Mediation_callbacks_from_another_thread_reach_the_unit_on_the_next_frame()
    {
        var max = Max();
        var unit = max.SetupAdUnit("inter", AdFormat.Interstitial, "id1")!;
        unit.Fetch();
        var fetchedOn = -1;
        AdUnit.OnFetched += _ => fetchedOn = Environment.CurrentManagedThreadId;
        OtherThread.Run(() => Sdk.Loaded("id1"));
        // The callback has already returned on the other thread, yet the unit is unchanged: its
        // effect waits for the step.
        Assert.Equal(AdUnitState.Fetching, unit.State);
        World.Step();
        Assert.Equal(AdUnitState.Fetched, unit.State);
        Assert.Equal(Environment.CurrentManagedThreadId, fetchedOn);
    }

    private sealed class Receiver : Behaviour
    {
        public int Hits;
        public void Hit() => Hits++;
    }
}
