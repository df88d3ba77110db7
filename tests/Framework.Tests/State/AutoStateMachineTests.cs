/*
 * Checks AutoStateMachine, which moves along its transitions when a state's duration runs out, and
 * AutoStateMachineEngine, which feeds it time from engine frames. Most tests call Update by hand,
 * so the elapsed time is exact and time left over from one state can be followed into the next.
 * The last test runs the driver inside a TestWorld and compares game time, real time and manual
 * updates. A machine has to be started before it takes state changes or time.
 */
using Talvoro.State;

namespace Talvoro.Framework.Tests.State;

public sealed class AutoStateMachineTests
{
    /// <summary>
    /// A lasts 2 s, B lasts 1 s, and C has neither a duration nor a way out, so the machine comes
    /// to rest there.
    /// </summary>
    private static AutoStateMachine Chain()
    {
        var sm = new AutoStateMachine("A");
        sm.SetStateDuration("A", 2f);
        sm.SetStateDuration("B", 1f);
        sm.AddTransition("A", "B");
        sm.AddTransition("B", "C");
        return sm;
    }

    [Fact]
    public void Nothing_is_entered_until_start()
    {
        var sm = Chain();
        Assert.Null(sm.CurrentState);
        Assert.False(sm.IsStarted);
        // Before Start, both a state change and elapsed time are dropped; the 5 s are not saved up
        // for later.
        sm.SetState("A");
        sm.Update(5f);
        Assert.Null(sm.CurrentState);
        var entered = new List<string>();
        sm.OnStateChanged += entered.Add;
        sm.Start();
        Assert.Equal("A", sm.CurrentState);
        sm.Update(1f);
        sm.Start();  // a second start would re-enter A and reset its clock
        Assert.Equal(new[] { "A" }, entered);
        Assert.Equal(1f, sm.CurrentStateElapsedTime);
    }

    /// <summary>
    /// Setup is an override point of the base class, so the duration storage must be ready by the
    /// time it runs. The updates add up to 2.5 s, past the 2 s given to A.
    /// </summary>
    [Fact]
    public void A_subclass_may_set_durations_in_its_setup()
    {
        var sm = new TimedInSetup();
        sm.Start();
        sm.Update(1f);
        Assert.Equal("A", sm.CurrentState);
        sm.Update(1.5f);
        Assert.Equal("B", sm.CurrentState);
    }

    private sealed class TimedInSetup() : AutoStateMachine("A")
    {
        protected override void Setup()
        {
            SetStateDuration("A", 2f);
            AddTransition("A", "B");
        }
    }

    [Fact]
    public void An_overshoot_carries_through_the_next_states()
    {
        var sm = Chain();
        var seen = new List<string>();
        sm.OnStateChanged += seen.Add;
        sm.Start();
        // 3.5 s covers the 2 s of A and the 1 s of B, leaving 0.5 s in C. B is still reported on
        // its way through, although a single update crosses it.
        sm.Update(3.5f);
        Assert.Equal(new[] { "A", "B", "C" }, seen);
        Assert.Equal("C", sm.CurrentState);
        Assert.Equal(0.5f, sm.CurrentStateElapsedTime, 4);
    }

    [Fact]
    public void Overshoot_carries_through_untimed_states_into_the_next_timed_one()
    {
        var sm = new AutoStateMachine("A");
        sm.SetStateDuration("A", 1f);
        // B has no duration, so it takes none of the overshoot: 1.5 s less the 1 s of A leaves 0.5
        // s for C. The later updates bring C to 1.9 s, still inside its 2 s, and then to 2.1 s.
        sm.SetStateDuration("C", 2f);
        sm.AddTransition("A", "B");
        sm.AddTransition("B", "C");
        sm.AddTransition("C", "D");
        sm.Start();
        sm.Update(1.5f);
        Assert.Equal("C", sm.CurrentState);
        Assert.Equal(0.5f, sm.CurrentStateElapsedTime, 4);
        sm.Update(1.4f);
        Assert.Equal("C", sm.CurrentState);
        sm.Update(0.2f);
        Assert.Equal("D", sm.CurrentState);
    }

    [Fact]
    public void A_timed_state_holds_non_forced_changes_until_its_time_is_up()
    {
        var sm = Chain();
        // The transition to X exists, so the refusal below comes from the time A still has to run
        // and not from a missing transition.
        sm.AddTransition("A", "X");
        sm.Start();
        sm.Update(1f);
        sm.SetState("X");
        Assert.Equal("A", sm.CurrentState);
        sm.SetState("X", force: true);
        Assert.Equal("X", sm.CurrentState);
    }

    [Fact]
    public void A_refused_automatic_move_is_tried_again_on_later_updates()
    {
        var open = false;
        var sm = new AutoStateMachine("A");
        sm.SetStateDuration("A", 1f);
        sm.AddTransition("A", "B", () => open);
        sm.Start();
        sm.Update(2f);
        Assert.Equal("A", sm.CurrentState);
        // Time left goes below zero while the guard refuses the move, 1 - 2 = -1, whereas progress
        // stops at 1.
        Assert.Equal(-1f, sm.CurrentStateTimeLeft, 4);
        Assert.Equal(1f, sm.CurrentStateProgress);
        open = true;
        sm.Update(0.5f);
        Assert.Equal("B", sm.CurrentState);
    }

    [Fact]
    public void Progress_and_time_left()
    {
        var sm = Chain();
        sm.Start();
        sm.Update(0.5f);
        Assert.Equal(0.25f, sm.CurrentStateProgress, 4);
        Assert.Equal(1.5f, sm.CurrentStateTimeLeft, 4);
        Assert.False(sm.IsCurrentStateOver());
        // "Free" has no transition leading to it and no duration: force gets past the first, and
        // the second makes it count as over at once, with progress 0.
        sm.SetState("Free", force: true);
        Assert.Equal(0f, sm.CurrentStateProgress);
        Assert.True(sm.IsCurrentStateOver());
        Assert.Equal(0f, sm.GetStateDuration(null));
        // A null state is accepted without an exception, just as reading its duration above gives
        // 0.
        sm.SetStateDuration(null, 3f);
    }

    [Fact]
    public void The_driver_feeds_game_time_real_time_or_nothing()
    {
        using var w = new TestWorld();
        var game = Chain();
        var driver = AutoStateMachineEngine.Create(game, UpdateTimeMode.DeltaTime);
        Assert.Equal("Engine: AutoStateMachine", driver.GameObject.Name);
        Assert.True(driver.IsStarted);
        Time.TimeScale = 0.5f;
        // 2 s at half speed is 1 s of game time, half of A's duration. The next 1.2 s at full
        // speed bring it to 2.2 s, and so to B.
        w.Engine.Simulate(2f);
        Assert.Equal("A", game.CurrentState);  // 1 s of game time
        Time.TimeScale = 1f;
        w.Engine.Simulate(1.2f);
        Assert.Equal("B", game.CurrentState);

        var manual = Chain();
        var manualDriver = AutoStateMachineEngine.Create(manual, UpdateTimeMode.Manual);
        // In manual mode engine frames add nothing; time comes from calls to the driver's Update,
        // and those are dropped while it is paused.
        w.Engine.Simulate(5f);
        Assert.Equal("A", manual.CurrentState);
        manualDriver.PauseStateMachine();
        manualDriver.Update(5f);
        Assert.Equal("A", manual.CurrentState);
        manualDriver.ResumeStateMachine();
        manualDriver.Update(2.5f);
        // Had either 5 s been counted, the machine would have run on to C. Ending in B shows that
        // just the 2.5 s arrived.
        Assert.Equal("B", manual.CurrentState);

        var real = Chain();
        var realDriver = AutoStateMachineEngine.Create(real, UpdateTimeMode.RealDeltaTime, autoStart: false);
        Assert.False(realDriver.IsStarted);
        // This second passes before the start and must not count towards A.
        w.Engine.Simulate(1f);
        realDriver.StartStateMachine();
        realDriver.PauseStateMachine();
        w.Engine.Simulate(3f);
        Assert.Equal("A", real.CurrentState);
        realDriver.ResumeStateMachine();
        // With the game clock stopped, the real-time driver still advances: 1 s leaves it in A,
        // and the 1.1 s after that bring it to 2.1 s and into B.
        Time.TimeScale = 0f;
        w.Engine.Simulate(1f);
        Assert.Equal("A", real.CurrentState);  // paused time is not released on resume
        w.Engine.Simulate(1.1f);
        Assert.Equal("B", real.CurrentState);
    }
}
