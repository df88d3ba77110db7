using System.Text.Json;
using Quorrin;
using Talvoro.Platform;

namespace Quorrin.Server.Tests;

/// <summary>Every board players see takes a score only with the replay that makes it, played again by the server.</summary>
public abstract class ProvenBoardTests
{
    protected abstract Backend Backend { get; }

    private static async Task SetOffset(RunningServer s, int offset)
    {
        using var m = new HttpRequestMessage(HttpMethod.Put, s.Url + "/admin/remote-settings") { Content = RunningServer.RawJson("{\"EndlessSeedOffset\":\"" + offset + "\"}") };
        m.Headers.Add("X-Admin-Key", RunningServer.AdminKey);
        using var r = await s.Http.SendAsync(m);
        Assert.Equal(200, (int)r.StatusCode);
    }

    /// <summary>A run with a few moves on a track; what it scores is what the game's own code makes of it.</summary>
    internal static Replay Run(int seed, bool bot = false, RunAssists? assists = null)
    {
        var r = new Replay { Level = GameManager.EndlessLevelName, Seed = seed, RecordedUtc = DateTime.UtcNow, EndStep = 3000, Bot = bot, Assists = assists ?? RunAssists.None };
        r.Add(90, RunCommand.Left);
        r.Add(200, RunCommand.Right);
        r.Score = ReplayVerifier.Score(r) ?? throw new InvalidOperationException("the test run does not end");
        return r;
    }

    private static async Task<List<long>> Scores(RunningServer s, string query)
    {
        var (_, top) = await s.SendAsync(HttpMethod.Get, "/v1/leaderboards/endless/top" + query);
        return top.GetProperty("entries").EnumerateArray().Select(e => e.GetProperty("score").GetInt64()).ToList();
    }

    [SkippableFact]
    public async Task A_score_counts_on_the_all_time_and_the_day_board_only_when_its_replay_makes_it()
    {
        await using var s = await RunningServer.StartAsync(Backend);
        await SetOffset(s, 3);
        var today = Leaderboards.Today(s.Time);
        var run = Run(today + 3);
        var score = run.Score;
        var p = await s.SignInAsync();
        // Held from its first step, the runner never ends: a forger's cheapest never-ending run.
        var endless = new Replay { Level = GameManager.EndlessLevelName, Seed = today + 3, RecordedUtc = DateTime.UtcNow, EndStep = 0 };
        endless.Add(1, RunCommand.Hold);
        endless.EndStep = ProvenScores.StepCap(score, endless.StepsPerSecond, 0);

        (string what, object body, string refusal)[] cases =
        [
            ("a score alone", new { score = 10_000_000 }, "with the day of its track"),
            ("a day without a replay", new { score, seedDay = today }, "with the replay"),
            ("junk for a replay", new { score = 9_999_999, seedDay = today, replay = "hello" }, "cannot be played"),
            ("another day's track", new { score, seedDay = today, replay = Run(today + 2).Write() }, "another day"),
            ("a step rate no build runs at", new { score, seedDay = today, replay = new Replay { Level = GameManager.EndlessLevelName, Seed = today + 3, StepsPerSecond = 500 }.Write() }, "out of range"),
            ("a higher score than the run makes", new { score = score + 1, seedDay = today, replay = run.Write() }, "does not make that score"),
            ("the bot's run", new { score, seedDay = today, replay = Run(today + 3, bot: true).Write() }, "the bot played"),
            ("an assisted run", new { score, seedDay = today, replay = Run(today + 3, assists: new RunAssists(85, false)).Write() }, "played with assists"),
            ("a run longer than its score allows", new { score, seedDay = today, replay = (endless.EndStep += 1, endless.Write()).Item2 }, "longer than"),
            ("a run that never ends", new { score, seedDay = today, replay = (endless.EndStep -= 1, endless.Write()).Item2 }, "does not make that score"),
        ];
        foreach (var (what, body, refusal) in cases)
        {
            var (st, reply) = await s.SendAsync(HttpMethod.Post, "/v1/leaderboards/endless/scores", p.Token, body);
            Assert.True(st == 422, what + " answered " + st);
            var error = reply.GetProperty("error").GetString()!;
            Assert.StartsWith("refused: ", error);
            Assert.True(error.Contains(refusal), what + ": " + error);
            // What the run really makes is the forger's to find out, not the server's to tell.
            if (what.StartsWith("a higher", StringComparison.Ordinal)) Assert.DoesNotContain(score.ToString(System.Globalization.CultureInfo.InvariantCulture), error);
        }
        Assert.Empty(await Scores(s, ""));
        Assert.Empty(await Scores(s, "?day=" + today));

        var (ok, accepted) = await s.SendAsync(HttpMethod.Post, "/v1/leaderboards/endless/scores", p.Token, new { score, seedDay = today, replay = run.Write() });
        Assert.Equal(200, ok);
        Assert.Equal(score, accepted.GetProperty("dailyBest").GetInt64());
        Assert.Equal([(long)score], await Scores(s, ""));
        Assert.Equal([(long)score], await Scores(s, "?day=" + today));

        // The offset changes: today's track is another one, and so is its board.
        await SetOffset(s, 4);
        Assert.Empty(await Scores(s, "?day=" + today));
        var q = await s.SignInAsync();
        var other = Run(today + 4);
        Assert.Equal(200, (await s.SendAsync(HttpMethod.Post, "/v1/leaderboards/endless/scores", q.Token, new { score = other.Score, seedDay = today, replay = other.Write() })).status);
        Assert.Equal([(long)other.Score], await Scores(s, "?day=" + today));
        await SetOffset(s, 3);
        Assert.Equal([(long)score], await Scores(s, "?day=" + today));
    }
}

public sealed class SqliteProvenBoardTests : ProvenBoardTests
{
    protected override Backend Backend => Backend.Sqlite;
}

public sealed class PostgresProvenBoardTests : ProvenBoardTests
{
    protected override Backend Backend => Backend.Postgres;
}

/// <summary>The pool of replay checks: bounded, cheapest first, one replay per player.</summary>
public sealed class ReplayPoolTests
{
    private static Replay Held(int steps)
    {
        var r = new Replay { Level = GameManager.EndlessLevelName, Seed = 20_000, RecordedUtc = DateTime.UtcNow, EndStep = steps };
        r.Add(1, RunCommand.Hold);
        return r;
    }

    [Fact]
    public async Task A_full_queue_takes_a_cheaper_replay_in_place_of_the_dearest_and_refuses_one_dearer_than_all()
    {
        // The worker notes each replay as it takes it and holds the first until the queue is set up: the order is
        // the worker's own, whatever the machine's load.
        var played = new List<int>();
        var cap = ReplayVerifier.MaxSteps(SimulationRate.Default);
        using var taken = new SemaphoreSlim(0);
        using var release = new ManualResetEventSlim(false);
        using var pool = new ReplayPool(workers: 1, capacity: 2, play: (replay, limit) =>
        {
            lock (played) played.Add(limit);
            taken.Release();
            if (limit == cap) release.Wait();
            return ReplayVerifier.ScoreWithin(replay, limit);
        });
        Task<int?> first, dear, middle, cheap;
        // Let go of the worker however this part ends, so a failed check fails instead of hanging.
        try
        {
            first = pool.ScoreAsync(Held(cap), cap, "first");
            Assert.True(await taken.WaitAsync(TimeSpan.FromSeconds(60)), "the worker never took the first replay");
            Assert.Equal(0, pool.Waiting);
            dear = pool.ScoreAsync(Held(2000), 2000, "dear");
            middle = pool.ScoreAsync(Held(1500), 1500, "middle");
            // The queue holds two: a cheaper one pushes the dearest waiting one out, a dearer one is refused.
            cheap = pool.ScoreAsync(Held(100), 100, "cheap");
            var refused = Assert.Throws<ApiException>(() => { _ = pool.ScoreAsync(Held(60_000), 60_000, "dearest"); });
            Assert.Equal(429, refused.Status);
            // One replay per player at a time, waiting or playing.
            Assert.Equal(429, Assert.Throws<ApiException>(() => { _ = pool.ScoreAsync(Held(10), 10, "cheap"); }).Status);
            Assert.Equal(429, Assert.Throws<ApiException>(() => { _ = pool.ScoreAsync(Held(10), 10, "first"); }).Status);
        }
        finally { release.Set(); }
        var pushedOut = await Assert.ThrowsAsync<ApiException>(() => dear);
        Assert.Equal(429, pushedOut.Status);
        // Held runs never end: each plays out its limit and scores nothing.
        Assert.Null(await cheap);
        Assert.Null(await middle);
        Assert.Null(await first);
        // The cheapest waiting went first; the one pushed out was never played.
        lock (played) Assert.Equal([cap, 100, 1500], played);
        // Answered, the player may send the next.
        Assert.Null(await pool.ScoreAsync(Held(10), 10, "cheap"));
    }
}

public sealed class ServerReferenceTests
{
    [Fact]
    public void The_server_plays_replays_with_the_simulation_alone_and_nothing_else_of_the_game()
    {
        var referenced = typeof(ProvenScores).Assembly.GetReferencedAssemblies().Select(a => a.Name).ToList();
        Assert.Contains(typeof(ReplayVerifier).Assembly.GetName().Name, referenced);
        // The game's app (screens, ads, editor) is the "Quorrin" assembly.
        Assert.DoesNotContain("Quorrin", referenced);
        Assert.DoesNotContain(referenced, n => n != null && n.StartsWith("Quorrin.", StringComparison.Ordinal) && n != "Quorrin.Simulation");
    }
}
