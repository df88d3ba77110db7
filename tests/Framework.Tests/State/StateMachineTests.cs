/*
 * Drives StateMachine through its public calls and compares the states it reports with the lists
 * its callbacks fill. Each test builds its own machine, registers transitions with optional
 * guards, asks for changes with SetState or AutoTransition, then reads CurrentState, PreviousState
 * or the recorded order. Log text reaches the logs list through a static event that the
 * constructor hooks and Dispose unhooks, so both must stay paired. RecordingMachine adds the
 * before and after hooks to the sequence, which shows how changes asked for inside a listener are
 * queued.
 */
using Talvoro.State;

namespace Talvoro.Framework.Tests.State;

public sealed class StateMachineTests : IDisposable
{
    private readonly List<string> logs = new();

    public StateMachineTests() => Log.MessageLogged += OnLog;

    public void Dispose() => Log.MessageLogged -= OnLog;

    /// <summary>
    /// The event is static, so messages raised on other threads can arrive here too; the list is
    /// touched only under this lock.
    /// </summary>
    private void OnLog(LogMessage m) { lock (logs) logs.Add(m.Text); }

    [Fact]
    public void Construction_enters_the_initial_state_and_reaches_the_callback()
    {
        var seen = new List<string>();
        var sm = new StateMachine("A", seen.Add);
        Assert.Equal("A", sm.CurrentState);
        Assert.Null(sm.PreviousState);
        Assert.Equal(new[] { "A" }, seen);
        // A null initial state is accepted and simply leaves CurrentState null.
        Assert.Null(new StateMachine(null).CurrentState);
    }

    [Fact]
    public void Guards_decide_and_refusals_are_silent()
    {
        var open = false;
        var seen = new List<string>();
        var sm = new StateMachine("A", seen.Add);
        sm.AddTransition("A", "B", () => open);
        sm.SetState("B");
        Assert.Equal("A", sm.CurrentState);
        // No transition leads to this name. The refusal neither throws nor calls back, which the
        // final list confirms by holding no entry for it.
        sm.SetState("Nowhere");
        Assert.Equal("A", sm.CurrentState);
        open = true;
        sm.SetState("B");
        Assert.Equal("B", sm.CurrentState);
        Assert.Equal("A", sm.PreviousState);
        // Force skips the lookup as well as the guard: nothing was registered from B to this name.
        sm.SetState("Unregistered", force: true);
        Assert.Equal("Unregistered", sm.CurrentState);
        Assert.Equal(new[] { "A", "B", "Unregistered" }, seen);
    }

    [Fact]
    public void The_first_registration_of_a_transition_and_its_guard_stays()
    {
        var sm = new StateMachine("A");
        sm.AddTransition("A", "B", () => false);
        sm.AddTransition("A", "B", () => true);
        // The guard returning false was registered first and is kept, so the later one returning
        // true has no effect and B stays out of reach.
        sm.SetState("B");
        Assert.Equal("A", sm.CurrentState);
        sm.AddState("");
        sm.AddState("A");
        // AddTransition already registered both of its ends as states. The empty name and the
        // second A add nothing.
        Assert.Equal(new[] { "A", "B" }, sm.GetStateNames());
    }

    [Fact]
    public void From_any_enters_from_every_state_including_itself_but_auto_transition_ignores_it()
    {
        var seen = new List<string>();
        var sm = new StateMachine("A", seen.Add);
        sm.AddTransition("A", "B");
        sm.AddTransitionFromAny("X");
        sm.SetState("X");
        // X is current by now, so this enters X from itself and the callback receives X a second
        // time.
        sm.SetState("X");
        Assert.Equal(new[] { "A", "X", "X" }, seen);
        Assert.DoesNotContain("X", sm.GetStateNames());

        var auto = new StateMachine("C");
        auto.AddTransition("C", "D", () => false);
        auto.AddTransitionFromAny("X");
        // The only transition of C is refused by its guard, and the from-any X is not a candidate,
        // so nothing happens.
        auto.AutoTransition();
        Assert.Equal("C", auto.CurrentState);
    }

    [Fact]
    public void Auto_transition_takes_the_first_allowed_own_transition_in_registration_order()
    {
        var sm = new StateMachine("A");
        sm.AddTransition("A", "B", () => false);
        sm.AddTransition("A", "C");
        sm.AddTransition("A", "D");
        // B is refused by its guard, C is the next in line and passes, so D is not taken although
        // it has no guard.
        sm.AutoTransition();
        Assert.Equal("C", sm.CurrentState);
    }

    [Fact]
    public void Changes_asked_by_a_listener_run_after_the_running_change_in_order_each_checked_at_replay()
    {
        var order = new List<string>();
        var sm = new RecordingMachine(order);
        // Removes whatever the hooks wrote while the constructor entered A, so the list starts
        // with the change to B.
        order.Clear();
        sm.AddTransition("A", "B");
        sm.AddTransition("B", "C");
        sm.AddTransition("C", "D");
        sm.AddTransition("B", "D");
        sm.OnStateChanged += s =>
        {
            order.Add("changed " + s);
            // Both requests must be allowed from B when asked, and D again when its turn comes. By
            // then C is current, which is why B to D and C to D are both registered.
            if (s == "B") { sm.SetState("C"); sm.SetState("D"); }
        };
        sm.SetState("B");
        Assert.Equal(new[] { "before B", "changed B", "after B", "before C", "changed C", "after C", "before D", "changed D", "after D" }, order);
        Assert.Equal("D", sm.CurrentState);

    }

    [Fact]
    public void A_buffered_request_is_checked_again_against_the_state_current_at_replay()
    {
        var sm = new StateMachine("A");
        sm.AddTransition("A", "B");
        sm.AddTransition("A", "C");
        sm.AddTransition("B", "D");
        var asked = false;
        sm.OnStateChanged += s =>
        {
            if (s != "B" || asked) return;
            asked = true;
            // Both checked against B now: C is refused at once, D is buffered.
            sm.SetState("C");
            sm.SetState("D");
        };
        sm.SetState("B");
        // A to C exists but B to C does not, so C is judged by the state current at the request,
        // not by the one the running change left.
        Assert.Equal("D", sm.CurrentState);
    }

    [Fact]
    public void Debug_logs_show_the_previous_and_the_new_state()
    {
        var sm = new StateMachine("Idle", null, debugLogs: true);
        sm.AddTransition("Idle", "Run");
        sm.SetState("Run");
        lock (logs)
        {
            // There is no previous state during construction, so the left side of the arrow is
            // empty.
            Assert.Contains(" => Idle", logs);
            Assert.Contains("Idle => Run", logs);
        }
    }

    [Fact]
    public void A_listener_that_throws_is_logged_and_the_machine_stays_usable()
    {
        var seen = new List<string>();
        var sm = new StateMachine("A");
        sm.OnStateChanged += s => { if (s == "B") throw new InvalidOperationException("listener broke"); };
        // Subscribed after the throwing listener, yet it must still receive B: one failing
        // listener may not cut off those behind it.
        sm.OnStateChanged += seen.Add;
        sm.AddTransition("A", "B");
        sm.AddTransition("B", "C");
        sm.SetState("B");
        sm.SetState("C");
        Assert.Equal(new[] { "B", "C" }, seen);
        Assert.Equal("C", sm.CurrentState);
        lock (logs) Assert.Contains(logs, l => l.Contains("listener broke"));
    }

    [Fact]
    public void Dispose_drops_the_listeners()
    {
        var seen = new List<string>();
        var sm = new StateMachine("A", seen.Add);
        sm.Dispose();
        sm.SetState("B", true);
        Assert.Equal(new[] { "A" }, seen);
    }

    private sealed class RecordingMachine(List<string> order) : StateMachine("A")
    {
        protected override void BeforeStateChange(string targetState) => order.Add("before " + targetState);
        protected override void AfterStateChange() => order.Add("after " + CurrentState);
    }
}
