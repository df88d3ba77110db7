/*
 * Loads game server processes over loopback HTTP, then checks in the database that what they
 * accepted was stored. Run hands each setup of database and process count to RunOne, which
 * prepares the database, starts the servers, waits until they answer and, if asked, seeds the
 * board and times the lowest rank. Simulated clients then play in parallel until a shared stop
 * time, writing to shared latency and error tables and each to its own Client record. Verify
 * compares those records with the stores while the servers still run. Cleanup follows in order:
 * processes, database, Redis keys, data folder.
 */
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
/// (<c>--pg</c> or QUORRIN_TEST_POSTGRES); the database "quorrin_bench" on it is made and dropped. With a Redis
/// (<c>--redis host:port</c> or QUORRIN_TEST_REDIS) PostgreSQL x1 runs once more with the ranks in Redis.
/// <c>--board-size N</c> first seeds the board with N players in SQL and measures what a post of the lowest-ranked
/// player costs (and its rank read alone) before the mixed load.
/// </summary>
public sealed class ServerLoadBenchmark : IBenchmark
{
    public string Name => "server-load";
    public string Description => "N clients (--clients 200) for --seconds 30 against the game server: SQLite x1, PostgreSQL x1 and x3, Redis ranks x1; --board-size N seeds the board";

    /// <summary>
    /// These names key the latency and error tables and set the order of the printed rows. A name
    /// passed to Timed that is not listed here would fail the lookup.
    /// </summary>
    private static readonly string[] Endpoints = ["sign-in", "save", "score", "board"];
    /// <summary>
    /// The posts name the board this way in their URL, while the direct reads of best scores and
    /// ranks need the season's key made from it.
    /// </summary>
    private const string Board = "endless";
    /// <summary>The kept name of the board's current season, which the posts of the run go to.</summary>
    private static string SeasonKey => Quorrin.Server.Boards.Season.At(Quorrin.Server.Boards.SeasonLength.Weekly, DateTimeOffset.UtcNow).Key(Board);

    /// <summary>
    /// Returns 1 if the check of any setup failed, else 0. A skipped setup does not count as a
    /// failure.
    /// </summary>
    public int Run(BenchmarkArgs args)
    {
        var clients = args.Int("clients", 200);
        var seconds = args.Int("seconds", 30);
        var pg = args.String("pg", Environment.GetEnvironmentVariable("QUORRIN_TEST_POSTGRES") ?? "");
        var redis = args.String("redis", Environment.GetEnvironmentVariable("QUORRIN_TEST_REDIS") ?? "");
        var boardSize = args.Int("board-size", 0);
        var only = args.String("only", "");
        var configs = new List<(string db, int processes)> { ("sqlite", 1), ("postgres", 1), ("postgres", 3), ("redis", 1) };
        // Matches the start of the name joined with the count: "postgres" keeps both postgresx1
        // and postgresx3, "postgresx3" just the one.
        if (only.Length > 0) configs = configs.Where(c => (c.db + "x" + c.processes).StartsWith(only, StringComparison.OrdinalIgnoreCase)).ToList();
        var failed = false;
        foreach (var (db, processes) in configs)
        {
            if (db != "sqlite" && pg.Length == 0) { Console.WriteLine($"{db} x{processes}: skipped, no --pg connection string (nor QUORRIN_TEST_POSTGRES)"); continue; }
            if (db == "redis" && redis.Length == 0) { Console.WriteLine($"redis x{processes}: skipped, no --redis host:port (nor QUORRIN_TEST_REDIS)"); continue; }
            // The |= evaluates its right side even when failed is already true, so one failed
            // check does not keep the later setups from running.
            failed |= !RunOne(db, processes, clients, seconds, pg, db == "redis" ? redis : null, boardSize).GetAwaiter().GetResult();
        }
        return failed ? 1 : 0;
    }

    /// <summary>
    /// What one simulated player believes the server has accepted. Its own Play task alone writes
    /// it, so it needs no lock; Verify reads it after those tasks have ended.
    /// </summary>
    private sealed class Client
    {
        /// <summary>
        /// The token stays empty if the sign-in failed, and Verify leaves such a client out.
        /// </summary>
        public string Token = "", PlayerId = "", Url = "";
        /// <summary>
        /// The version of the last save the server kept, sent as baseVersion with the next one. It
        /// is 0 until a save is kept, and Verify then has no save to compare.
        /// </summary>
        public long SaveVersion;
        public string SaveData = "";
        /// <summary>
        /// -1 stands for no accepted score; the scores posted start at 100, so it cannot be
        /// mistaken for one.
        /// </summary>
        public long BestScore = -1;
        public int ScoresAccepted;
    }

    private static async Task<bool> RunOne(string db, int processes, int clientCount, int seconds, string pgBase, string? redis, int boardSize)
    {
        // A random prefix for this setup alone, so that ForgetRedis can delete by prefix and leave
        // other keys on the same Redis untouched.
        var redisPrefix = "quorrin-bench-" + Guid.NewGuid().ToString("N")[..8] + ":";
        var dataDir = Path.Combine(Path.GetTempPath(), "quorrin-bench-server-" + Guid.NewGuid().ToString("N")[..8]);
        string? pgConnection = null;
        if (db != "sqlite") pgConnection = await FreshDatabase(pgBase, processes);
        var servers = new List<Process>();
        var urls = new List<string>();
        try
        {
            // The processes share one data folder, connection string and Redis prefix and differ
            // only in their URL. All are started before the first is waited for, so they come up
            // side by side.
            for (var i = 0; i < processes; i++)
            {
                var port = FreePort();
                var url = "http://127.0.0.1:" + port;
                servers.Add(StartServer(url, dataDir, pgConnection, redis, redisPrefix));
                urls.Add(url);
            }
            using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 1024, PooledConnectionLifetime = TimeSpan.FromMinutes(5) }) { Timeout = TimeSpan.FromSeconds(60) };
            foreach (var url in urls) await WaitUp(http, url);
            // Done before the stop time is set, so the seeding does not eat into the seconds of
            // the mixed load. It goes to the first server only.
            if (boardSize > 0) await SeedAndMeasureRanks(http, urls[0], db, dataDir, pgConnection, redis, redisPrefix, boardSize);

            var latencies = Endpoints.ToDictionary(e => e, _ => new ConcurrentBag<double>());
            // A plain dictionary whose counts change from many tasks, hence errorLock around each
            // increment. The latency table needs no lock: its keys are fixed here and its bags are
            // concurrent.
            var errors = Endpoints.ToDictionary(e => e, _ => 0);
            var errorLock = new object();
            // Clients are dealt to the servers in turn: 200 clients on three servers make 67, 67
            // and 66.
            var clients = Enumerable.Range(0, clientCount).Select(i => new Client { Url = urls[i % urls.Count] }).ToList();
            var stop = DateTime.UtcNow.AddSeconds(seconds);
            var wall = Stopwatch.StartNew();

            // Sends one request and files its time under the endpoint. An answer with an error
            // status counts both as a request and as an error and is disposed here; a failed
            // connection or timeout counts only as an error and adds no latency. Both give null,
            // so a caller that gets a response knows it succeeded and must dispose it.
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

            // One player's whole session. Requests follow each other without a pause, so a client
            // has at most one in flight and the load falls by itself when the server slows.
            async Task Play(Client c, int index)
            {
                using (var r = await Timed("sign-in", () => http.PostAsync(c.Url + "/v1/players", null)))
                {
                    // Without a token the other calls are pointless, so the client drops out and
                    // only its sign-in error remains.
                    if (r == null) return;
                    var o = await r.Content.ReadFromJsonAsync<JsonElement>();
                    c.Token = o.GetProperty("token").GetString()!;
                    c.PlayerId = o.GetProperty("playerId").GetString()!;
                }
                var n = 0;
                // Seeded with the client's index, so a client draws the same sequence of scores in
                // each setup.
                var random = new Random(index);
                // The time is looked at only between rounds, so a round under way at the stop
                // still finishes. The rates are therefore divided by the measured time, not by the
                // seconds asked for.
                while (DateTime.UtcNow < stop)
                {
                    n++;
                    // The client and save numbers make each payload different, so Verify can tell
                    // the last save from an earlier one or from another player's. The padding adds
                    // 600 characters before the Base64 encoding.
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
                            // A success status alone is not enough: version and data move on only
                            // when the answer says the save was kept. They must change together,
                            // as Verify expects both to match the stored row.
                            if (o.GetProperty("kept").GetBoolean()) { c.SaveVersion = o.GetProperty("version").GetInt64(); c.SaveData = data; }
                        }
                    var score = random.Next(100, 1_000_000);
                    var post = new HttpRequestMessage(HttpMethod.Post, c.Url + "/v1/leaderboards/" + Board + "/scores") { Content = JsonContent.Create(new { score }) };
                    post.Headers.Authorization = new("Bearer", c.Token);
                    // Each accepted post is counted, even one below the best, because Verify
                    // compares the number of recorded posts as well as the highest score.
                    using (var r = await Timed("score", () => http.SendAsync(post)))
                        if (r != null) { c.ScoresAccepted++; c.BestScore = Math.Max(c.BestScore, score); }
                    // The board read only adds load and a latency; its content is not looked at. A
                    // null from Timed is fine for the using.
                    using (await Timed("board", () => http.GetAsync(c.Url + "/v1/leaderboards/" + Board + "/top?count=10"))) { }
                }
            }

            await Task.WhenAll(clients.Select((c, i) => Task.Run(() => Play(c, i))));
            var elapsed = wall.Elapsed.TotalSeconds;

            var total = latencies.Values.Sum(b => b.Count);
            Console.WriteLine();
            Console.WriteLine($"{db} x{processes}: {clientCount} clients{(boardSize > 0 ? $" on a board of {boardSize:N0}" : "")}, {elapsed:0.0} s, {total / elapsed:0} requests/s in all");
            Console.WriteLine($"  {"endpoint",-8} {"requests",9} {"req/s",8} {"p50 ms",8} {"p99 ms",8} {"errors",7}");
            foreach (var e in Endpoints)
            {
                var sorted = latencies[e].OrderBy(x => x).ToArray();
                // Takes the sample at floor(q × count), held to the last index: of 250 samples p99
                // is index 247, of 50 it is index 49, the slowest. With no samples it gives 0.
                double P(double q) => sorted.Length == 0 ? 0 : sorted[Math.Min(sorted.Length - 1, (int)Math.Floor(q * sorted.Length))];
                Console.WriteLine($"  {e,-8} {sorted.Length,9} {sorted.Length / elapsed,8:0} {P(0.50),8:0.0} {P(0.99),8:0.0} {errors[e],7}");
            }
            return await Verify(http, clients, dataDir, pgConnection);
        }
        finally
        {
            // The servers go first, since they hold the database, the Redis keys and the files in
            // the data folder. A process that ends between the HasExited test and the kill raises
            // the exception swallowed here.
            foreach (var p in servers)
            {
                try { if (!p.HasExited) { p.Kill(entireProcessTree: true); p.WaitForExit(10_000); } } catch (InvalidOperationException) { }
                p.Dispose();
            }
            if (pgConnection != null) await DropDatabase(pgBase);
            if (redis != null) await ForgetRedis(redis, redisPrefix);
            try { Directory.Delete(dataDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>Every accepted save is the stored version, every accepted score post is recorded and the best is kept.</summary>
    private static async Task<bool> Verify(HttpClient http, List<Client> clients, string dataDir, string? pgConnection)
    {
        // Opens the same database from this process and reads it directly, so the check does not
        // depend on what the servers would answer. With Redis ranks it still reads the database,
        // as this BoardStore is given no ranks.
        var database = pgConnection != null ? Quorrin.Server.Data.Database.Postgres(pgConnection) : Quorrin.Server.Data.Database.Sqlite(dataDir);
        var store = new Quorrin.Server.Data.Store(database);
        var boards = new Quorrin.Server.Boards.BoardStore(database);
        var bad = 0;
        var checkedWrites = 0L;
        // Clients that never signed in have no player id to look up.
        foreach (var c in clients.Where(c => c.Token.Length > 0))
        {
            var save = await store.ReadSaveAsync(c.PlayerId, "default");
            if (c.SaveVersion > 0)
            {
                checkedWrites++;
                // The version alone would not show wrong content, so the stored bytes are encoded
                // again and compared with the Base64 text that was sent.
                if (save == null || save.Version != c.SaveVersion || Convert.ToBase64String(save.Data) != c.SaveData) bad++;
            }
            var posts = await boards.ScorePostCountAsync(Board, c.PlayerId);
            // Counts score posts one by one but saves once per client, since only the last save
            // can still be read back.
            checkedWrites += c.ScoresAccepted;
            // Must be equal, not just at least as many: a post recorded twice is as wrong as a
            // lost one.
            if (posts != c.ScoresAccepted) bad++;
            if (c.BestScore >= 0)
            {
                var mine = await boards.AroundAsync(SeasonKey, c.PlayerId, 0);
                // A player missing from the board gives null here, which differs from the best
                // score and so counts as bad.
                if (mine?.me.Score != c.BestScore) bad++;
            }
        }
        await database.DisposeAsync();
        Console.WriteLine(bad == 0
            ? $"  verified: all {checkedWrites} accepted writes are stored (last save of every client, every score post, every best)"
            : $"  VERIFY FAILED: {bad} clients have a missing or wrong write");
        return bad == 0;
    }

    /// <summary>
    /// Runs the server assembly that lies beside the bench. The caller owns the returned process
    /// and must kill and dispose it.
    /// </summary>
    private static Process StartServer(string url, string dataDir, string? pg, string? redis, string redisPrefix)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "Quorrin.Server.dll");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(dll);
        // The limits are raised far above the load so that it measures the server and not its
        // refusals. ProvenOnly is off because these posts carry a score and no replay.
        string[] settings =
        [
            "--urls=" + url, "--DataDir=" + dataDir,
            "--Limits:SignInsPerMinute=1000000", "--Limits:ScorePostsPerMinute=1000000", "--Leaderboards:ProvenOnly=false",
            "--Logging:LogLevel:Default=Warning",
        ];
        foreach (var s in settings) psi.ArgumentList.Add(s);
        if (pg != null) { psi.ArgumentList.Add("--Database:Provider=postgres"); psi.ArgumentList.Add("--Database:ConnectionString=" + pg); }
        if (redis != null)
            foreach (var a in new[] { "--Boards:Provider=redis", "--Boards:Redis=" + redis, "--Boards:RedisPrefix=" + redisPrefix }) psi.ArgumentList.Add(a);
        var p = Process.Start(psi)!;
        // Output is read and dropped: with redirection on and nobody reading, a full pipe would
        // block the server in mid-run. Errors are drained too, but passed on to the console.
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, e) => { if (!string.IsNullOrEmpty(e.Data)) Console.Error.WriteLine("  server: " + e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    /// <summary>
    /// Seeds the board's current season with <paramref name="size"/> players (scores spread over 0..1M, the load's
    /// range) in one statement each, then posts as the lowest player again and again: the post's latency is what a
    /// rank costs at the bottom of the board. The rank read alone is timed in this process on the same database.
    /// </summary>
    private static async Task SeedAndMeasureRanks(HttpClient http, string url, string db, string dataDir, string? pg, string? redis, string redisPrefix, int size)
    {
        var seeding = TimeSpan.FromMinutes(10);
        var database = pg != null ? Quorrin.Server.Data.Database.Postgres(pg, seeding) : Quorrin.Server.Data.Database.Sqlite(dataDir, seeding);
        var boards = new Quorrin.Server.Boards.BoardStore(database);
        var seed = Stopwatch.StartNew();
        await using (var sql = await database.OpenAsync())
        {
            // PostgreSQL's row triggers would count the million bests one at a time: they are off for the seeding
            // (the bench's PostgreSQL user is its superuser) and the board is counted in one pass after it.
            var numbers = database.Provider == Quorrin.Server.Data.DatabaseProvider.Postgres
                ? "SELECT g FROM generate_series(1, @n) g"
                : "WITH RECURSIVE s(g) AS (SELECT 1 UNION ALL SELECT g + 1 FROM s WHERE g < @n) SELECT g FROM s";
            await using var tx = await sql.BeginAsync();
            // SET LOCAL ends with the transaction, so the triggers work again for the load that
            // follows. It must come before the inserts.
            if (pg != null) await sql.ExecAsync("SET LOCAL session_replication_role = replica");
            // Both inserts draw on the same numbers 1 to n, so each seeded score belongs to a
            // seeded player. Seeded scores run from 100 to 999,999: number 1 gets 8,019, and
            // number 127 wraps round to 5,913.
            await sql.ExecAsync($"INSERT INTO players (id, name, created_ms) SELECT 'p_seed' || g, 'Seeded ' || g, 0 FROM ({numbers}) n", [("n", size)]);
            // Scores from a multiplicative hash of the number: spread evenly, with ties, the same every run.
            await sql.ExecAsync(
                $"INSERT INTO best_scores (board, player_id, score, achieved_ms) SELECT @b, 'p_seed' || g, 100 + (CAST(g AS BIGINT) * 7919) % 999900, g FROM ({numbers}) n",
                [("n", size), ("b", SeasonKey)]);
            await tx.CommitAsync();
        }
        if (pg != null) await boards.RecountRanksAsync();
        // A board grown by posts over months has been checkpointed all along; one seeded in one go has not, and a WAL
        // that large would be copied back at every commit of the load.
        if (database.Provider == Quorrin.Server.Data.DatabaseProvider.Sqlite)
            await using (var sql = await database.OpenAsync()) await sql.ExecAsync("PRAGMA wal_checkpoint(TRUNCATE)");
        else
            await using (var sql = await database.OpenAsync()) await sql.ExecAsync("VACUUM ANALYZE best_scores");
        // The printed time covers the recount and the checkpoint or vacuum as well as the inserts.
        Console.WriteLine($"{db}: seeded {size:N0} players in {seed.Elapsed.TotalSeconds:0.0} s");

        using var signIn = await http.PostAsync(url + "/v1/players", null);
        var me = await signIn.Content.ReadFromJsonAsync<JsonElement>();
        var token = me.GetProperty("token").GetString()!;
        var playerId = me.GetProperty("playerId").GetString()!;
        var posts = new List<double>();
        long rank = 0;
        // The first 20 of 400 rounds are left out, so the percentiles rest on 380 samples.
        for (var i = 0; i < 400; i++)
        {
            // The first post sets a best of 1, below the lowest seeded 100; the zeros after it
            // cannot raise it. The player therefore stays last through the whole loop.
            var post = new HttpRequestMessage(HttpMethod.Post, url + "/v1/leaderboards/" + Board + "/scores") { Content = JsonContent.Create(new { score = i == 0 ? 1 : 0 }) };
            post.Headers.Authorization = new("Bearer", token);
            var sw = Stopwatch.StartNew();
            using var r = await http.SendAsync(post);
            var o = await r.Content.ReadFromJsonAsync<JsonElement>();
            if (i >= 20) posts.Add(sw.Elapsed.TotalMilliseconds);   // the first ones warm the statements up
            // The last round's rank is the one printed; -1 shows that the answer held no number.
            rank = o.GetProperty("rank").ValueKind == JsonValueKind.Number ? o.GetProperty("rank").GetInt64() : -1;
        }
        // The rank read alone, where the server reads it: the database's counts, or Redis.
        var ranks = redis == null ? null : new Quorrin.Server.Boards.RedisRanks(
            new Quorrin.Server.Boards.BoardSettings { UseRedis = true, RedisConfiguration = redis, RedisPrefix = redisPrefix },
            Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance);
        await using var reader = new Quorrin.Server.Boards.BoardStore(database, ranks);
        var reads = new List<double>();
        for (var i = 0; i < 400; i++)
        {
            var sw = Stopwatch.StartNew();
            var mine = await reader.AroundAsync(SeasonKey, playerId, 0);
            if (i >= 20) reads.Add(sw.Elapsed.TotalMilliseconds);
            // With a million seeded players the rank must be 1,000,001. Another value means the
            // timing was of a wrong read, so the run stops instead of printing it.
            if (mine?.me.Rank != size + 1) throw new InvalidOperationException("the lowest player's rank read " + mine?.me.Rank + ", not " + (size + 1));
        }
        await boards.DisposeAsync();
        await database.DisposeAsync();
        static string P(List<double> v, double q) { var s = v.Order().ToArray(); return s[Math.Min(s.Length - 1, (int)(q * s.Length))].ToString("0.00", CultureInfo.InvariantCulture); }
        Console.WriteLine($"{db}: lowest player's post (rank {rank:N0}): p50 {P(posts, 0.5)} ms, p99 {P(posts, 0.99)} ms; its rank read alone ({(redis == null ? "database" : "Redis")}): p50 {P(reads, 0.5)} ms, p99 {P(reads, 0.99)} ms");
    }

    /// <summary>
    /// Collects the keys that start with the prefix from the first server of the connection, then
    /// deletes them in one call.
    /// </summary>
    private static async Task ForgetRedis(string configuration, string prefix)
    {
        await using var redis = await StackExchange.Redis.ConnectionMultiplexer.ConnectAsync(configuration);
        var keys = new List<StackExchange.Redis.RedisKey>();
        await foreach (var k in redis.GetServers()[0].KeysAsync(pattern: prefix + "*")) keys.Add(k);
        if (keys.Count > 0) await redis.GetDatabase().KeyDeleteAsync(keys.ToArray());
    }

    private static async Task WaitUp(HttpClient http, string url)
    {
        // A refused connection is normal while the server starts, so it is retried every 100 ms.
        // Past 30 seconds the exception leaves through RunOne's finally, which stops the servers
        // already started.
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
        // Port 0 lets the system choose a free port. The listener must be stopped again before the
        // server can bind to it.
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
        // Removes what an interrupted run may have left, as CREATE DATABASE fails if the name
        // exists.
        await DropDatabase(pgBase);
        await using var c = new NpgsqlConnection(pgBase);
        await c.OpenAsync();
        await using (var cmd = new NpgsqlCommand("CREATE DATABASE " + BenchDatabase, c)) await cmd.ExecuteNonQueryAsync();
        // One process may open 90 connections, three may open 30 each, so the servers together
        // stay under the 100.
        return new NpgsqlConnectionStringBuilder(pgBase) { Database = BenchDatabase, MaxPoolSize = 90 / processes }.ConnectionString;
    }

    private static async Task DropDatabase(string pgBase)
    {
        // Idle pooled connections of this process would still count as users of the database.
        // FORCE ends the sessions others hold, and the command itself runs over pgBase because a
        // database cannot be dropped from within.
        NpgsqlConnection.ClearAllPools();
        await using var c = new NpgsqlConnection(pgBase);
        await c.OpenAsync();
        await using var cmd = new NpgsqlCommand("DROP DATABASE IF EXISTS " + BenchDatabase + " WITH (FORCE)", c);
        await cmd.ExecuteNonQueryAsync();
    }
}
