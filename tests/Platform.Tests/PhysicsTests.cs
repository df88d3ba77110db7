/*
 * Runs the physics through small scenes: a character controller on a track, trigger enter and exit
 * calls, and a rigid body under a force. Cube and Runner build the pieces of the first class, and
 * each test then moves the world on with Step. The controller goes only where Move sends it, so
 * tests that need falling add gravity to the movement themselves, while a Rigidbody is moved by
 * the physics. Small Behaviour classes record the trigger calls they receive, and the tests
 * compare those records with the exact list expected.
 */
using System.Numerics;

namespace Talvoro.Platform.Tests;

[Collection(ProcessWide.Name)]
public class PhysicsTests
{
    /// <summary>
    /// The collider keeps its default size of one unit, so a cube at height 0 has its top at 0.5
    /// and its neighbour one unit further on touches it.
    /// </summary>
    private static GameObject Cube(float x, float y, float z, bool trigger = false, string tag = "Untagged")
    {
        var go = new GameObject("cube") { Tag = tag };
        go.Transform.Position = new Vector3(x, y, z);
        go.AddComponent<BoxCollider>().IsTrigger = trigger;
        return go;
    }

    private static CharacterController Runner(Vector3 at)
    {
        var go = new GameObject("runner") { Tag = "Player" };
        go.Transform.Position = at;
        var cc = go.AddComponent<CharacterController>();
        // Half of 0.8 is the 0.4 that separates the runner's centre from each surface it touches
        // in the results below.
        cc.Size = new Vector3(0.8f, 0.8f, 0.8f);
        return cc;
    }

    [Fact]
    public void Controller_falls_lands_and_slides_over_seams_until_a_wall_stops_it()
    {
        using var w = new TestWorld();
        for (var z = 0; z < 20; z++) Cube(0, 0, z);
        Cube(0, 1, 15);  // a wall on the track
        var cc = Runner(new Vector3(0, 3, 0));
        var vy = 0f;
        for (var i = 0; i < 120; i++)
        {
            // Move takes a distance for one frame, so the test keeps the speed itself, adds
            // gravity at 60 frames a second and caps it at 15 downwards.
            vy = MathF.Max(vy - 9.81f / 60f, -15f);
            cc.Move(new Vector3(0, vy, 0) / 60f);
            w.Step();
        }
        Assert.True(cc.IsGrounded);
        Assert.Equal(0.9f, cc.Transform.Position.Y, 4);   // resting on the top face at y = 0.5

        var zs = new List<float>();
        for (var i = 0; i < 300; i++)
        {
            // The downward push goes on while the runner slides, which keeps it pressed to the
            // floor and makes every seam between cubes a chance to catch.
            cc.Move(new Vector3(0, -15f, 5f) / 60f);
            w.Step();
            zs.Add(cc.Transform.Position.Z);
            Assert.True(cc.IsGrounded);
        }
        // Stopped by the wall's face at z = 14.5, exactly the same value each frame after.
        Assert.Equal(14.1f, zs[^1], 4);
        Assert.Equal(zs[^1], zs[^2]);
        // At 5/60 a frame the 14.1 units take about 170 frames. Reaching the final value only
        // after 200 would mean the runner was held up on the way.
        Assert.True(zs.IndexOf(zs[^1]) < 200);  // it crossed 13 seams without catching on one
    }

    [Fact]
    public void Triggers_report_enter_and_exit_once_per_crossing_with_the_tag()
    {
        using var w = new TestWorld();
        var events = new List<string>();
        // The trigger spans z from 4.5 to 5.5. With its half size of 0.4 the runner touches it
        // from about 4.1 to 5.9, roughly 20 frames, and still may cause only one enter and one
        // exit.
        var trigger = Cube(0, 0.5f, 5, trigger: true);
        trigger.AddComponent<TriggerProbe>().Events = events;
        var cc = Runner(new Vector3(0, 0.5f, 0));
        for (var i = 0; i < 200; i++) { cc.Move(new Vector3(0, 0, 5f / 60f)); w.Step(); }
        Assert.Equal(new[] { "enter Player", "exit Player" }, events);
    }

    private sealed class TriggerProbe : Behaviour
    {
        public List<string> Events = new();
        protected internal override void OnTriggerEnter(Collider other) => Events.Add("enter " + other.Tag);
        protected internal override void OnTriggerExit(Collider other) => Events.Add("exit " + other.Tag);
    }

    [Fact]
    public void A_rigid_body_takes_a_force_and_falls_onto_the_floor()
    {
        using var w = new TestWorld();
        for (var z = 0; z < 30; z++) Cube(0, 0, z);
        var piece = new GameObject("piece");
        piece.Transform.Position = new Vector3(0, 2, 0);
        piece.AddComponent<BoxCollider>().Size = new Vector3(0.3f, 0.3f, 0.3f);
        var rb = piece.AddComponent<Rigidbody>();
        rb.AddForce(new Vector3(0, 0, 300), ForceMode.Force);
        w.Step(120);
        Assert.True(piece.Transform.Position.Z > 1f);
        // The floor's top at 0.5 plus half of the piece's 0.3 gives 0.65.
        Assert.Equal(0.65f, piece.Transform.Position.Y, 3);
    }
}

[Collection(ProcessWide.Name)]
public class MovingTriggerTests
{
    private sealed class Probe : Behaviour
    {
        public readonly List<string> Events = new();
        protected internal override void OnTriggerEnter(Collider other) => Events.Add("enter " + other.Tag);
        protected internal override void OnTriggerExit(Collider other) => Events.Add("exit " + other.Tag);
    }

    /// <summary>
    /// Both objects carry a Probe, and each must hear the other's tag: the piece hears Player and
    /// the runner hears Piece.
    /// </summary>
    [Fact]
    public void A_runner_crossing_a_trigger_carried_by_a_rigid_body_hears_enter_and_exit_once_and_so_does_the_body()
    {
        using var w = new TestWorld();
        var piece = new GameObject("piece") { Tag = "Piece" };
        piece.Transform.Position = new Vector3(0, 0.5f, 3);
        piece.AddComponent<BoxCollider>().IsTrigger = true;
        // Without gravity the piece stays at the runner's height; there is no floor in this scene
        // to hold it.
        piece.AddComponent<Rigidbody>().UseGravity = false;
        var pieceHeard = piece.AddComponent<Probe>();
        var runner = new GameObject("runner") { Tag = "Player" };
        runner.Transform.Position = new Vector3(0, 0.5f, 0);
        var cc = runner.AddComponent<CharacterController>();
        var runnerHeard = runner.AddComponent<Probe>();
        for (var i = 0; i < 120; i++) { cc.Move(new Vector3(0, 0, 5f / 60f)); w.Step(); }
        Assert.Equal(new[] { "enter Player", "exit Player" }, pieceHeard.Events);
        Assert.Equal(new[] { "enter Piece", "exit Piece" }, runnerHeard.Events);
    }
}

[Collection(ProcessWide.Name)]
public class TriggerHandlerFailureTests
{
    private sealed class Throwing : Behaviour
    {
        protected internal override void OnTriggerEnter(Collider other) => throw new InvalidOperationException("no effect");
    }

    private sealed class Listening : Behaviour
    {
        public int Enters;
        protected internal override void OnTriggerEnter(Collider other) => Enters++;
    }

    [Fact]
    public void A_trigger_handler_that_throws_is_logged_and_the_next_one_on_the_object_still_hears_the_enter()
    {
        using var w = new TestWorld();
        var errors = new List<string>();
        void OnLog(LogMessage m) { if (m.Level == LogLevel.Error) errors.Add(m.Text); }
        Log.MessageLogged += OnLog;
        try
        {
            var cube = new GameObject("cube");
            cube.Transform.Position = new Vector3(0, 0.5f, 2);
            cube.AddComponent<BoxCollider>().IsTrigger = true;
            // Throwing is added before Listening, so the failure comes ahead of the handler that
            // must still be called. In the other order the test would prove little.
            cube.AddComponent<Throwing>();
            var listening = cube.AddComponent<Listening>();
            var runner = new GameObject("runner");
            runner.Transform.Position = new Vector3(0, 0.5f, 0);
            var cc = runner.AddComponent<CharacterController>();
            for (var i = 0; i < 60; i++) { cc.Move(new Vector3(0, 0, 4f / 60f)); w.Step(); }
            Assert.Equal(1, listening.Enters);
            // The whole list is compared, so the failure must be logged once, with the class, the
            // method and the exception's message, and no other error may appear.
            Assert.Equal(new[] { "Throwing - OnTriggerEnter() failed: no effect" }, errors);
        }
        finally { Log.MessageLogged -= OnLog; }
    }
}
