/*
 * Checks when routines and delayed calls run, frame by frame. A TestWorld is moved on by Step, one
 * frame each of 1/60 second, or by Simulate for a span of time, and small Behaviour classes note
 * what ran and in which frame. The expected frame numbers follow from the number of steps taken
 * before each event, so adding or removing a Step shifts all the later ones. Other tests cover
 * waits on another thread's work, stopped game time, calls by method name and the reuse of
 * finished calls.
 */
using System.Collections;

namespace Talvoro.Platform.Tests;

[Collection(ProcessWide.Name)]
public class RoutineWaitTests
{
    private sealed class Waits : Behaviour
    {
        /// <summary>
        /// Inside this class Log means this list and not the static logger.
        /// </summary>
        public readonly List<string> Log = new();
        public bool Flag;
        public TaskCompletionSource Reply = new();
        public int Invoked;
        public void Tick() => Invoked++;

        /// <summary>
        /// Goes through the kinds of wait in turn, and each one starts in the frame in which the
        /// one before it ended.
        /// </summary>
        public IEnumerator Kinds()
        {
            yield return new WaitUntil(() => Flag);
            Log.Add("until@" + Time.FrameCount);
            yield return WaitForEndOfFrame.Instance;
            Log.Add("endOfFrame@" + Time.FrameCount);
            yield return SceneManager.LoadSceneAsync("Level");
            Log.Add("loaded@" + Time.FrameCount + " " + SceneManager.IsLoaded("Level"));
            yield return Reply.Task;
            Log.Add("task@" + Time.FrameCount);
            // Inner starts at once in frame 10 and its two null yields bring it to frame 12. The
            // outer routine goes on one frame later, in 13.
            yield return StartRoutine(Inner());
            Log.Add("inner done@" + Time.FrameCount);
            // A plain enumerator runs as part of this routine: it starts in the same frame, and
            // the outer routine goes on in the very frame in which it ends.
            yield return Nested();
            Log.Add("nested done@" + Time.FrameCount);
        }

        private IEnumerator Inner() { yield return null; yield return null; Log.Add("inner@" + Time.FrameCount); }
        private IEnumerator Nested() { Log.Add("nested@" + Time.FrameCount); yield return null; }

        /// <summary>
        /// Measures both clocks one after the other, so the game-time wait begins only when the
        /// real-time wait is over.
        /// </summary>
        public IEnumerator Clocks()
        {
            yield return new WaitForSecondsRealtime(0.5f);
            Log.Add("real@" + Time.FrameCount);
            yield return new WaitForSeconds(0.5f);
            Log.Add("game@" + Time.FrameCount);
        }
    }

    [Fact]
    public void Each_kind_of_wait_resumes_on_the_frame_it_should()
    {
        using var w = new TestWorld();
        SceneManager.Register("Level", _ => { });
        var waits = new GameObject("w").AddComponent<Waits>();
        // Notes each render, so that the end-of-frame wait can be shown to resume after it.
        w.Engine.Render = () => waits.Log.Add("render@" + Time.FrameCount);
        w.Step();                                   // frame 1
        waits.StartRoutine(waits.Kinds());
        w.Step(2);
        Assert.DoesNotContain(waits.Log, e => e.StartsWith("until", StringComparison.Ordinal));
        waits.Flag = true;
        w.Step();                                   // frame 4: the condition holds, then the same frame's end
        w.Step();                                   // frame 5: the load runs at the start of the next frame; resumed in it
        w.Step(4);
        waits.Reply.SetResult();
        w.Step();                                   // frame 10: the task is complete
        w.Step(4);
        // Of the render entries only the one of frame 4 is kept, as that is where its order
        // matters.
        var log = waits.Log.Where(e => !e.StartsWith("render", StringComparison.Ordinal) || e == "render@4").ToList();
        Assert.Equal(new[]
        {
            "until@4", "render@4", "endOfFrame@4", "loaded@5 True", "task@10", "inner@12", "inner done@13", "nested@13", "nested done@14",
        }, log);
    }

    // A routine waiting on work of another thread asks for a step when that work ends (and only then), and
    // answers posted for the main thread do the same: a loading screen runs that step without waiting for a frame.
    [Fact]
    public void Work_ending_on_another_thread_asks_for_the_step_that_takes_its_answer()
    {
        using var w = new TestWorld();
        var waits = new GameObject("w").AddComponent<Waits>();
        w.Step();
        waits.StartRoutine(WaitFor(waits.Reply.Task, waits.Log));
        w.Step(3);
        // While the task is still open, frames alone must not raise a request, and waiting for one
        // has to time out.
        Assert.False(w.Engine.StepRequested);
        Assert.False(w.Engine.WaitForStepRequest(TimeSpan.FromMilliseconds(1)));
        // The continuation runs on the completing thread before SetResult returns.
        var worker = new Thread(() => waits.Reply.SetResult());
        worker.Start();
        worker.Join();
        Assert.True(w.Engine.StepRequested);
        // Neither looking at the request nor waiting for it clears it; the following Step does,
        // and also resumes the routine.
        Assert.True(w.Engine.WaitForStepRequest(TimeSpan.Zero));
        w.Step();
        Assert.Equal(["answered"], waits.Log);
        Assert.False(w.Engine.StepRequested);

        var answers = new FrameAnswers("test");
        var answered = false;
        // A thread started from the world carries it, as the SDKs' workers do.
        var poster = new Thread(() => answers.Post(() => answered = true));
        poster.Start();
        poster.Join();
        Assert.True(w.Engine.StepRequested);
        w.Step();
        Assert.True(answered);
        Assert.False(w.Engine.StepRequested);
    }

    private static IEnumerator WaitFor(Task task, List<string> log)
    {
        yield return task;
        log.Add("answered");
    }

    [Fact]
    public void With_the_time_scale_at_zero_real_time_waits_go_on_and_game_time_waits_and_delayed_calls_hold()
    {
        using var w = new TestWorld();
        var waits = new GameObject("w").AddComponent<Waits>();
        w.Step();
        waits.InvokeRepeating(nameof(Waits.Tick), 0.25f, 0.25f);
        waits.StartRoutine(waits.Clocks());
        Time.TimeScale = 0f;
        w.Step(60);
        // Thirty frames make 0.5 real seconds, and the wait began in frame 1, so it ends in 31
        // although game time stands still.
        Assert.Equal(new[] { "real@31" }, waits.Log);
        Assert.Equal(0, waits.Invoked);
        Assert.Equal(0f, Time.DeltaTime);
        Assert.Equal(1f / 60f, Time.UnscaledDeltaTime, 5);
        Time.TimeScale = 1f;
        w.Step(30);
        // Game time starts moving after frame 61, so half a second of it ends in frame 91. The
        // frames since 31 count for nothing.
        Assert.Equal(new[] { "real@31", "game@91" }, waits.Log);
        Assert.Equal(2, waits.Invoked);            // at 0.25 and 0.5 game seconds
        waits.CancelInvoke();
        // Thirty more frames would bring two further ticks if the cancel had not worked.
        w.Step(30);
        Assert.Equal(2, waits.Invoked);
    }
}

[Collection(ProcessWide.Name)]
public class InvokeByNameTests
{
    private sealed class Target : Behaviour
    {
        public int Calls;
        public bool Answer() { Calls++; return true; }
        /// <summary>
        /// Adds 10 where Answer adds 1, so a total of 11 shows that each ran exactly once.
        /// </summary>
        private void Quiet() => Calls += 10;
    }

    [Fact]
    public void A_named_call_reaches_private_methods_and_ones_with_a_result_and_an_unknown_name_is_an_error_line()
    {
        using var w = new TestWorld();
        var errors = new List<string>();
        void OnLog(LogMessage m) { if (m.Level == LogLevel.Error) errors.Add(m.Text); }
        Log.MessageLogged += OnLog;
        try
        {
            var t = new GameObject("t").AddComponent<Target>();
            t.Invoke(nameof(Target.Answer), 0.5f);
            t.Invoke("Quiet", 0.5f);
            t.InvokeRepeating("Revive", 0f, 1f);
            // The unknown name is reported when the call is requested, not when it would be due,
            // and nothing is scheduled. The two valid names before it leave no error.
            Assert.Equal(new[] { "Target - InvokeRepeating() no method Revive without parameters; nothing is called" }, errors);
            Assert.False(t.IsInvoking("Revive"));
            w.Engine.Simulate(1f);
            Assert.Equal(11, t.Calls);
        }
        finally { Log.MessageLogged -= OnLog; }
    }
}

public class DelayedCallReuseTests
{
    private sealed class Caller : Behaviour
    {
        public readonly List<string> Calls = new();
        public void First() => Calls.Add("first");
        public void Second() => Calls.Add("second");
        public void Broken() => throw new InvalidOperationException("broken on purpose");
    }

    /// <summary>
    /// The first call has to be finished before the next ones are made; only then can a leftover
    /// name or cancellation show up in them.
    /// </summary>
    [Fact]
    public void A_finished_call_leaves_nothing_behind_for_the_next_one_by_name_or_by_delegate()
    {
        using var w = new TestWorld();
        var c = new GameObject("c").AddComponent<Caller>();
        c.Invoke(c.First, 0.1f);
        w.Engine.Simulate(0.2f);
        Assert.False(c.IsInvoking());
        // The entry the first call used is the one these get: its name and its owner's wish must not carry over.
        c.Invoke(c.Second, 0.1f);
        c.Invoke(nameof(Caller.Broken), 0.1f);
        // Second was passed as a delegate and can still be found by its method name.
        Assert.True(c.IsInvoking(nameof(Caller.Second)));
        Assert.False(c.IsInvoking(nameof(Caller.First)));
        // Cancelling the finished call's name must not touch the call now waiting.
        c.CancelInvoke(nameof(Caller.First));
        Assert.True(c.IsInvoking(nameof(Caller.Second)));
        w.Engine.Simulate(0.2f);
        // Broken throws during this run, yet the exception does not come out of Simulate, and its
        // entry is cleared like the other.
        Assert.Equal(new[] { "first", "second" }, c.Calls);
        Assert.False(c.IsInvoking());
    }
}
