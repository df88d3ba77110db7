using System.Numerics;
using Quorrin;

namespace Quorrin.Tests;

/// <summary>The same inputs give the same run, bit for bit, whatever the window's rate.</summary>
[Collection(ProcessWide.Name)]
public class FrameRateTests
{
    private readonly record struct StepState(int Step, Vector3 Position, int Points);

    /// <summary>The bot plays <paramref name="level"/> from a cold start, the window's frames lasting what <paramref name="frameTime"/> says.</summary>
    private static (List<StepState> trace, int endStep, int score) Play(string level, Func<int, float> frameTime, int maxSteps = int.MaxValue)
    {
        using var run = new RunHarness();
        var trace = new List<StepState>();
        RunnerBot? bot = null;
        // The step the run ends in, taken then: a window frame of several steps runs on past it.
        var endStep = -1;
        // The bot decides at the start of every simulation step, as a player's key would arrive.
        run.World.Engine.BeforeFrame += () =>
        {
            var runner = GameManager.Instance?.Player;
            if (runner == null || endStep >= 0 || runner.RunStep >= maxSteps) return;
            if (runner.RunStep > 0 && (trace.Count == 0 || trace[^1].Step != runner.RunStep))
                trace.Add(new StepState(runner.RunStep, runner.Transform.Position, GameManager.Instance!.Points));
            bot ??= new RunnerBot(k => runner.Queue(RunnerBot.CommandOf(k)));
            bot.Tick();
        };
        void OnEnd(string _, int __, float ___) { if (endStep < 0) endStep = GameManager.Instance!.Player!.RunStep; }
        GameManager.OnLevelCompleted += OnEnd;
        try
        {
            run.Load(level, waitForStart: false);
            for (var frame = 0; frame < 200_000 && run.Ends.Count == 0; frame++)
            {
                run.World.Engine.Frame(frameTime(frame));
                if (GameManager.Instance?.Player is { RunStep: var step } && step >= maxSteps) break;
            }
        }
        finally { GameManager.OnLevelCompleted -= OnEnd; }
        if (maxSteps < int.MaxValue)
        {
            // A run cut short: compared up to the cut.
            Assert.True(GameObject.FindObjectOfType<EndlessLevelBuilder>() is not { } b || b.SpareBlocks > 0, "no passed block was kept for reuse");
            trace.RemoveAll(t => t.Step > maxSteps);
            return (trace, endStep, run.Ends.Count > 0 ? run.Ends[0].score : -1);
        }
        Assert.NotEmpty(run.Ends);
        return (trace, endStep, run.Ends[0].score);
    }

    public static TheoryData<string> Rates() => new() { "30", "144", "uneven" };

    [Theory]
    [MemberData(nameof(Rates))]
    public void A_run_is_the_same_at_any_window_rate(string rate)
    {
        const string level = "level05";
        var reference = Play(level, _ => 1f / 60f);
        var jitter = new Random(11);
        var times = new float[200_000];
        for (var i = 0; i < times.Length; i++) times[i] = 0.002f + (float)jitter.NextDouble() * 0.045f;
        Func<int, float> frameTime = rate switch
        {
            "30" => _ => 1f / 30f,
            "144" => _ => 1f / 144f,
            _ => i => times[i],
        };
        var other = Play(level, frameTime);
        Assert.True(reference.score > 0, "the bot did not finish " + level);
        Assert.Equal(reference.endStep, other.endStep);
        Assert.Equal(reference.score, other.score);
        Assert.Equal(reference.trace.Count, other.trace.Count);
        for (var i = 0; i < reference.trace.Count; i++)
            Assert.True(reference.trace[i] == other.trace[i], $"step {reference.trace[i].Step}: {reference.trace[i]} at 60 Hz, {other.trace[i]} at {rate}");
    }

    [Fact]
    public void An_endless_run_with_blocks_laid_step_by_step_and_reused_is_the_same_at_144_Hz()
    {
        WallClock.Override = () => new DateTime(2024, 10, 4, 12, 0, 0, DateTimeKind.Utc);
        try
        {
            // Fifty seconds: far enough that passed blocks come back ahead of the runner.
            var reference = Play(GameManager.EndlessLevelName, _ => 1f / 60f, maxSteps: 3000);
            var other = Play(GameManager.EndlessLevelName, _ => 1f / 144f, maxSteps: 3000);
            Assert.True(reference.trace.Count > 2500, "the bot died early: " + reference.trace.Count + " steps");
            Assert.Equal((reference.endStep, reference.score), (other.endStep, other.score));
            Assert.Equal(reference.trace, other.trace);
        }
        finally { WallClock.Override = null; }
    }
}
