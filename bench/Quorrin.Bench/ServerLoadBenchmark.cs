using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Http.Json;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using Npgsql;

namespace Quorrin.Bench;

/// <summary>
/// Simulated players against the game server on loopback: each signs in, then saves, posts a score and reads the
/// board in a loop. Runs SQLite with one server process and PostgreSQL with one and with three (real processes,
/// one database), then checks that every accepted write is stored. PostgreSQL needs a connection string
/// (<c>--pg</c> or QUORRIN_TEST_POSTGRES); the database "quorrin_bench" on it is made and dropped.
/// </summary>
public sealed class ServerLoadBenchmark : IBenchmark
{
    public string Name => "server-load";
    public string Description => "N clients (--clients 200) for --seconds 30 against the game server: SQLite x1, PostgreSQL x1 and x3";

    private static readonly string[] Endpoints = ["sign-in", "save", "score", "board"];
    private const string Board = "endless";
    /// <summary>The kept name of the board's current season, which the posts of the run go to.</summary>
    private static string SeasonKey => Quorrin.Server.Boards.Season.At(Quorrin.Server.Boards.SeasonLength.Weekly, DateTimeOffset.UtcNow).Key(Board);

    public int Run(BenchmarkArgs args)
    {
        var clients = args.Int("clients", 200);
        var seconds = args.Int("seconds", 30);
        var pg = args.String("pg", Environment.GetEnvironmentVariable("QUORRIN_TEST_POSTGRES") ?? "");
        var only = args.String("only", "");
        var configs = new List<(string db, int processes)> { ("sqlite", 1), ("postgres", 1), ("postgres", 3) };
        if (only.Length > 0) configs = configs.Where(c => (c.db + "x" + c.processes).StartsWith(only, StringComparison.OrdinalIgnoreCase)).ToList();
        var failed = false;
        foreach (var (db, processes) in configs)
        {
            if (db == "postgres" && pg.Length == 0) { Console.WriteLine($"postgres x{processes}: skipped, no --pg connection string (nor QUORRIN_TEST_POSTGRES)"); continue; }
            failed |= !RunOne(db, processes, clients, seconds, pg).GetAwaiter().GetResult();
        }
        return failed ? 1 : 0;
    }

    private sealed class Client
    {
        public string Token = "", PlayerId = "", Url = "";
        public long SaveVersion;
        public string SaveData = "";
        public long BestScore = -1;
        public int ScoresAccepted;
    }

    private static async Task<bool> RunOne(string db, int processes, int clientCount, int seconds, string pgBase)
    {
        var dataDir = Path.Combine(Path.GetTempPath(), "quorrin-bench-server-" + Guid.NewGuid().ToString("N")[..8]);
        string? pgConnection = null;
        if (db == "postgres") pgConnection = await FreshDatabase(pgBase, processes);
        var servers = new List<Process>();
        var urls = new List<string>();
        try
        {
            for (var i = 0; i < processes; i++)
            {
                var port = FreePort();
                var url = "http://127.0.0.1:" + port;
                servers.Add(StartServer(url, dataDir, pgConnection));
                urls.Add(url);
            }
            using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 1024, PooledConnectionLifetime = TimeSpan.FromMinutes(5) }) { Timeout = TimeSpan.FromSeconds(60) };
            foreach (var url in urls) await WaitUp(http, url);

            var latencies = Endpoints.ToDictionary(e => e, _ => new ConcurrentBag<double>());
            var errors = Endpoints.ToDictionary(e => e, _ => 0);
            var errorLock = new object();
            var clients = Enumerable.Range(0, clientCount).Select(i => new Client { Url = urls[i % urls.Count] }).ToList();
            var stop = DateTime.UtcNow.AddSeconds(seconds);
            var wall = Stopwatch.StartNew();

            async Task<HttpResponseMessage?> Timed(string endpoint, Func<Task<HttpResponseMessage>> send)
            {
                var sw = Stopwatch.StartNew();
                try
                {
                    var r = await send();
                    latencies[endpoint].Add(sw.Elapsed.TotalMilliseconds);
                    if (!r.IsSuccessStatusCode) { lock (errorLock) errors[endpoint]++; r.Dispose(); return null; }
                    return r;
                }
                catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
                {
                    lock (errorLock) errors[endpoint]++;
                    return null;
                }
            }

            async Task Play(Client c, int index)
            {
                using (var r = await Timed("sign-in", () => http.PostAsync(c.Url + "/v1/players", null)))
                {
                    if (r == null) return;
                    var o = await r.Content.ReadFromJsonAsync<JsonElement>();
                    c.Token = o.GetProperty("token").GetString()!;
                    c.PlayerId = o.GetProperty("playerId").GetString()!;
                }
                var n = 0;
                var random = new Random(index);
                while (DateTime.UtcNow < stop)
                {
                    n++;
                    var data = Convert.ToBase64String(Encoding.ASCII.GetBytes("{\"client\":" + index + ",\"save\":" + n + ",\"pad\":\"" + new string('x', 600) + "\"}"));
                    var save = new HttpRequestMessage(HttpMethod.Put, c.Url + "/v1/saves/default")
                    {
                        Content = JsonContent.Create(new { baseVersion = c.SaveVersion, playedTimeMs = n * 1000L, description = "bench", data }),
                    };
                    save.Headers.Authorization = new("Bearer", c.Token);
                    using (var r = await Timed("save", () => http.SendAsync(save)))
                        if (r != null)
                        {
                            var o = await r.Content.ReadFromJsonAsync<JsonElement>();
                            if (o.GetProperty("kept").GetBoolean()) { c.SaveVersion = o.GetProperty("version").GetInt64(); c.SaveData = data; }
                        }
                    var score = random.Next(100, 1_000_000);
                    var post = new HttpRequestMessage(HttpMethod.Post, c.Url + "/v1/leaderboards/" + Board + "/scores") { Content = JsonContent.Create(new { score }) };
                    post.Headers.Authorization = new("Bearer", c.Token);
                    using (var r = await Timed("score", () => http.SendAsync(post)))
                        if (r != null) { c.ScoresAccepted++; c.BestScore = Math.Max(c.BestScore, score); }
                    using (await Timed("board", () => http.GetAsync(c.Url + "/v1/leaderboards/" + Board + "/top?count=10"))) { }
                }
            }

            await Task.WhenAll(clients.Select((c, i) => Task.Run(() => Play(c, i))));
            var elapsed = wall.Elapsed.TotalSeconds;

            var total = latencies.Values.Sum(b => b.Count);
            Console.WriteLine();
            Console.WriteLine($"{db} x{processes}: {clientCount} clients, {elapsed:0.0} s, {total / elapsed:0} requests/s in all");
            Console.WriteLine($"  {"endpoint",-8} {"requests",9} {"req/s",8} {"p50 ms",8} {"p99 ms",8} {"errors",7}");
            foreach (var e in Endpoints)
            {
                var sorted = latencies[e].OrderBy(x => x).ToArray();
                double P(double q) => sorted.Length == 0 ? 0 : sorted[Math.Min(sorted.Length - 1, (int)Math.Floor(q * sorted.Length))];
                Console.WriteLine($"  {e,-8} {sorted.Length,9} {sorted.Length / elapsed,8:0} {P(0.50),8:0.0} {P(0.99),8:0.0} {errors[e],7}");
            }
            return await Verify(http, clients, dataDir, pgConnection);
        }
        finally
        {
            foreach (var p in servers)
            {
                try { if (!p.HasExited) { p.Kill(entireProcessTree: true); p.WaitForExit(10_000); } } catch (InvalidOperationException) { }
                p.Dispose();
            }
            if (pgConnection != null) await DropDatabase(pgBase);
            try { Directory.Delete(dataDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>Every accepted save is the stored version, every accepted score post is recorded and the best is kept.</summary>
    private static async Task<bool> Verify(HttpClient http, List<Client> clients, string dataDir, string? pgConnection)
    {
        var database = pgConnection != null ? Quorrin.Server.Data.Database.Postgres(pgConnection) : Quorrin.Server.Data.Database.Sqlite(dataDir);
        var store = new Quorrin.Server.Data.Store(database);
        var boards = new Quorrin.Server.Boards.BoardStore(database);
        var bad = 0;
        var checkedWrites = 0L;
        foreach (var c in clients.Where(c => c.Token.Length > 0))
        {
            var save = await store.ReadSaveAsync(c.PlayerId, "default");
            if (c.SaveVersion > 0)
            {
                checkedWrites++;
                if (save == null || save.Version != c.SaveVersion || Convert.ToBase64String(save.Data) != c.SaveData) bad++;
            }
            var posts = await boards.ScorePostCountAsync(SeasonKey, c.PlayerId);
            checkedWrites += c.ScoresAccepted;
            if (posts != c.ScoresAccepted) bad++;
            if (c.BestScore >= 0)
            {
                var mine = await boards.AroundAsync(SeasonKey, c.PlayerId, 0);
                if (mine?.me.Score != c.BestScore) bad++;
            }
        }
        await database.DisposeAsync();
        Console.WriteLine(bad == 0
            ? $"  verified: all {checkedWrites} accepted writes are stored (last save of every client, every score post, every best)"
            : $"  VERIFY FAILED: {bad} clients have a missing or wrong write");
        return bad == 0;
    }

    private static Process StartServer(string url, string dataDir, string? pg)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "Quorrin.Server.dll");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(dll);
        string[] settings =
        [
            "--urls=" + url, "--DataDir=" + dataDir,
            "--Limits:SignInsPerMinute=1000000", "--Limits:ScorePostsPerMinute=1000000",
            "--Logging:LogLevel:Default=Warning",
        ];
        foreach (var s in settings) psi.ArgumentList.Add(s);
        if (pg != null) { psi.ArgumentList.Add("--Database:Provider=postgres"); psi.ArgumentList.Add("--Database:ConnectionString=" + pg); }
        var p = Process.Start(psi)!;
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, e) => { if (!string.IsNullOrEmpty(e.Data)) Console.Error.WriteLine("  server: " + e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    private static async Task WaitUp(HttpClient http, string url)
    {
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (true)
        {
            try { using var r = await http.GetAsync(url + "/health"); if (r.IsSuccessStatusCode) return; }
            catch (HttpRequestException) { }
            if (DateTime.UtcNow > deadline) throw new InvalidOperationException("the server at " + url + " did not start");
            await Task.Delay(100);
        }
    }

    private static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    private const string BenchDatabase = "quorrin_bench";

    /// <summary>A fresh bench database; the processes share PostgreSQL's 100 connections (its default limit).</summary>
    private static async Task<string> FreshDatabase(string pgBase, int processes)
    {
        await DropDatabase(pgBase);
        await using var c = new NpgsqlConnection(pgBase);
        await c.OpenAsync();
        await using (var cmd = new NpgsqlCommand("CREATE DATABASE " + BenchDatabase, c)) await cmd.ExecuteNonQueryAsync();
        return new NpgsqlConnectionStringBuilder(pgBase) { Database = BenchDatabase, MaxPoolSize = 90 / processes }.ConnectionString;
    }

    private static async Task DropDatabase(string pgBase)
    {
        NpgsqlConnection.ClearAllPools();
        await using var c = new NpgsqlConnection(pgBase);
        await c.OpenAsync();
        await using var cmd = new NpgsqlCommand("DROP DATABASE IF EXISTS " + BenchDatabase + " WITH (FORCE)", c);
        await cmd.ExecuteNonQueryAsync();
    }
}
