/*
 * Checks that RunnerCamera keeps the runner in view during jumps and tilts down after a fall. Each
 * test builds a small track, points a camera at the runner and steps the world, then measures the
 * camera's position and rotation. The camera must have its Target before the first step, since the
 * start height is read from it shortly after.
 */
using System.Numerics;
using Quorrin;

namespace Quorrin.Tests;

public class RunnerCameraTests
{
    /// <summary>
    /// In degrees: how far above the view's centre the runner's top may stand before it leaves a
    /// picture 62 degrees high.
    /// </summary>
    private const float HalfFieldOfView = 31f;

    /// <summary>
    /// Runs the same track with a cube at 5 that throws the runner, or with one where the test
    /// makes the jump. Thrown, the camera must rise by more than 0.5; in a normal jump it may move
    /// no more than 0.01 up or down.
    /// </summary>
    [Theory]
    [InlineData(CubeKind.Jumper, false)]   // thrown about four units up: the view rises with it
    [InlineData(CubeKind.HintJump, true)]  // a normal jump: the view keeps its height
    public void TheRunnerStaysInThePicture(CubeKind kindAtFive, bool jumpByHand)
    {
        using var run = new TrackScene(t =>
        {
            TrackScene.Floor(t, -1, 4);
            CubeFactory.Create(kindAtFive, t, new Vector3(0f, 0f, 5f));
            TrackScene.Floor(t, 6, 60);
        });
        var camera = new GameObject("Camera").AddComponent<RunnerCamera>();
        camera.Target = run.Runner;
        run.World.Step(2);
        var startHeight = camera.Transform.Position.Y;

        var jumped = false;
        var highestAngle = float.MinValue;
        var lowestHeight = float.MaxValue;
        var highestHeight = float.MinValue;
        for (var i = 0; i < 150 && !run.Runner.IsDead; i++)
        {
            // The flag limits this to one jump, as the position stays beyond 5 from here on.
            if (jumpByHand && !jumped && run.Runner.Transform.Position.Z > 5f) { run.Runner.Jump(false, 1f); jumped = true; }
            run.World.Step();
            // The point 0.6 above the runner's position stands for its top, the part that would
            // leave the picture first when it rises.
            var top = run.Runner.Transform.Position + new Vector3(0f, 0.6f, 0f);
            var toRunner = top - camera.Transform.Position;
            // Degrees above the camera's forward axis, which looks down by its pitch.
            var angle = MathF.Atan2(toRunner.Y, toRunner.Z) * 180f / MathF.PI + camera.PitchDegrees;
            // Adding the pitch measures from the view's centre. With a pitch of 20, a top 2 below
            // and 4 ahead gives -26.6 + 20 = -6.6 degrees, just under the centre.
            highestAngle = MathF.Max(highestAngle, angle);
            lowestHeight = MathF.Min(lowestHeight, camera.Transform.Position.Y);
            highestHeight = MathF.Max(highestHeight, camera.Transform.Position.Y);
        }

        Assert.False(run.Runner.IsDead);
        Assert.True(highestAngle < HalfFieldOfView, $"the runner's top went {highestAngle:0.0}° above the view's centre");
        if (jumpByHand)
        {
            Assert.True(jumped);
            Assert.InRange(highestHeight - startHeight, -0.01f, 0.01f);
            Assert.InRange(lowestHeight - startHeight, -0.01f, 0.01f);
        }
        else Assert.True(highestHeight > startHeight + 0.5f, "the view did not rise with the thrown runner");
    }

    /// <summary>
    /// The floor is missing at 7 and 8, so the runner falls and dies. One second later the camera
    /// must be at rest and tilted at least 10 degrees further down than usual.
    /// </summary>
    [Fact]
    public void AFallIntoAHoleTiltsTheViewDownAndTheShakeSettles()
    {
        using var run = new TrackScene(t => { TrackScene.Floor(t, -1, 6); TrackScene.Floor(t, 9, 40); });
        var camera = new GameObject("Camera").AddComponent<RunnerCamera>();
        camera.Target = run.Runner;
        run.Manager.killingFloor!.ComputeKillFloorValue();
        Assert.True(run.World.Engine.RunUntil(() => run.Runner.IsDead, 4f), "the runner did not fall");
        run.World.Engine.Simulate(1f);

        var settled = camera.Transform.Position;
        run.World.Step(5);
        // Exact equality over five more frames shows that the shake has ended, not merely become
        // small.
        Assert.Equal(settled, camera.Transform.Position);
        var forward = Vector3.Transform(Vector3.UnitZ, camera.Transform.Rotation);
        // Looking down makes forward.Y negative, so the sign is turned to give a positive pitch:
        // -0.5 becomes 30 degrees.
        var pitch = MathF.Asin(-forward.Y) * 180f / MathF.PI;
        Assert.InRange(pitch, camera.PitchDegrees + 10f, camera.DeathMaxPitchDegrees + 0.5f);
    }
}
