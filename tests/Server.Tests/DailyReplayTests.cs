/*
 * Checks that a day's leaderboard score is accepted only with a replay that the server can play
 * again to the same result. The theory starts a server, shifts the day's seed through a remote
 * setting, scores a run in this process with the game's own verifier, then posts that run in
 * several spoiled forms and once intact. Each reply is read for dailyBest or dailyRefused, and at
 * the end both boards are fetched to see what was kept. A separate test reads the server
 * assembly's references, so that only the simulation is linked in.
 */
using Quorrin;

namespace Quorrin.Server.Tests;

/// <summary>Tests that run the game's engine in this process (one engine per process): never side by side.</summary>
[CollectionDefinition(EngineCollection.Name)]
public sealed class EngineCollection
{
    public const string Name = "engine";
}

/// <summary>The day's board takes a score only with the replay that makes it, played again by the server.</summary>
[Collection(EngineCollection.Name)]
public sealed class DailyReplayTests
{
    /// <summary>
    /// The seed offset is set to 3 before anything is posted, so the track of the day has seed
    /// today + 3. A run with seed today + 2 is a well-formed replay, but of another day.
    /// </summary>
    [SkippableTheory]
    [InlineData(Backend.Sqlite)]
    [InlineData(Backend.Postgres)]
    public async Task A_days_score_counts_only_when_its_replay_reproduces_it_on_that_days_track(Backend backend)
    {
        await using var s = await RunningServer.StartAsync(backend);
        using (var m = new HttpRequestMessage(HttpMethod.Put, s.Url + "/admin/remote-settings") { Content = RunningServer.RawJson("{\"EndlessSeedOffset\":\"3\"}") })
        {
            m.Headers.Add("X-Admin-Key", RunningServer.AdminKey);
            using var r = await s.Http.SendAsync(m);
            Assert.Equal(200, (int)r.StatusCode);
        }
        var today = Leaderboards.Today(s.Time);
        // A run with a few moves on today's track; what it scores is what the game's own code makes of it.
        Replay Run(int seed)
        {
            var r = new Replay { Level = GameManager.EndlessLevelName, Seed = seed, RecordedUtc = DateTime.UtcNow, EndStep = 3000 };
            r.Add(90, RunCommand.Left);
            r.Add(200, RunCommand.Right);
            return r;
        }
        // The seed must carry the same offset as the setting sent above; with plain today, even
        // the honest run would be refused.
        var run = Run(today + 3);
        var score = ReplayVerifier.Score(run);
        Assert.NotNull(score);
        // The score goes into the replay before any case calls Write, so the written text carries
        // it.
        run.Score = score!.Value;
        var p = await s.SignInAsync();

        (string what, long posted, string? replay, string? refusal)[] cases =
        [
            ("no replay", score.Value, null, "needs its replay"),
            ("not a replay", score.Value, "hello", "cannot be played"),
            ("another day's track", score.Value, Run(today + 2).Write(), "another day"),
            ("a step rate no build runs at", score.Value, new Replay { Level = GameManager.EndlessLevelName, Seed = today + 3, StepsPerSecond = 500 }.Write(), "500 steps per second is out of range"),
            ("a higher score than the run makes", score.Value + 1, run.Write(), "the replay scores " + score.Value),
            ("the run's own score", score.Value, run.Write(), null),
        ];
        // The inflated post comes before the honest one, which shows that a refusal does not stop
        // a later good score on the same day.
        foreach (var (what, posted, replay, refusal) in cases)
        {
            var (st, reply) = await s.SendAsync(HttpMethod.Post, "/v1/leaderboards/endless/scores", p.Token, new { score = posted, seedDay = today, replay });
            // A refused daily score is still a 200: the refusal is told in the body, with exactly
            // one of dailyBest and dailyRefused set.
            Assert.Equal(200, st);
            if (refusal == null)
            {
                Assert.Equal(score.Value, reply.GetProperty("dailyBest").GetInt64());
                Assert.Equal(System.Text.Json.JsonValueKind.Null, reply.GetProperty("dailyRefused").ValueKind);
            }
            else
            {
                Assert.True(reply.GetProperty("dailyRefused").GetString()!.Contains(refusal), what + ": " + reply.GetProperty("dailyRefused"));
                Assert.Equal(System.Text.Json.JsonValueKind.Null, reply.GetProperty("dailyBest").ValueKind);
            }
        }
        var (_, daily) = await s.SendAsync(HttpMethod.Get, "/v1/leaderboards/endless/top?day=" + today);
        // One entry with the honest score proves that none of the refused posts reached the day's
        // board.
        Assert.Equal(score.Value, Assert.Single(daily.GetProperty("entries").EnumerateArray()).GetProperty("score").GetInt64());
        // The all-time board took every post in range.
        var (_, all) = await s.SendAsync(HttpMethod.Get, "/v1/leaderboards/endless/top");
        // The top here is score + 1, the very post that the day's board refused, so the two boards
        // are judged apart.
        Assert.Equal(score.Value + 1, all.GetProperty("entries")[0].GetProperty("score").GetInt64());
    }
}

public sealed class ServerReferenceTests
{
    [Fact]
    public void The_server_plays_replays_with_the_simulation_alone_and_nothing_else_of_the_game()
    {
        var referenced = typeof(DailyReplays).Assembly.GetReferencedAssemblies().Select(a => a.Name).ToList();
        Assert.Contains(typeof(ReplayVerifier).Assembly.GetName().Name, referenced);
        // The game's app (screens, ads, editor) is the "Quorrin" assembly.
        Assert.DoesNotContain("Quorrin", referenced);
        // The prefix has a dot at its end, so it catches sibling assemblies, while the bare app
        // name needs the check above.
        Assert.DoesNotContain(referenced, n => n != null && n.StartsWith("Quorrin.", StringComparison.Ordinal) && n != "Quorrin.Simulation");
    }
}
