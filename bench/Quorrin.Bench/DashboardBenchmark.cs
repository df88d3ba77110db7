/*
 * Measures how long GET /dashboard takes on a server hosted inside this process, and makes the
 * 95th percentile the verdict that Run turns into exit code 0 or 1. RunOne does the whole job for
 * one database: it migrates, seeds and rolls up through a Database of its own, disposes it, then
 * starts the server on the same directory or connection string. That order matters, because the
 * server must find the events and daily figures already in place. Cleanup sits in nested finally
 * blocks, so the server is stopped before its database and directory are removed.
 */
using System.Diagnostics;
using System.Globalization;
using Npgsql;
using Quorrin.Server;
using Quorrin.Server.Data;

namespace Quorrin.Bench;

/// <summary>
/// The dashboard over a large event table: --events N (default 2 000 000) analytics events of --players P over the
/// last 14 days are seeded in SQL, the roll-up pass brings the daily tables up to date (timed), then the server
/// renders the page --views times (median, p95, max, the process's peak working set). SQLite always; PostgreSQL with
/// --pg or QUORRIN_TEST_POSTGRES (the database "quorrin_bench_dashboard" on it is made and dropped).
/// </summary>
public sealed class DashboardBenchmark : IBenchmark
{
    public string Name => "dashboard";
    public string Description => "the dashboard's view time at --events 2000000 (--players 20000, --views 20), SQLite and PostgreSQL, after the roll-up pass";

    /// <summary>
    /// Given to the server as a setting and sent by the HTTP client as a header, so both sides must
    /// use this one constant.
    /// </summary>
    private const string AdminKey = "bench-admin-key-0123456789abcdef";
    /// <summary>
    /// Joined unquoted into SQL, where PostgreSQL folds names to lower case, while the connection
    /// string takes it literally; keep it a plain lower-case identifier. RunOne drops this database
    /// before and after its run.
    /// </summary>
    private const string PgDatabase = "quorrin_bench_dashboard";

    public int Run(BenchmarkArgs args)
    {
        var events = args.Int("events", 2_000_000);
        var players = args.Int("players", 20_000);
        var views = args.Int("views", 20);
        var pg = args.String("pg", Environment.GetEnvironmentVariable("QUORRIN_TEST_POSTGRES") ?? "");
        var ok = RunOne("sqlite", null, events, players, views).GetAwaiter().GetResult();
        // A skipped PostgreSQL run leaves the verdict to SQLite alone.
        if (pg.Length == 0) Console.WriteLine("postgres: skipped, no --pg connection string (nor QUORRIN_TEST_POSTGRES)");
        else ok &= RunOne("postgres", pg, events, players, views).GetAwaiter().GetResult();
        return ok ? 0 : 1;
    }

    /// <summary>
    /// Whether pg is null picks the database; provider is only the label in the printed lines. The
    /// result is false when a view fails its check or the 95th percentile exceeds the goal.
    /// </summary>
    private static async Task<bool> RunOne(string provider, string? pg, int events, int players, int views)
    {
        var dir = Path.Combine(Path.GetTempPath(), "quorrin-bench-dashboard-" + Guid.NewGuid().ToString("N")[..8]);
        string? cs = null;
        try
        {
            if (pg != null)
            {
                // Clears what an interrupted run may have left; FORCE also ends sessions still
                // connected to it, which would otherwise make the drop fail.
                await AdminSql(pg, "DROP DATABASE IF EXISTS " + PgDatabase + " WITH (FORCE)");
                await AdminSql(pg, "CREATE DATABASE " + PgDatabase);
                // Only the database name changes. The caller's pg string is kept for the admin
                // commands, since PostgreSQL can't drop the database a session is connected to.
                cs = new NpgsqlConnectionStringBuilder(pg) { Database = PgDatabase }.ConnectionString;
            }
            var now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
            // Starts before the database is opened, so the printed seeding time includes the
            // migration.
            var seeding = Stopwatch.StartNew();
            await using (var db = pg != null ? Database.Postgres(cs!, TimeSpan.FromMinutes(10)) : Database.Sqlite(dir, TimeSpan.FromMinutes(10)))
            {
                await db.MigrateAsync();
                await SeedAsync(db, events, players, now);
                seeding.Stop();
                var rolling = Stopwatch.StartNew();
                var days = await new Rollups(db).UpdateAsync();
                Console.WriteLine($"{provider}: {events:N0} events of {players:N0} players seeded in {seeding.Elapsed.TotalSeconds:0.0} s; roll-up of {days} days {rolling.Elapsed.TotalSeconds:0.00} s");
            }

            // Port 0 lets the system pick a free port, which is why the URL is asked for only
            // after StartAsync.
            var settings = new List<string> { "--urls=http://127.0.0.1:0", "--DataDir=" + dir, "--Admin:Key=" + AdminKey, "--Retention:IntervalMinutes=1440", "--Logging:LogLevel:Default=Warning" };
            if (cs != null) { settings.Add("--Database:Provider=postgres"); settings.Add("--Database:ConnectionString=" + cs); }
            var app = ServerHost.Build(settings.ToArray());
            await app.StartAsync();
            try
            {
                var url = ServerHost.ListeningUrl(app);
                using var http = new HttpClient { Timeout = TimeSpan.FromMinutes(2) };
                http.DefaultRequestHeaders.Add("X-Admin-Key", AdminKey);
                var times = new List<double>();
                long peak = 0;
                // One request more than views: with 20 views, 21 are sent and checked but 20 are
                // timed.
                for (var i = 0; i < views + 1; i++)
                {
                    var t = Stopwatch.StartNew();
                    using var r = await http.GetAsync(url + "/dashboard");
                    var page = await r.Content.ReadAsStringAsync();
                    t.Stop();
                    // A success status alone isn't enough: a page without the level 1 marker would
                    // be timed without the funnel the seeded level starts are there to fill.
                    if (!r.IsSuccessStatusCode || !page.Contains("data-level=\"1\"", StringComparison.Ordinal))
                    {
                        Console.WriteLine($"{provider}: the dashboard answered {(int)r.StatusCode} without the funnel");
                        return false;
                    }
                    if (i > 0) times.Add(t.Elapsed.TotalMilliseconds);   // the first view warms the code up
                    // Counts the whole process, seeding and HTTP client included, and the system's
                    // peak never falls, so PostgreSQL's figure can't be lower than the one SQLite
                    // reached before it.
                    peak = Math.Max(peak, Process.GetCurrentProcess().PeakWorkingSet64);
                }
                times.Sort();
                // Nearest rank on the sorted times: of 20, q = 0.95 gives ceil(19) - 1 = index 18,
                // the second slowest, and q = 0.5 gives index 9. It needs at least one timed view.
                double At(double q) => times[Math.Min(times.Count - 1, (int)Math.Ceiling(q * times.Count) - 1)];
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"{provider}: dashboard view over {views} views: median {At(0.5):0.0} ms, p95 {At(0.95):0.0} ms, max {times[^1]:0.0} ms (goal 200 ms); peak working set {peak / 1048576.0:0} MB"));
                return At(0.95) <= 200;
            }
            finally { await app.StopAsync(); await app.DisposeAsync(); }
        }
        finally
        {
            // Idle pooled connections still hold sessions on the database, so the pools are
            // emptied before the drop.
            if (pg != null) { NpgsqlConnection.ClearAllPools(); await AdminSql(pg, "DROP DATABASE IF EXISTS " + PgDatabase + " WITH (FORCE)"); }
            // A directory that is missing or still locked doesn't change the benchmark's result.
            try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>Events spread over the last 14 days: a quarter level starts (index 0 to 36), ad impressions, level ends.</summary>
    private static async Task SeedAsync(Database db, int events, int players, long now)
    {
        await using var sql = await db.OpenAsync();
        (string, object?)[] args = [("count", (long)events), ("players", (long)players), ("now", now)];
        // Shared by both INSERTs. Their $$ strings interpolate only double braces, so the JSON's
        // single braces stay literal. As an example, event 148 belongs to player p148, lies 148 %
        // 14 = 8 days back and is a level start with index 37 % 37 = 0.
        var columns = "(player_id, day, at_ms, source, call, name, params)";
        if (db.Provider == DatabaseProvider.Postgres)
            await sql.ExecAsync($$"""
                INSERT INTO events {{columns}}
                SELECT 'p' || (i % @players), to_char(to_timestamp((@now - (i % 14) * 86400000) / 1000) AT TIME ZONE 'UTC', 'YYYY-MM-DD'),
                  @now - (i % 14) * 86400000, 'analytics', 'event',
                  CASE i % 4 WHEN 0 THEN 'LevelStart' WHEN 1 THEN 'Ad_Impression' ELSE 'LevelEnd' END,
                  CASE WHEN i % 4 = 0 THEN '{"index":' || ((i / 4) % 37) || ',"name":"level"}' END
                FROM generate_series(0::bigint, @count - 1) AS i
                """, args);
        else
            await sql.ExecAsync($$"""
                WITH RECURSIVE n(i) AS (SELECT 0 UNION ALL SELECT i + 1 FROM n WHERE i < @count - 1)
                INSERT INTO events {{columns}}
                SELECT 'p' || (i % @players), strftime('%Y-%m-%d', (@now - (i % 14) * 86400000) / 1000, 'unixepoch'),
                  @now - (i % 14) * 86400000, 'analytics', 'event',
                  CASE i % 4 WHEN 0 THEN 'LevelStart' WHEN 1 THEN 'Ad_Impression' ELSE 'LevelEnd' END,
                  CASE WHEN i % 4 = 0 THEN '{"index":' || ((i / 4) % 37) || ',"name":"level"}' END
                FROM n
                """, args);
        // The rows went in by plain SQL, so their days are queued here, before UpdateAsync runs.
        // SQLite needs the WHERE true to parse ON CONFLICT after a SELECT; without it, ON could be
        // read as a join condition.
        await sql.ExecAsync("INSERT INTO rollup_pending (day) SELECT DISTINCT day FROM events WHERE true ON CONFLICT (day) DO NOTHING");
    }

    /// <summary>
    /// The text runs as it stands, because a database name can't be a parameter; pass only
    /// constants. No transaction is opened, as PostgreSQL refuses CREATE and DROP DATABASE inside
    /// one.
    /// </summary>
    private static async Task AdminSql(string cs, string text)
    {
        await using var c = new NpgsqlConnection(cs);
        await c.OpenAsync();
        await using var cmd = new NpgsqlCommand(text, c);
        await cmd.ExecuteNonQueryAsync();
    }
}
