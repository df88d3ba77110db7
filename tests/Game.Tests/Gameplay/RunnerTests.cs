/*
 * Exercises the runner's movement rules: jumping, freezing, dying, changing lanes and turning.
 * Each test builds its own track with TrackScene, drives the runner by direct calls and advances
 * the world in steps of a sixtieth of a second, so 6 steps are 0.1 s. State that a call sets at
 * once is read without a step in between, while anything that needs motion is reached with Step or
 * RunUntil, whose time limit turns a hang into a failed assertion.
 */
using System.Numerics;
using Quorrin;

namespace Quorrin.Tests;

public class RunnerTests
{
    /// <summary>
    /// The step in which RunUntil sees the runner off the edge counts as frame 1, so
    /// framesAfterEdge - 1 further steps are run. For 3 that is 2 more steps.
    /// </summary>
    [Theory]
    [InlineData(3, true)]   // 0.05 s after leaving the edge
    [InlineData(9, false)]  // 0.15 s
    public void CoyoteTimeAllowsALateJump(int framesAfterEdge, bool allowed)
    {
        using var run = new TrackScene(t => { TrackScene.Floor(t, -1, 3); TrackScene.Floor(t, 0, 40, y: -8); });
        // Both conditions are needed: past z 3 the runner can still stand on the last cube, and
        // being off the ground alone does not say that it passed the edge.
        Assert.True(run.World.Engine.RunUntil(() => run.Runner.Transform.Position.Z > 3f && !run.Runner.IsGrounded(), 3f));
        run.World.Step(framesAfterEdge - 1);
        run.Runner.Jump(false, 1f);
        // A jump that is taken sets the vertical speed to JumpForce times the factor, here 1. No
        // step runs in between, so the exact comparison holds; a refused jump leaves the falling
        // speed.
        Assert.Equal(allowed, run.Runner.MoveDirection.Y == run.Runner.JumpForce);
    }

    [Fact]
    public void ForcedJumpThrowsAFrozenRunner()
    {
        using var run = new TrackScene(t => TrackScene.Floor(t, -1, 40));
        run.World.Step(2);
        run.Runner.Freeze(0.2f);
        run.Runner.Jump(false, 1f);
        Assert.False(run.Runner.CanJump);
        Assert.NotEqual(run.Runner.JumpForce, run.Runner.MoveDirection.Y);
        // The first argument forces the jump past the freeze, and the second scales it, so the
        // speed becomes twice JumpForce.
        run.Runner.Jump(true, 2f);
        Assert.Equal(run.Runner.JumpForce * 2f, run.Runner.MoveDirection.Y);
    }

    [Fact]
    public void RenewedFreezeLocksUntilAfterTheLastIceCube()
    {
        using var run = new TrackScene(t => TrackScene.Floor(t, -1, 60));
        run.Runner.Freeze(0.2f);
        run.World.Step(6);                   // 0.1 s
        run.Runner.Freeze(0.2f);
        run.World.Step(9);                   // 0.25 s after the first, 0.15 after the second
        // The first freeze would have run out after 12 frames and this is frame 15, so a lock that
        // still holds comes from the second freeze.
        Assert.False(run.Runner.CanSlide);
        run.World.Step(4);                   // 0.2167 s after the second
        Assert.True(run.Runner.CanSlide && run.Runner.CanJump);
    }

    [Fact]
    public void ARunnerAgainstAWallDiesStuckAfterMaxStuckTime()
    {
        // Two cubes stacked at z 4 stand on the floor as a wall. The runner keeps its speed but
        // cannot advance, which is what counts as stuck.
        using var run = new TrackScene(t => { TrackScene.Floor(t, -1, 20); TrackScene.Floor(t, 4, 4, y: 1); TrackScene.Floor(t, 4, 4, y: 2); });
        Assert.True(run.World.Engine.RunUntil(() => run.Runner.IsDead, 3f));
        Assert.Equal(Death.STUCK, run.Runner.LastDeath);
        Assert.Single(run.Ends);
    }

    [Fact]
    public void ARunnerWithNoSpeedNeverDiesStuck()
    {
        using var run = new TrackScene(t => TrackScene.Floor(t, -1, 20));
        // Standing still is not enough to be stuck: with no speed the runner survives 120 frames,
        // or 2 s, on the same spot.
        run.Runner.MoveSpeed = 0f;
        run.World.Step(120);
        Assert.False(run.Runner.IsDead);
    }

    [Fact]
    public void DieTwiceRaisesOnDeathOnce()
    {
        using var run = new TrackScene(t => TrackScene.Floor(t, -1, 20));
        var deaths = 0;
        run.Runner.OnDeath += () => deaths++;
        run.Runner.Die();
        // The second call gives another cause but must change nothing, as the runner is already
        // dead.
        run.Runner.Die(Death.EXPLOSION);
        Assert.Equal(1, deaths);
        Assert.False(run.Runner.alivePlayer!.ActiveSelf);
        Assert.True(run.Runner.deadPlayer!.ActiveSelf);
    }

    [Fact]
    public void ShatteredPiecesFlyForward()
    {
        using var run = new TrackScene(t => TrackScene.Floor(t, -1, 40));
        run.World.Step(10);
        // Read before the death, as the line that all eight pieces must pass by more than one unit
        // within 20 frames.
        var z = run.Runner.Transform.Position.Z;
        run.Runner.Die();
        run.World.Step(20);
        var pieces = run.Runner.deadPlayer!.GetComponent<DeadPlayerController>()!.cubePiecesRB;
        Assert.Equal(8, pieces.Length);
        Assert.All(pieces, p => Assert.True(p.Transform.Position.Z > z + 1f, p.Transform.Position + " v=" + p.Velocity + " z0=" + z));
    }

    [Fact]
    public void ALaneChangeSnapsToTheNextLaneAndASecondRequestIsIgnored()
    {
        using var run = new TrackScene(t => TrackScene.Floor(t, -1, 60, lanes: 3));
        run.Runner.Slide(1f);
        run.Runner.Slide(-1f);                // same frame: ignored
        Assert.True(run.Runner.MoveDirection.X > 0f);
        Assert.True(run.World.Engine.RunUntil(() => !run.Runner.IsSliding(), 2f));
        // The exact comparison holds because the end of a slide sets X to a whole lane instead of
        // leaving it where the motion stopped.
        Assert.Equal(1f, run.Runner.Transform.Position.X);
        Assert.Equal(1, run.Runner.LaneIndex);
    }

    [Theory]
    [InlineData(2.5f)]
    [InlineData(5f)]
    [InlineData(10f)]
    public void A_lane_change_carries_the_runner_about_one_lane_whatever_the_slide_speed(float slideSpeed)
    {
        using var run = new TrackScene(t => TrackScene.Floor(t, -1, 60, lanes: 3));
        run.Runner.SlideSpeed = slideSpeed;
        run.Runner.Slide(1f);
        var farthest = 0f;
        // The cap of 240 frames, 4 s, ends the loop even if the slide does not; the assertions
        // below then judge where the runner is.
        for (var f = 0; f < 240 && run.Runner.IsSliding(); f++)
        {
            run.World.Step();
            // Asked again after the step, because the step that ends the slide also snaps X to 1.
            // Counting that value would hide a slide that fell short of 0.95.
            if (run.Runner.IsSliding()) farthest = MathF.Max(farthest, run.Runner.Transform.Position.X);
        }
        // 0.638² × 2.5 ≈ 1.018 units at most; the 60 Hz steps stop a little short of it, then the snap sets 1.
        Assert.InRange(farthest, 0.95f, 1.018f);
        Assert.Equal(1f, run.Runner.Transform.Position.X);
    }

    /// <summary>
    /// Halves go to the even neighbour: 2.5 gives 2, 3.5 gives 4 and -2.5 gives -2. The 1.018 case
    /// is the farthest reach of a lane change, which must still land on lane 1.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0)]
    [InlineData(1.018f, 1)]
    [InlineData(2.5f, 2)]
    [InlineData(3.5f, 4)]
    [InlineData(-2.5f, -2)]
    public void SnapRoundsHalvesToEven(float x, int lane) => Assert.Equal(lane, MathUtil.RoundToInt(x));

    [Fact]
    public void JumpFlipsTheRootAndLaneChangeRollsTheBody()
    {
        using var run = new TrackScene(t => TrackScene.Floor(t, -1, 60, lanes: 3));
        run.World.Step(2);
        run.Runner.Jump(false, 1f);
        run.Runner.Slide(1f);
        run.World.Step(8);
        // The jump turns rootTransform and the lane change turns bodyTransform, so both can be
        // under way at once, here 8 frames in.
        Assert.NotEqual(Quaternion.Identity, run.Runner.rootTransform!.LocalRotation);
        Assert.NotEqual(Quaternion.Identity, run.Runner.bodyTransform!.LocalRotation);
        Assert.True(run.Runner.meshTransform!.LocalPosition.Y > -0.5f);
        run.World.Step(60);
        // A second later the root must be back at exactly no rotation, so that turns do not add up
        // from jump to jump.
        Assert.Equal(Quaternion.Identity, run.Runner.rootTransform.Rotation);
    }

    [Fact]
    public void JumpClearsOneCube()
    {
        using var run = new TrackScene(t => { TrackScene.Floor(t, -1, 30); TrackScene.Floor(t, 6, 6, y: 1); });
        // Takes off 2.3 units before the raised cube at z 6, that is from z 3.7 on. Ending beyond
        // z 12 shows that the runner went over it and was not stopped by it.
        Assert.True(run.World.Engine.RunUntil(() => run.Runner.Transform.Position.Z >= 6f - 2.3f, 3f));
        run.Runner.Jump(false, 1f);
        run.World.Step(90);
        Assert.False(run.Runner.IsDead);
        Assert.True(run.Runner.Transform.Position.Z > 12f);
    }
}
