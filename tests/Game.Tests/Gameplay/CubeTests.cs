/*
 * Checks what cubes do when they are touched or passed. Some tests call TriggerEnterAction on a
 * cube's effector directly, which leaves out physics and timing; others let the runner or a
 * falling box meet the cube in stepped physics. Cubes are made in the TrackScene callback and
 * caught in locals for later use. Results are read from the runner's speed modifier, height and
 * death, the manager's points and the list of ended runs.
 */
using System.Numerics;
using Quorrin;

namespace Quorrin.Tests;

[Collection(ProcessWide.Name)]
public class CubeTests
{
    /// <summary>
    /// Looks the effector up by its base type and then casts, so a cube carrying another kind of
    /// effector fails here and not in a later assertion.
    /// </summary>
    private static T Kind<T>(Cube cube) where T : AbstractCubeEffector => (T)cube.GetComponent<AbstractCubeEffector>()!;

    [Fact]
    public void ARowOfSpeedUpCubesCountsOnce()
    {
        var row = new List<Cube>();
        Cube? near = null, next = null, behind = null;
        using var run = new TrackScene(t =>
        {
            for (var x = -1; x <= 1; x++) row.Add(CubeFactory.Create(CubeKind.SpeedUp, t, new Vector3(x, 0, 20)));
            near = CubeFactory.Create(CubeKind.SpeedUp, t, new Vector3(0, 0, 20.05f));
            next = CubeFactory.Create(CubeKind.SpeedUp, t, new Vector3(0, 0, 21));
            behind = CubeFactory.Create(CubeKind.SpeedUp, t, new Vector3(0, 0, 0));
        });
        // This cube lies at z 0, not ahead of the runner, and must leave the speed as it is.
        Kind<SpeedUpCube>(behind!).TriggerEnterAction();
        Assert.Equal(1f, run.Runner.MoveSpeedModifier);
        foreach (var c in row) Kind<SpeedUpCube>(c).TriggerEnterAction();
        Kind<SpeedUpCube>(near!).TriggerEnterAction();
        // Four cubes were triggered, three at z 20 and one at 20.05, yet they add 0.1 only once.
        // The cube a whole row on, at 21, then counts as a second step.
        Assert.Equal(1.1f, run.Runner.MoveSpeedModifier, 4);
        Kind<SpeedUpCube>(next!).TriggerEnterAction();
        Assert.Equal(1.2f, run.Runner.MoveSpeedModifier, 4);
        Assert.Equal(2, run.Runner.SpeedVariationValue);
    }

    [Fact]
    public void TheRunnerRidingOverCubesTriggersThemThroughPhysics()
    {
        using var run = new TrackScene(t =>
        {
            TrackScene.Floor(t, -1, 40);
            TrackScene.Floor(t, 5, 5, kind: CubeKind.SpeedUp);
            TrackScene.Floor(t, 10, 10, kind: CubeKind.SlowDown);
            CubeFactory.Create(CubeKind.Points, t, new Vector3(0, 1, 14));
        });
        Assert.True(run.World.Engine.RunUntil(() => run.Runner.MoveSpeedModifier > 1f, 2f));
        // Can only hold after the wait above saw a raised speed, so it shows the slow-down cube at
        // row 10 taking back exactly what the one at row 5 gave.
        Assert.True(run.World.Engine.RunUntil(() => run.Runner.MoveSpeedModifier == 1f, 2f));
        Assert.True(run.World.Engine.RunUntil(() => run.Manager.Points == 1, 2f));
    }

    [Theory]
    [InlineData("Untagged", false)]
    [InlineData(AbstractCubeEffector.PlayerTag, true)]
    public void OnlyThePlayerTagTriggersACube(string tag, bool jumps)
    {
        // The run is started (the runner can jump); the pad lies off the runner's lane and ahead of it, so only the
        // falling box meets it.
        using var run = new TrackScene(t => TrackScene.Floor(t, -1, 40));
        // The box lands on the pad, but the jump shows on the runner: its height tells whether the
        // pad was triggered, though it never touches the pad itself.
        SceneManager.Register("Other", _ =>
        {
            CubeFactory.Create(CubeKind.Jumper, new GameObject("Pad").Transform, new Vector3(5, 0, 20));
            var intruder = new GameObject("Intruder") { Tag = tag };
            intruder.Transform.Position = new Vector3(5, 3, 20);
            intruder.AddComponent<BoxCollider>().Size = new Vector3(0.8f);
            intruder.AddComponent<Rigidbody>();
        });
        SceneManager.LoadScene("Other");
        var highest = run.Runner.Transform.Position.Y;
        for (var i = 0; i < 60; i++)
        {
            run.World.Step();
            highest = Math.Max(highest, run.Runner.Transform.Position.Y);
        }
        Assert.Equal(jumps, highest > 1.5f);
    }

    [Fact]
    public void AHintCubeWithoutATouchPanelDoesNothing()
    {
        Cube? hint = null;
        using var run = new TrackScene(t => hint = CubeFactory.Create(CubeKind.HintJump, t, new Vector3(0, 0, 3)));
        var errors = 0;
        void Count(LogMessage m) { if (m.Level == LogLevel.Error) errors++; }
        // The log event is static, so the handler comes off in the finally; left on, it would go
        // on counting errors of later tests.
        Log.MessageLogged += Count;
        try { Kind<HintCube>(hint!).TriggerEnterAction(); }
        finally { Log.MessageLogged -= Count; }
        Assert.Equal(0, errors);
    }

    [Fact]
    public void AnExplosionOnACompletedRunKillsButDoesNotEndTheRunAgain()
    {
        Cube? bomb = null;
        // The end cube at row 4 comes before the bomb at row 5, so the run is over before the bomb
        // is set off by hand.
        using var run = new TrackScene(t => { TrackScene.Floor(t, -1, 3); TrackScene.Floor(t, 4, 4, kind: CubeKind.End); bomb = CubeFactory.Create(CubeKind.Explosive, t, new Vector3(0, 0, 5)); });
        Assert.True(run.World.Engine.RunUntil(() => run.Ends.Count > 0, 4f));
        Kind<ExplosiveCube>(bomb!).TriggerEnterAction();
        Assert.True(run.Runner.IsDead);
        Assert.False(bomb!.GetComponent<MeshRenderer>()!.Enabled);
        // Its symbol goes with it.
        Assert.All(bomb.GetComponentsInChildren<MeshRenderer>(), r => Assert.False(r.Enabled, r.GameObject.Name + " still shows"));
        // About 1.7 seconds at 60 steps a second: the bomb is hidden at once but switched off only
        // after a delay.
        run.World.Step(100);
        // Gone from the track, kept for its piece to be laid again.
        Assert.False(bomb.GameObject.ActiveSelf);
        Assert.Single(run.Ends);
        // The score is still the one from reaching the end; the later death neither adds an entry
        // nor changes this one.
        Assert.Equal(1, run.Ends[0].score);
    }

    [Fact]
    public void PassedCubesSwitchOffAndPassedBlocksGo()
    {
        Cube? first = null;
        using var run = new TrackScene(t => { TrackScene.Floor(t, -1, 60); first = t.GetComponentsInChildren<Cube>()[0]; });
        // The whole track becomes one block ending at z 5, so passing that point must destroy the
        // track object. The single cube is checked first, while the track that holds it is still
        // there.
        var block = run.Track.AddComponent<Block>();
        block.EndPos = new Vector3(0, 0, 5);
        Assert.True(run.World.Engine.RunUntil(() => !first!.GameObject.ActiveSelf, 3f));
        Assert.True(run.Runner.Transform.Position.Z > first!.Transform.Position.Z + 4f);
        Assert.True(run.World.Engine.RunUntil(() => !run.Track.IsAlive, 4f));
    }
}
