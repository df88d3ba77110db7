/*
 * Scores eight replays with ReplayVerifier.Score one after another, then again with one thread for
 * each, and requires the same results in the same order. Six come from stored files, whose own
 * score is an outside reference; two are built in code and have just the sequential result to be
 * measured against.
 */
using Quorrin;

namespace Quorrin.Tests;

/// <summary>Replays checked at once, each in a world of its own on its own thread, score as they do one by one.</summary>
public class ParallelReplayTests
{
    private static Replay Fixture(string level) =>
        Replay.Load(Path.Combine(AppContext.BaseDirectory, "replays", level + ReplayStore.Extension));

    private static Replay Endless(int seed)
    {
        var r = new Replay { Level = GameManager.EndlessLevelName, Seed = seed, RecordedUtc = DateTime.UtcNow, EndStep = 3000 };
        // The seed shifts the first turn: 4101 % 7 is 6 and 4102 % 7 is 0, so the two runs turn at
        // steps 96 and 90.
        r.Add(90 + seed % 7, RunCommand.Left);
        r.Add(200, RunCommand.Right);
        r.Add(260, RunCommand.Jump);
        return r;
    }

    [Fact]
    public void Eight_replays_checked_on_eight_threads_score_as_they_do_one_by_one()
    {
        Replay[] replays =
        [
            Fixture("level01"), Fixture("level05"), Fixture("level09"), Fixture("level14"),
            Fixture("level20"), Fixture("level27"), Endless(4101), Endless(4102),
        ];
        var alone = replays.Select(ReplayVerifier.Score).ToArray();
        for (var i = 0; i < 6; i++) Assert.Equal(replays[i].Score, alone[i]);
        Assert.All(alone, s => Assert.NotNull(s));

        var together = new int?[replays.Length];
        var failures = new Exception?[replays.Length];
        using var start = new Barrier(replays.Length);
        var threads = replays.Select((replay, i) => new Thread(() =>
        {
            start.SignalAndWait();
            // An exception that left the thread would end the test process, so it is kept under
            // the replay's index. Each thread writes just its own slot, which needs no lock.
            try { together[i] = ReplayVerifier.Score(replay); }
            catch (Exception e) { failures[i] = e; }
        })).ToArray();
        foreach (var t in threads) t.Start();
        foreach (var t in threads) t.Join();

        Assert.All(failures, f => Assert.Null(f));
        Assert.Equal(alone, together);
    }
}
