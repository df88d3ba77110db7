/*
 * Checks that calm motion changes how a run looks and not how it goes: view shake, view tilt, body
 * turns and particles are cut down, while a bot's run stays equal step by step. The tests set the
 * static ReducedMotion.On, step a scene themselves and hold the largest change seen against a
 * limit. Both theories also run with the flag off, which proves that there is an effect to remove.
 * Dispose clears the flag, so each test can start from off. The flash test leaves the flag alone
 * and limits how closely flashes may follow one another.
 */
using System.Numerics;
using Quorrin;

namespace Quorrin.Tests;

/// <summary>
/// Classes of one xunit collection run one after another, which the static flag needs: a test
/// running beside these would see it change midway.
/// </summary>
[Collection(ProcessWide.Name)]
public class CalmMotionTests : IDisposable
{
    public void Dispose() => ReducedMotion.On = false;

    /// <summary>
    /// The sign is turned so that looking down is positive: a forward.Y of -0.5 gives 30 degrees.
    /// Roll about the view axis does not alter the result.
    /// </summary>
    private static float PitchOf(Transform t)
    {
        var forward = Vector3.Transform(Vector3.UnitZ, t.Rotation);
        return MathF.Asin(-forward.Y) * 180f / MathF.PI;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void With_calm_motion_a_fall_neither_shakes_nor_tilts_the_view(bool calm)
    {
        // The floor breaks off after row 6 and goes on at row 9; no command is queued, so the
        // runner drops into the hole.
        using var run = new TrackScene(t => { TrackScene.Floor(t, -1, 6); TrackScene.Floor(t, 9, 40); });
        ReducedMotion.On = calm;
        var camera = new GameObject("Camera").AddComponent<RunnerCamera>();
        camera.Target = run.Runner;
        run.Manager.killingFloor!.ComputeKillFloorValue();
        Assert.True(run.World.Engine.RunUntil(() => run.Runner.IsDead, 4f), "the runner did not fall");
        var sideways = 0f;
        var steepest = float.MinValue;
        // Taken only once the runner is dead, so sideways movement before that does not count as
        // shake.
        var x = camera.Transform.Position.X;
        for (var i = 0; i < 60; i++)
        {
            run.World.Step();
            sideways = MathF.Max(sideways, MathF.Abs(camera.Transform.Position.X - x));
            steepest = MathF.Max(steepest, PitchOf(camera.Transform));
        }
        if (calm)
        {
            Assert.True(sideways < 1e-4f, $"the view shook by {sideways}");
            Assert.InRange(steepest, camera.PitchDegrees - 0.01f, camera.PitchDegrees + 0.01f);
        }
        else
        {
            Assert.True(sideways > 0.01f, "the view did not shake");
            Assert.True(steepest > camera.PitchDegrees + 5f, "the view did not tilt");
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void With_calm_motion_the_runner_keeps_upright_through_jumps_and_lane_changes(bool calm)
    {
        using var run = new TrackScene(t => TrackScene.Floor(t, -1, 60));
        ReducedMotion.On = calm;
        // ToList fixes the starting rotations here; a lazy query would read them afresh in each
        // step and find no turn at all.
        var parts = run.Runner.GetComponentsInChildren<Transform>().Select(t => (t, t.Rotation)).ToList();
        var turned = 0f;
        run.Runner.Queue(RunCommand.Jump);
        for (var i = 0; i < 90; i++)
        {
            if (i == 40) run.Runner.Queue(RunCommand.Left);
            run.World.Step();
            // The absolute value is needed because q and -q are the same rotation. A turn by angle
            // a gives 1 - |cos(a/2)|, so the 0.01 limit lies at about 16 degrees and the 1e-5 one
            // at about half a degree.
            foreach (var (t, start) in parts)
                turned = MathF.Max(turned, 1f - MathF.Abs(Quaternion.Dot(t.Rotation, start)));
        }
        Assert.False(run.Runner.IsDead);
        if (calm) Assert.True(turned < 1e-5f, $"the body turned ({turned})");
        else Assert.True(turned > 0.01f, "the body neither flipped nor rolled");
    }

    [Fact]
    public void Calm_motion_throws_fewer_slower_pieces_and_no_confetti_or_streak()
    {
        using var w = new TestWorld();
        int Burst()
        {
            var go = new GameObject("fx");
            var player = GameFeedback.Make(go, "boom", new BurstEffect { Count = 12, Speed = 6f, Duration = 1f });
            w.Step();
            player.Play();
            var system = ParticleSystem.On(player.GameObject);
            var fastest = 0f;
            foreach (var p in system.Items) fastest = MathF.Max(fastest, p.Velocity.Length());
            // The upper limit is 7.21 in a lively burst and 3.61 in a calm one; the lower one
            // fails a burst whose pieces stand still.
            Assert.InRange(fastest, 0.1f, ReducedMotion.On ? 6f * 1.2f * 0.5f + 0.01f : 6f * 1.2f + 0.01f);
            return system.Count;
        }
        Assert.Equal(12, Burst());
        ReducedMotion.On = true;
        Assert.Equal(4, Burst());

        var trail = new GameObject("trail").AddComponent<TrailEmitter>();
        trail.Emitting = true;
        w.Step(10);
        Assert.Equal(0, ParticleSystem.On(trail.GameObject).Count);

        var confetti = UiKit.Node("Confetti", null).AddComponent<Confetti>();
        confetti.Burst();
        Assert.Equal(0, confetti.PieceCount);
        ReducedMotion.On = false;
        // The same component that just threw nothing now throws its full count, so the flag has to
        // be read at each burst, not when the component is made.
        confetti.Burst();
        Assert.Equal(confetti.Count, confetti.PieceCount);
    }

    [Fact]
    public void Nothing_flashes_more_than_three_times_a_second_however_often_it_is_asked()
    {
        using var w = new TestWorld();
        var target = new GameObject("runner");
        var body = target.AddComponent<MeshRenderer>();
        body.SharedMaterial = new Material(Color.White);
        var player = GameFeedback.Make(target, "gem", new FlashEffect { Target = target, FlashColor = Color.White, Duration = 0.3f });
        w.Step();
        var onsets = new List<int>();
        var wasLit = false;
        for (var frame = 0; frame < 120; frame++)
        {
            if (frame % 6 == 0) player.Play();                 // asked ten times a second
            w.Step();
            var lit = body.PropertyBlock?.Emission is { } e && e.R > 0.8f;
            // Only the change from unlit to lit is an onset, so a flash lasting several frames
            // counts once.
            if (lit && !wasLit) onsets.Add(frame);
            wasLit = lit;
        }
        Assert.True(onsets.Count >= 4, "the flash never came: " + onsets.Count);
        // At 60 steps a second a third of a second is 20 frames; 19 allows one frame of slack.
        for (var i = 1; i < onsets.Count; i++)
            Assert.True(onsets[i] - onsets[i - 1] >= 19, $"flashes at frames {onsets[i - 1]} and {onsets[i]}");
    }

    /// <summary>Calm motion is how a run looks, never what it does: the bot's run is the same step by step.</summary>
    [Fact]
    public void A_run_with_calm_motion_is_the_same_run_step_by_step()
    {
        List<(int, Vector3, int)> Trace(bool calm)
        {
            using var run = new RunHarness();
            ReducedMotion.On = calm;
            var trace = new List<(int, Vector3, int)>();
            RunnerBot? bot = null;
            run.World.Engine.BeforeFrame += () =>
            {
                var runner = GameManager.Instance?.Player;
                // No player exists until the level is loaded, and frames after the end would add
                // entries that are no part of the run.
                if (runner == null || run.Ends.Count > 0) return;
                trace.Add((runner.RunStep, runner.Transform.Position, GameManager.Instance!.Points));
                bot ??= new RunnerBot(k => runner.Queue(RunnerBot.CommandOf(k)));
                bot.Tick();
            };
            run.Load("level07", waitForStart: false);
            for (var frame = 0; frame < 20_000 && run.Ends.Count == 0; frame++) run.World.Engine.Frame(1f / 60f);
            // A run cut off by the frame limit must not pass as equal to another one cut off at
            // the same place.
            Assert.NotEmpty(run.Ends);
            return trace;
        }
        var lively = Trace(false);
        var calm = Trace(true);
        Assert.Equal(lively.Count, calm.Count);
        Assert.Equal(lively, calm);
    }
}
