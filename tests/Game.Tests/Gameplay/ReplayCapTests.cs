using Quorrin;

namespace Quorrin.Tests;

/// <summary>The longest run the verifier plays out is a stretch of simulated time, whatever the rate it was played at.</summary>
public class ReplayCapTests
{
    // Held from the first step and let go at the given time: the runner, never steered, then soon runs into the track.
    internal static Replay HeldUntil(int stepsPerSecond, double seconds)
    {
        var resume = (int)(seconds * stepsPerSecond);
        var r = new Replay
        {
            Level = GameManager.EndlessLevelName, Seed = 20_000, StepsPerSecond = stepsPerSecond, RecordedUtc = DateTime.UtcNow,
            EndStep = resume + 60 * stepsPerSecond,
        };
        r.Add(1, RunCommand.Hold);
        r.Add(resume, RunCommand.Resume);
        return Replay.Parse(r.Write());
    }

    [Fact]
    public void A_six_minute_run_at_240_steps_a_second_is_played_out()
    {
        Assert.NotNull(ReplayVerifier.Score(HeldUntil(240, 6 * 60)));
    }
}
