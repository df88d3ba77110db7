/*
 * Checks the engine's fixed-step loop: Frame takes the real time of a window frame, runs the steps
 * of 1/60 s that fit in it and carries the remainder over. Two small behaviours, updated once per
 * step, record what they see or move by a set amount. The remainder also shows in Time.StepAlpha,
 * which drawing uses to place objects between steps.
 */
using System.Numerics;

namespace Talvoro.Platform.Tests;

public class FixedStepTests
{
    private sealed class StepCounter : Behaviour
    {
        public int Steps, Presses;
        public readonly List<float> Deltas = new();
        protected override void Update()
        {
            Steps++;
            Deltas.Add(Time.DeltaTime);
            if (Input.GetKeyDown(Key.Space)) Presses++;
        }
    }

    private sealed class Mover : Behaviour
    {
        public Vector3 PerStep = new(0, 0, 0.1f);
        protected override void Update() => Transform.Position += PerStep;
    }

    /// <summary>
    /// At 30 Hz each frame holds two steps, at 120 Hz every second frame holds one; over a second,
    /// 30 × 2, 60 × 1 and 120 × 0.5 all come to 60.
    /// </summary>
    [Theory]
    [InlineData(30, 2)]
    [InlineData(60, 1)]
    [InlineData(120, 0.5)]
    public void Window_frames_run_the_steps_their_real_time_holds(int windowHz, double stepsPerFrame)
    {
        using var w = new TestWorld();
        var counter = new GameObject("c").AddComponent<StepCounter>();
        for (var i = 0; i < windowHz; i++) w.Engine.Frame(1f / windowHz);
        // One real second is sixty steps of exactly 1/60 s, whatever the window's rate.
        Assert.InRange(counter.Steps, 59, 60);
        Assert.All(counter.Deltas, d => Assert.Equal(1f / 60f, d));
        Assert.Equal(windowHz * stepsPerFrame, counter.Steps, 0.6);
    }

    [Fact]
    public void A_stall_runs_at_most_the_cap_and_drops_the_rest()
    {
        using var w = new TestWorld();
        var counter = new GameObject("c").AddComponent<StepCounter>();
        // Five seconds would be 300 steps. Frame returns the number it ran, which stops at the
        // cap.
        Assert.Equal(w.Engine.MaxStepsPerFrame, w.Engine.Frame(5f));
        Assert.Equal(w.Engine.MaxStepsPerFrame, counter.Steps);
        // Nothing is owed afterwards: the next normal frame is one step.
        Assert.Equal(1, w.Engine.Frame(1f / 60f));
        // NaN must run no step; added to the waiting time, it would stay there for good.
        Assert.Equal(0, w.Engine.Frame(float.NaN));
    }

    /// <summary>
    /// At 144 Hz many frames hold no step, so a tap has to wait for the next one. At 20 Hz a frame
    /// holds three steps, and only one of them may see it.
    /// </summary>
    [Theory]
    [InlineData(144)]
    [InlineData(20)]
    public void A_tap_is_seen_by_exactly_one_step(int windowHz)
    {
        using var w = new TestWorld();
        var counter = new GameObject("c").AddComponent<StepCounter>();
        for (var tap = 0; tap < 5; tap++)
        {
            w.Input.Tap(Key.Space);
            // A quarter of a second of frames, 36 or 5, gives each tap time to reach a step before
            // the next.
            for (var i = 0; i < windowHz / 4; i++) w.Engine.Frame(1f / windowHz);
        }
        Assert.Equal(5, counter.Presses);
    }

    [Fact]
    public void Drawing_places_a_moving_object_between_its_last_two_steps_and_a_jump_where_it_lands()
    {
        using var w = new TestWorld();
        var mover = new GameObject("m").AddComponent<Mover>();
        mover.GameObject.AddComponent<MeshRenderer>();
        w.Engine.Frame(1f / 60f);
        w.Engine.Frame(1.5f / 60f);
        Assert.Equal(0.5f, Time.StepAlpha, 3);
        // The second frame ran one step (0.1 to 0.2) and half of the next is waiting: drawn half way.
        var t = mover.Transform;
        t.GetInterpolated(Time.StepAlpha, out var p, out _, out _);
        Assert.Equal(0.15f, p.Z, 4);
        Assert.Equal(0.2f, t.Position.Z, 4);

        // Half a step is still waiting after the next frame, so blending would draw the object 25
        // units short. A move this large counts as a jump and is drawn at its end.
        mover.PerStep = new Vector3(0, 0, 50f);
        w.Engine.Frame(1f / 60f);
        t.GetInterpolated(Time.StepAlpha, out p, out _, out _);
        Assert.Equal(t.Position, p);
    }
}
