/*
 * Tests the queue that brings actions from any thread to the engine's main thread. The usual path
 * is CreateMonoObject, then RunOnMainThread, then a Step of the world, in which the component runs
 * the waiting batch. Actions belong to the world they were queued from, so several tests check
 * which world's Step runs them. Nothing runs at the moment of queuing, which is why results are
 * compared before and after a Step.
 */
using Talvoro.Utilities;

namespace Talvoro.Framework.Tests.Utilities;

public class MainThreadUtilTests
{
    [Fact]
    public void Actions_from_other_threads_run_on_the_main_thread_next_frame_in_queue_order()
    {
        using var w = new TestWorld();
        MainThreadUtil.CreateMonoObject();
        MainThreadUtil.CreateMonoObject();
        Assert.Single(GameObject.FindObjectsOfType<MainThreadUtil>());
        var main = Environment.CurrentManagedThreadId;
        var ran = new List<(int thread, int index, int runOn)>();

        var threads = Enumerable.Range(0, 4).Select(t => new Thread(() =>
        {
            for (var i = 0; i < 250; i++)
            {
                // The lambda would otherwise capture the loop variable i itself, and by the time
                // the actions run it would read 250 for all of them.
                var (tt, ii) = (t, i);
                MainThreadUtil.RunOnMainThread(() => ran.Add((tt, ii, Environment.CurrentManagedThreadId)));
            }
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());
        // The list has no lock, which works because the actions that fill it run later, on the
        // main thread alone.
        Assert.Empty(ran);

        w.Step();
        Assert.Equal(1000, ran.Count);
        Assert.All(ran, r => Assert.Equal(main, r.runOn));
        // Order is checked per queuing thread only; how the four threads interleave is left open.
        foreach (var group in ran.GroupBy(r => r.thread))
            Assert.Equal(Enumerable.Range(0, 250), group.Select(r => r.index));
    }

    // An SDK's own thread carries no world; its answer still asks the world draining the queue for a step, which a
    // loading screen runs at once instead of at the next shown frame.
    [Fact]
    public void An_action_queued_from_a_thread_without_a_world_asks_the_draining_world_for_a_step()
    {
        using var w = new TestWorld();
        MainThreadUtil.CreateMonoObject();
        // Stepping first leaves the flag false, so a later true comes from the queued action.
        w.Step();
        Assert.False(w.Engine.StepRequested);
        var ran = false;
        // Starts as non-null, so the null seen later proves that the thread really wrote it.
        Engine? seen = w.Engine;
        Thread sdk;
        // A new thread normally inherits the execution context of the one starting it, and the
        // current world with it. Start must stay inside this block for the thread to have no
        // world.
        using (ExecutionContext.SuppressFlow())
        {
            sdk = new Thread(() =>
            {
                seen = Engine.Current;
                MainThreadUtil.RunOnMainThread(() => ran = true);
            });
            sdk.Start();
        }
        sdk.Join();
        Assert.Null(seen);
        Assert.True(w.Engine.StepRequested);
        w.Step();
        Assert.True(ran);
        Assert.False(w.Engine.StepRequested);
    }

    [Fact]
    public void An_action_runs_in_the_world_it_was_queued_from_and_goes_with_that_world()
    {
        using var a = new TestWorld();
        MainThreadUtil.CreateMonoObject();
        var ran = new List<string>();
        MainThreadUtil.RunOnMainThread(() => ran.Add("from a"));
        Engine.RunInNewWorld(b =>
        {
            MainThreadUtil.CreateMonoObject();
            MainThreadUtil.RunOnMainThread(() => ran.Add("from b"));
            b.Step(1f / 60f);
            return 0;
        });
        // Only b has stepped so far, so the action queued earlier from a is still waiting.
        Assert.Equal(["from b"], ran);
        a.Step();
        Assert.Equal(["from b", "from a"], ran);

        // A world that has ended takes what it queued with it: no other world runs it.
        MainThreadUtil.RunOnMainThread(() => ran.Add("from a, after its end"));
        a.Engine.Shutdown();
        Engine.RunInNewWorld(c =>
        {
            MainThreadUtil.CreateMonoObject();
            c.Step(1f / 60f);
            return 0;
        });
        Assert.Equal(["from b", "from a"], ran);
    }

    [Fact]
    public void An_action_queued_while_the_batch_runs_waits_for_the_next_frame_and_a_failure_does_not_drop_the_rest()
    {
        using var w = new TestWorld();
        var lines = new List<string>();
        Action<LogMessage> hook = m => { lock (lines) lines.Add(m.Text); };
        // The event is static, so the handler must come off in the finally block or it would go on
        // collecting lines from later tests.
        Log.MessageLogged += hook;
        try
        {
            MainThreadUtil.CreateMonoObject();
            var order = new List<string>();
            // The inner action is queued while the batch is running, so it must appear only after
            // the second Step.
            MainThreadUtil.RunOnMainThread(() => { order.Add("first"); MainThreadUtil.RunOnMainThread(() => order.Add("queued during the batch")); });
            MainThreadUtil.RunOnMainThread(() => throw new InvalidOperationException("broken callback"));
            MainThreadUtil.RunOnMainThread(() => order.Add("after the failure"));
            w.Step();
            Assert.Equal(["first", "after the failure"], order);
            Assert.Contains(lines, l => l.StartsWith("MainThreadUtil - Update() an action failed: broken callback", StringComparison.Ordinal));
            w.Step();
            Assert.Equal(["first", "after the failure", "queued during the batch"], order);
        }
        finally { Log.MessageLogged -= hook; }
    }

    [Fact]
    public void A_missing_action_is_refused_by_name_and_a_second_instance_removes_itself()
    {
        var e = Assert.Throws<ArgumentNullException>(() => MainThreadUtil.RunOnMainThread(null!));
        Assert.Equal("action", e.ParamName);

        using var w = new TestWorld();
        MainThreadUtil.CreateMonoObject();
        // This bypasses CreateMonoObject to force a duplicate. The scene name checked below shows
        // that the survivor is the first instance.
        new GameObject("MainThreadUtil").AddComponent<MainThreadUtil>();
        w.Step();
        Assert.Single(GameObject.FindObjectsOfType<MainThreadUtil>());
        Assert.Equal("DontDestroyOnLoad", GameObject.FindObjectOfType<MainThreadUtil>()!.GameObject.Scene?.Name);
    }
}
