/*
 * Loads real levels through RunHarness and checks what the scene sets up around the runner: its
 * ride height, the kill floor, the endless flag and the unloading. The kill altitude is expected 3
 * below the lowest tagged track object, whether the track comes from a file or is laid as the run
 * goes.
 */
using System.Numerics;
using Quorrin;

namespace Quorrin.Tests;

public class LevelSceneTests
{
    [Fact]
    public void TheLevelSceneLoadsFromItsFileAndUnloadsWithACallback()
    {
        using var run = new RunHarness();
        run.Load("level07");
        Assert.True(SceneManager.IsLoaded("level07"));
        // The start cube lies on the origin and the runner rides on it.
        var start = GameObject.FindObjectOfType<StartLevelCube>()!;
        Assert.Equal(Vector3.Zero, start.Transform.Position);
        Assert.Equal(0.5f + RunnerFactory.RideHeight, run.Runner.Transform.Position.Y, 3);
        // The lowest tagged track object of level07 is at 0: the floor lies 3 below it.
        Assert.Equal(-3f, run.Manager.killingFloor!.KillAltitude);
        var done = false;
        run.Manager.UnloadLevel(() => done = true);
        // Unloading takes effect in a later frame, so the callback must not come from within the
        // call.
        Assert.False(done);
        run.World.Step(2);
        Assert.True(done);
        Assert.False(SceneManager.IsLoaded("level07"));
        var again = false;
        run.Manager.UnloadLevel(() => again = true);
        Assert.True(again, "a level that is not loaded calls back at once");
    }

    [Fact]
    public void TheEndlessKillFloorFollowsTheTrackLaidSoFar()
    {
        using var run = new RunHarness();
        run.Load(GameManager.EndlessLevelName);
        Assert.True(GameManager.IsEndlessLevel());
        // Measured from the blocks present now, as an endless track has no fixed lowest point to
        // compare with.
        var lowest = GameObject.FindGameObjectsWithTag(CubeFactory.BlockTag).Min(g => g.Transform.Position.Y);
        Assert.Equal(lowest - 3f, run.Manager.killingFloor!.KillAltitude);
        Assert.True(run.Manager.killingFloor.ComputationDone);
    }

    [Fact]
    public void ALevelRunIsNotEndless()
    {
        using var run = new RunHarness();
        run.Load("level01");
        Assert.False(GameManager.IsEndlessLevel());
        Assert.Equal(new[] { "level01" }, run.Starts);
    }
}
