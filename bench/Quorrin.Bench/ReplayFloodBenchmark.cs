using System.Diagnostics;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;
using Quorrin.Server;

namespace Quorrin.Bench;

/// <summary>
/// Proven boards under a flood: a real server (SQLite) takes --forged posts a second (default 5) of a never-ending run
/// (held from its first step, claiming the top score, so each plays out the whole step cap) from as many forging
/// players as it needs, while one honest player posts a short real run every --honest-ms (default 500) for --seconds
/// (default 30). The forged runs are at --rate steps a second (default the game's own): the cap is a stretch of time,
/// so a faster rate makes each one dearer. Prints the honest posts' latency (p50, p99, max), how the forged posts were answered, and the
/// verification pool's size. Target: the honest p99 under 1 s.
/// </summary>
public sealed class ReplayFloodBenchmark : IBenchmark
{
    public string Name => "replay-flood";
    public string Description => "honest score posts' p99 while --forged 5 never-ending replays a second are posted (--seconds 30, --honest-ms 500, --rate 60)";

    public int Run(BenchmarkArgs args)
    {
        var forgedPerSecond = args.Int("forged", 5);
        var seconds = args.Int("seconds", 30);
        var honestEvery = args.Int("honest-ms", 500);
        var rate = args.Int("rate", Talvoro.Platform.SimulationRate.Default);
        return RunAsync(forgedPerSecond, seconds, honestEvery, rate).GetAwaiter().GetResult();
    }

    private sealed record Player(string PlayerId, string Token, string Name);

    private static async Task<int> RunAsync(int forgedPerSecond, int seconds, int honestEvery, int rate)
    {
        var dir = Path.Combine(Path.GetTempPath(), "quorrin-bench-flood-" + Guid.NewGuid().ToString("N")[..8]);
        var app = ServerHost.Build(["--urls=http://127.0.0.1:0", "--DataDir=" + dir, "--Logging:LogLevel:Default=Warning",
            "--Limits:SignInsPerMinute=100000", "--Limits:ScorePostsPerMinute=100000"]);
        await app.StartAsync();
        var url = ServerHost.ListeningUrl(app);
        var pool = (ReplayPool)app.Services.GetService(typeof(ReplayPool))!;
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(60) };
        try
        {
            var today = Leaderboards.Today(TimeProvider.System);
            // The honest run: a few moves on today's track, scored by the game's own code.
            var honest = new Replay { Level = GameManager.EndlessLevelName, Seed = today, RecordedUtc = DateTime.UtcNow, EndStep = 3000 };
            honest.Add(90, RunCommand.Left);
            honest.Add(200, RunCommand.Right);
            honest.Score = ReplayVerifier.Score(honest) ?? throw new InvalidOperationException("the honest run does not end");
            var alone = Stopwatch.StartNew();
            ReplayVerifier.Score(honest);
            var honestCost = alone.Elapsed.TotalMilliseconds;
            var forged = new Replay { Level = GameManager.EndlessLevelName, Seed = today, StepsPerSecond = rate, RecordedUtc = DateTime.UtcNow, Score = 10_000_000 };
            forged.Add(1, RunCommand.Hold);
            forged.EndStep = ProvenScores.StepCap(forged.Score, forged.StepsPerSecond, 0);
            alone.Restart();
            ReplayVerifier.ScoreWithin(forged, forged.EndStep);
            var forgedCost = alone.Elapsed.TotalMilliseconds;
            var honestText = honest.Write();
            var forgedText = forged.Write();
            Console.WriteLine($"workload: {forgedPerSecond} forged posts/s of {forged.EndStep} steps at {rate}/s ({forgedCost:0} ms each alone), an honest post every {honestEvery} ms ({honestCost:0} ms alone), {seconds} s; pool of {pool.Workers} workers, queue {pool.Capacity}, {Environment.ProcessorCount} cores");

            async Task<Player> SignIn()
            {
                using var r = await http.PostAsync(url + "/v1/players", null);
                return (await r.Content.ReadFromJsonAsync<Player>(Input.Json))!;
            }
            async Task<int> Post(Player p, long score, string replay)
            {
                using var m = new HttpRequestMessage(HttpMethod.Post, url + "/v1/leaderboards/endless/scores") { Content = JsonContent.Create(new { score, seedDay = today, replay }) };
                m.Headers.Authorization = new AuthenticationHeaderValue("Bearer", p.Token);
                using var r = await http.SendAsync(m);
                return (int)r.StatusCode;
            }
            var forgers = new List<Player>();
            for (var i = 0; i < forgedPerSecond * 4; i++) forgers.Add(await SignIn());
            var player = await SignIn();

            var stop = DateTime.UtcNow.AddSeconds(seconds);
            var answers = new System.Collections.Concurrent.ConcurrentDictionary<int, int>();
            var floods = new List<Task>();
            var flooding = Task.Run(async () =>
            {
                var next = 0;
                var clock = Stopwatch.StartNew();
                for (var n = 0; DateTime.UtcNow < stop; n++)
                {
                    var due = TimeSpan.FromSeconds(n / (double)forgedPerSecond) - clock.Elapsed;
                    if (due > TimeSpan.Zero) await Task.Delay(due);
                    var who = forgers[next++ % forgers.Count];
                    floods.Add(Task.Run(async () => answers.AddOrUpdate(await Post(who, forged.Score, forgedText), 1, (_, c) => c + 1)));
                }
            });
            var latencies = new List<double>();
            var honestStatus = new Dictionary<int, int>();
            while (DateTime.UtcNow < stop)
            {
                var t = Stopwatch.StartNew();
                var st = await Post(player, honest.Score, honestText);
                latencies.Add(t.Elapsed.TotalMilliseconds);
                honestStatus[st] = honestStatus.GetValueOrDefault(st) + 1;
                var wait = honestEvery - (int)t.ElapsedMilliseconds;
                if (wait > 0) await Task.Delay(wait);
            }
            await flooding;
            await Task.WhenAll(floods);
            latencies.Sort();
            double P(double q) => latencies[Math.Min(latencies.Count - 1, (int)Math.Ceiling(q * latencies.Count) - 1)];
            Console.WriteLine($"honest posts: {latencies.Count}, answered {string.Join(", ", honestStatus.OrderBy(k => k.Key).Select(k => k.Value + "×" + k.Key))}; latency p50 {P(0.5):0} ms, p99 {P(0.99):0} ms, max {latencies[^1]:0} ms");
            Console.WriteLine($"forged posts: {answers.Values.Sum()}, answered {string.Join(", ", answers.OrderBy(k => k.Key).Select(k => k.Value + "×" + k.Key))}");
            var ok = P(0.99) < 1000 && honestStatus.Keys.All(k => k == 200);
            Console.WriteLine(ok ? "target met: honest p99 under 1 s, every honest post taken" : "TARGET MISSED");
            return ok ? 0 : 1;
        }
        finally
        {
            await app.StopAsync();
            await app.DisposeAsync();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
