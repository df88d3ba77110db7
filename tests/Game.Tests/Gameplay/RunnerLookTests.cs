/*
 * Checks that the runner's drawn look follows its movement while its body and collider stay as
 * they are. Each test lays a floor through TrackScene, which by default hands back the scene once
 * the run has started, then steps the world frame by frame and reads the runner's components. Jump
 * and SpeedUp take effect over the following steps, so the tests step or wait before they assert.
 */
using System.Numerics;
using Quorrin;
using Talvoro.Platform;

namespace Quorrin.Tests;

/// <summary>The runner's look is drawn only: it stretches and streaks, the runner's body and collider do not.</summary>
public class RunnerLookTests
{
    [Fact]
    public void AJumpStretchesTheLookButNotTheRunnerOrItsCollider()
    {
        using var run = new TrackScene(t => TrackScene.Floor(t, -1, 60));
        run.World.Step(2);
        var runner = run.Runner;
        var look = runner.GetComponentInChildren<RunnerLook>()!;
        var controller = runner.GetComponent<CharacterController>()!;
        // Taken before the jump, as the baseline for the collider in each later frame.
        var size = controller.WorldBounds.Size;
        Assert.Equal(1f, look.StretchY, 3);

        runner.Jump(false, 1f);
        // Starts at the resting scale of 1, so the peak can exceed 1.1 only through a real stretch
        // during the 20 frames.
        var most = 1f;
        for (var i = 0; i < 20; i++)
        {
            run.World.Step();
            most = MathF.Max(most, look.StretchY);
            Assert.True(Vector3.Distance(Vector3.One, runner.Transform.LossyScale) < 1e-4f, "the runner's own scale changed");
            Assert.True(Vector3.Distance(size, controller.WorldBounds.Size) < 1e-4f, "the collider changed size");
        }
        Assert.True(most > 1.1f, $"the look hardly stretched in the jump: {most:0.00}");
        // The stretch grows from the bottom: the drawn body never dips under the runner's feet.
        Assert.True(look.Transform.LocalPosition.Y >= 0f);

        // The look is compared with its resting scale only after the landing and 20 more frames, a
        // third of a second, in which it may settle.
        Assert.True(run.World.Engine.RunUntil(() => runner.IsGrounded(), 3f), "the runner did not land");
        run.World.Step(20);
        Assert.Equal(1f, look.StretchY, 2);
    }

    [Fact]
    public void JumpingAgainRightAfterLandingNeverLeavesTheBodySquashed()
    {
        using var run = new TrackScene(t => TrackScene.Floor(t, -1, 400));
        var runner = run.Runner;
        var body = runner.alivePlayer!.Transform;
        run.World.Step(2);
        for (var jump = 0; jump < 10; jump++)
        {
            runner.Jump(false, 1f);
            // Waits for take-off first. Right after Jump the runner may still count as grounded,
            // and the landing wait below would then end at once.
            Assert.True(run.World.Engine.RunUntil(() => !runner.IsGrounded(), 1f), "the runner did not leave the floor");
            Assert.True(run.World.Engine.RunUntil(() => runner.IsGrounded(), 3f), "the runner did not land");
            // Mid-squash: the landing's punch is playing when the next jump's punch starts.
            run.World.Step(2);
            // Guards the test's own premise: the next jump must start while the squash still
            // plays, or the loop would not exercise the overlap.
            Assert.True(runner.landingFeedback!.IsPlaying, "the landing squash already ended");
        }
        run.World.Step(30);
        Assert.True(Vector3.Distance(Vector3.One, body.LocalScale) < 1e-4f, $"the body kept a squash: {body.LocalScale}");
    }

    [Fact]
    public void TheStreakShowsOnlyWhileTheRunnerIsSpedUp()
    {
        using var run = new TrackScene(t => TrackScene.Floor(t, -1, 60));
        var runner = run.Runner;
        var trail = runner.GetComponent<TrailEmitter>()!;
        run.World.Step(2);
        Assert.False(trail.Emitting);
        runner.SpeedUp(0.2f);
        run.World.Step(2);
        Assert.True(trail.Emitting);
        runner.ResetSpeed();
        run.World.Step(2);
        Assert.False(trail.Emitting);
    }

    [Fact]
    public void TheStreaksLeaveTheBodysSidesAboveItsMiddleNotFromUnderIt()
    {
        using var run = new TrackScene(t => TrackScene.Floor(t, -1, 60));
        var trail = run.Runner.GetComponent<TrailEmitter>()!;
        // Under the body they read as a pair of legs.
        Assert.NotEmpty(trail.Offsets);
        // Assert.All passes on an empty collection, which is why the offsets are checked for being
        // non-empty first.
        Assert.All(trail.Offsets, o =>
        {
            Assert.True(MathF.Abs(o.X) > RunnerFactory.Size / 2f, $"a streak starts over the body at {o}");
            Assert.True(o.Y > 0f, $"a streak starts below the body's middle at {o}");
        });
    }
}
