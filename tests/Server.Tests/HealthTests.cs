/*
 * Checks the health endpoints, the start line in the log and the answer to a blocked write,
 * against a real server that each test starts for itself. The tests live in an abstract class and
 * run once for each sealed subclass, whose Backend picks the database. Faults are made from
 * outside the server: its database is taken away, or a second connection holds a lock. Both
 * helpers return something to dispose, and that disposal ends the fault.
 */
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Quorrin.Server.Tests;

/// <summary>Readiness follows the database, and a stalled database fails a request in bounded time with its code logged.</summary>
public abstract class HealthTests
{
    protected abstract Backend Backend { get; }

    private static async Task<int> StatusAsync(RunningServer s, string path)
    {
        using var r = await s.Http.GetAsync(s.Url + path);
        return (int)r.StatusCode;
    }

    /// <summary>Takes the database away from the server (and gives it back when disposed).</summary>
    private async Task<IAsyncDisposable> TakeDatabaseAwayAsync(RunningServer s)
    {
        if (Backend == Backend.Sqlite)
        {
            var file = Path.Combine(s.DataDir, "quorrin-server.db");
            // The undo moves the file back without overwriting, so it throws if a new file has
            // appeared at the old path meanwhile.
            File.Move(file, file + ".away");
            return new Undo(() => { File.Move(file + ".away", file); return Task.CompletedTask; });
        }
        var name = new NpgsqlConnectionStringBuilder(s.DatabaseConnectionString).Database!;
        // New connections are barred before the open ones are ended; the other way round, the
        // server could reconnect in between.
        await AdminSqlAsync("ALTER DATABASE " + name + " ALLOW_CONNECTIONS false");
        await AdminSqlAsync("SELECT pg_terminate_backend(pid) FROM pg_stat_activity WHERE datname = '" + name + "'");
        return new Undo(() => AdminSqlAsync("ALTER DATABASE " + name + " ALLOW_CONNECTIONS true"));
    }

    private static async Task AdminSqlAsync(string text)
    {
        // Connects with the admin string, not the server's own: the undo has to run while the
        // server's database still refuses connections.
        await using var c = new NpgsqlConnection(RunningServer.PostgresConnection);
        await c.OpenAsync();
        await using var cmd = new NpgsqlCommand(text, c);
        await cmd.ExecuteNonQueryAsync();
    }

    /// <summary>
    /// Runs the given action on disposal, so await using gives the database back even when an
    /// assertion in the block fails.
    /// </summary>
    private sealed class Undo(Func<Task> undo) : IAsyncDisposable
    {
        public async ValueTask DisposeAsync() => await undo();
    }

    [SkippableFact]
    public async Task Ready_answers_503_while_the_database_is_away_and_live_stays_ok()
    {
        await using var s = await RunningServer.StartAsync(Backend);
        Assert.Equal(200, await StatusAsync(s, "/health/live"));
        Assert.Equal(200, await StatusAsync(s, "/health/ready"));
        await using (await TakeDatabaseAwayAsync(s))
        {
            Assert.Equal(503, await StatusAsync(s, "/health/ready"));
            Assert.Equal(200, await StatusAsync(s, "/health/live"));
        }
        // Connections the database closed meanwhile are dropped one by one as they fail; then it is ready again.
        var ready = 0;
        // Stops at the first 200. Each failed request may use up one dead connection, so a single
        // try could still answer 503.
        for (var i = 0; i < 20 && ready != 200; i++) ready = await StatusAsync(s, "/health/ready");
        Assert.Equal(200, ready);
        Assert.Contains("not ready", s.Logs.Text);
    }

    [SkippableFact]
    public async Task The_start_line_names_the_database()
    {
        await using var s = await RunningServer.StartAsync(Backend);
        if (Backend == Backend.Sqlite)
            Assert.Contains("database sqlite at " + Path.Combine(s.DataDir, "quorrin-server.db") + ",", s.Logs.Text);
        else
        {
            var cs = new NpgsqlConnectionStringBuilder(s.DatabaseConnectionString);
            Assert.Matches("database postgres on " + cs.Host + "(:" + cs.Port + ")?, database " + cs.Database + ",", s.Logs.Text);
        }
    }

    [SkippableFact]
    public async Task A_stalled_database_fails_the_request_with_503_after_the_command_timeout_and_logs_its_code()
    {
        await using var s = await RunningServer.StartAsync(Backend, new() { ["Database:CommandTimeoutSeconds"] = "1" });
        // Another connection holds every write: the sign-in's insert waits on it until the timeout.
        await using var holder = await HoldWritesAsync(s);
        // Locals are disposed in reverse order, so the lock is released before the server stops.
        using var r = await s.Http.PostAsync(s.Url + "/v1/players", null);
        Assert.Equal(503, (int)r.StatusCode);
        // PostgreSQL's own cancel: the driver's limit comes later by design.
        Assert.Contains(Backend == Backend.Sqlite ? "SQLite error 5 " : "57014 ", s.Logs.Text);
    }

    /// <summary>
    /// The returned connection owns an open transaction; disposing it rolls that back and lets
    /// writes through again.
    /// </summary>
    private async Task<IAsyncDisposable> HoldWritesAsync(RunningServer s)
    {
        if (Backend == Backend.Sqlite)
        {
            var c = new SqliteConnection("Data Source=" + Path.Combine(s.DataDir, "quorrin-server.db") + ";Pooling=False");
            await c.OpenAsync();
            // IMMEDIATE takes the write lock at once; a plain BEGIN would wait for a first write
            // and block nobody.
            await using (var cmd = c.CreateCommand()) { cmd.CommandText = "BEGIN IMMEDIATE"; await cmd.ExecuteNonQueryAsync(); }
            return c;
        }
        var pg = new NpgsqlConnection(s.DatabaseConnectionString);
        await pg.OpenAsync();
        // LOCK TABLE needs a transaction and holds until it ends, so BEGIN goes in the same
        // command and no COMMIT follows.
        await using (var cmd = new NpgsqlCommand("BEGIN; LOCK TABLE players IN ACCESS EXCLUSIVE MODE", pg)) await cmd.ExecuteNonQueryAsync();
        return pg;
    }
}

public sealed class SqliteHealthTests : HealthTests
{
    protected override Backend Backend => Backend.Sqlite;
}

public sealed class PostgresHealthTests : HealthTests
{
    protected override Backend Backend => Backend.Postgres;
}
