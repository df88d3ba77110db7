using Quorrin;

namespace Quorrin.Server.Tests;

/// <summary>How long a run the server plays out is a stretch of simulated time: the same at every rate a build runs at.</summary>
public sealed class ProvenRunLengthTests
{
    private const int Day = 20_000;
    // Far more than any run makes: only the twenty minutes bound the run.
    private const long Claimed = 100_000_000;

    private static Replay HeldFor(int stepsPerSecond, int steps)
    {
        var r = new Replay { Level = GameManager.EndlessLevelName, Seed = Day, StepsPerSecond = stepsPerSecond, RecordedUtc = DateTime.UtcNow, EndStep = steps };
        r.Add(1, RunCommand.Hold);
        r.Add(steps - 10 * stepsPerSecond, RunCommand.Resume);
        return r;
    }

    private static async Task<string> Refusal(Replay replay)
    {
        using var pool = new ReplayPool(workers: 1, capacity: 2);
        var e = await Assert.ThrowsAsync<ApiException>(() => ProvenScores.CheckAsync(replay.Write(), Day, 0, Claimed, "p", pool));
        Assert.Equal(422, e.Status);
        return e.Message;
    }

    [Theory]
    [InlineData(60)]
    [InlineData(240)]
    public async Task A_run_longer_than_twenty_minutes_is_refused_unplayed(int stepsPerSecond)
    {
        Assert.Equal("refused: the run is longer than a run of that score can be",
            await Refusal(HeldFor(stepsPerSecond, 20 * 60 * stepsPerSecond + 1)));
    }

    [Fact]
    public async Task A_six_minute_run_at_240_steps_a_second_is_played_out()
    {
        // Played, it makes far less than it claims: the refusal is of its score, not of its length.
        Assert.Equal("refused: the replay does not make that score", await Refusal(HeldFor(240, 6 * 60 * 240)));
    }
}
