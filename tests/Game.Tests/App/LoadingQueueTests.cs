/*
 * Exercises LoadingQueue, which runs weighted items one at a time, one start per step, and reports
 * progress as finished weight over total weight. NewQueue builds a queue on a fresh object and
 * records the progress it raises. Items added with true finish by themselves once run; those added
 * with false hold the queue until SetItemComplete is called. The tests add items, call Start, then
 * step the world and compare the current item, progress and time-outs.
 */
using Microsoft.Extensions.Time.Testing;
using Talvoro.Utilities;

namespace Quorrin.Tests.App;

public class LoadingQueueTests
{
    private static (LoadingQueue queue, List<float> progress) NewQueue(TestWorld w)
    {
        var go = new GameObject("loader");
        var q = LoadingQueue.Create(go);
        var progress = new List<float>();
        // Subscribed before Start, so the list also holds the 0 that Start reports.
        q.OnLoadingProgress += progress.Add;
        return (q, progress);
    }

    [Fact]
    public void Start_up_weights_give_the_expected_figures_and_a_timeout_is_reported_once_without_skipping()
    {
        using var w = new TestWorld();
        var (q, progress) = NewQueue(w);
        var timeouts = new List<string>();
        var completed = 0;
        q.OnLoadingTimeout += timeouts.Add;
        q.OnLoadingComplete += () => completed++;
        var pending = new Queue<string>();
        // Stands in for an asynchronous task: it only notes that the item was started, and the
        // test answers later with SetItemComplete.
        void Later(string n) => pending.Enqueue(n);
        q.AddItem(() => { }, 1, true, "InitializeApp", 5);
        q.AddItem(() => Later("ShowConsent"), 1, false, "ShowConsent");
        q.AddItem(() => Later("LoadRemoteConfig"), 10, false, "LoadRemoteConfig", 10);
        q.AddItem(() => Later("CheckAppVersion"), 1, false, "CheckAppVersion");
        q.AddItem(() => Later("Login"), 10, false, "Login", 10);
        q.AddItem(() => { }, 5, true, "InitializeAds", 5);
        q.AddItem(() => Later("LoadCloudData"), 10, false, "LoadCloudData", 10);
        q.Start();
        q.Start(); // a second start changes nothing
        // One 0 and not two: the second Start neither restarts the queue nor reports again.
        Assert.Equal([0f], progress);

        w.Step();
        // The weights add up to 1 + 1 + 10 + 1 + 10 + 5 + 10 = 38, and InitializeApp, with weight
        // 1, completed within its own step.
        Assert.Equal(1f / 38f, progress[^1], 5);
        w.Step();
        Assert.Equal("ShowConsent", q.GetCurrentItem());
        Assert.Equal("ShowConsent", pending.Dequeue());
        q.SetItemComplete();
        w.Step();
        Assert.Equal("LoadRemoteConfig", q.GetCurrentItem());
        // The remote configuration hangs: the time-out is reported once and the queue keeps waiting.
        w.Engine.Simulate(12f);
        Assert.Equal(["LoadRemoteConfig"], timeouts);
        Assert.Equal("LoadRemoteConfig", q.GetCurrentItem());
        // LoadRemoteConfig's entry is still waiting here. Left in, it would make the loop below
        // answer once more than the remaining items ask for.
        pending.Clear();
        q.SetItemComplete();
        // Four items are left, so ten rounds are ample; the bound keeps a stuck queue from looping
        // forever.
        for (var i = 0; i < 10 && q.IsRunning(); i++)
        {
            w.Step();
            if (pending.Count > 0) { pending.Dequeue(); q.SetItemComplete(); }
        }
        Assert.Equal(1, completed);
        // Skips the 0 from Start. As an example, 12/38 is 31.6 percent and gives 32, and 23/38 is
        // 60.5 percent and gives 61.
        var figures = progress.Skip(1).Select(p => (int)Math.Round(p * 100, MidpointRounding.ToEven)).ToArray();
        Assert.Equal([3, 5, 32, 34, 61, 74, 100], figures);
        Assert.Equal([1f / 38, 2f / 38, 12f / 38, 13f / 38, 23f / 38, 28f / 38, 1f], progress.Skip(1).ToArray(), new ToleranceComparer());
        w.Step();
        Assert.False(q.IsAlive); // removed from its object
    }

    // Steps may come much faster than the display's frames (a loading screen), or slower: time-outs are real seconds.
    [Fact]
    public void A_time_out_counts_the_real_clock_not_the_steps()
    {
        using var w = new TestWorld();
        var clock = new FakeTimeProvider();
        // The fake clock moves only through Advance, which separates real seconds from simulated
        // ones.
        w.Engine.RealClock = clock;
        var (q, _) = NewQueue(w);
        var timeouts = new List<string>();
        q.OnLoadingTimeout += timeouts.Add;
        q.AddItem(() => { }, 1, false, "Login", 10);
        q.Start();
        w.Step();
        Assert.Equal("Login", q.GetCurrentItem());
        // Twenty seconds of steps in no time at all.
        w.Engine.Simulate(20f);
        Assert.Empty(timeouts);
        // 9.9 seconds stays just under the item's limit of 10; the 0.2 added next makes 10.1 and
        // crosses it. The step after each advance lets the queue read the clock.
        clock.Advance(TimeSpan.FromSeconds(9.9));
        w.Step();
        Assert.Empty(timeouts);
        clock.Advance(TimeSpan.FromSeconds(0.2));
        w.Step();
        Assert.Equal(["Login"], timeouts);
        Assert.Equal(10.1f, q.GetTotalTime(), 2);
        // Then no step passes any more time, however many run.
        w.Engine.Simulate(5f);
        Assert.Equal(10.1f, q.GetTotalTime(), 2);
        Assert.Equal(["Login"], timeouts);
        Assert.Equal("Login", q.GetCurrentItem());
    }

    [Fact]
    public void A_second_completion_completes_the_following_item_too()
    {
        using var w = new TestWorld();
        var (q, progress) = NewQueue(w);
        // Keeps the first item's callback so that it can be called again while the second item is
        // running.
        Action? answerAgain = null;
        // The first item's task answers twice: at once, and again later (a callback called a second time).
        q.AddItem(() => { answerAgain = q.SetItemComplete; q.SetItemComplete(); }, 1, false, "first");
        q.AddItem(() => { }, 1, false, "second");  // never completes by itself
        q.AddItem(() => { }, 2, false, "third");
        q.AddItem(() => { }, 4, false, "fourth");
        q.Start();
        w.Step();
        w.Step();
        Assert.Equal("second", q.GetCurrentItem());
        // SetItemComplete takes no item, so a late answer from the first counts for whichever item
        // is current, here the second.
        answerAgain!();
        Assert.Null(q.GetCurrentItem());  // the next item starts on the next frame
        w.Step();
        Assert.Equal("third", q.GetCurrentItem());
        // The first two items are done: (1 + 1) / 8 = 0.25.
        Assert.Equal(0.25f, q.GetProgress(), 5);

        // Until then nothing runs: a completion in between is lost, it does not complete the item after.
        q.SetItemComplete();
        // The call before this one completes the third item; this one finds nothing running. Had
        // it been kept for later, the fourth item would not still be current after the step.
        q.SetItemComplete();
        w.Step();
        Assert.Equal("fourth", q.GetCurrentItem());
        // (1 + 1 + 2) / 8 = 0.5, so the fourth item's weight of 4 is not counted yet.
        Assert.Equal(0.5f, q.GetProgress(), 5);
    }

    [Fact]
    public void Weights_adding_up_to_zero_never_load_an_item_and_partial_progress_is_weighted()
    {
        using var w = new TestWorld();
        var (q, _) = NewQueue(w);
        var ran = 0;
        q.AddItem(() => ran++, 0, true, "a");
        q.AddItem(() => ran++, 0, true, "b");
        q.Start();
        // More steps than there are items, so neither action running is not a matter of too little
        // time.
        w.Step(5);
        Assert.Equal(0, ran);
        Assert.Equal(0f, q.GetProgress());

        var (q2, progress) = NewQueue(w);
        q2.AddItem(() => { }, 1, true, "a");
        q2.AddItem(() => { }, 3, false, "b");
        q2.Start();
        // The first step runs and completes a, the second starts b, which then waits for its
        // answer.
        w.Step(2);
        q2.SetItemProgress(0.5f);
        // Half of b's weight of 3 is added to a's finished 1: (1 + 1.5) / 4 = 0.625.
        Assert.Equal((1f + 1.5f) / 4f, progress[^1], 5);
    }

    private sealed class ToleranceComparer : IEqualityComparer<float>
    {
        public bool Equals(float a, float b) => Math.Abs(a - b) < 1e-5f;
        /// <summary>
        /// Values within the tolerance count as equal and must share a hash code, which a constant
        /// guarantees.
        /// </summary>
        public int GetHashCode(float f) => 0;
    }
}
