/*
 * Runs the built server as a child process with settings that must make startup fail, then checks
 * the exit code and the single line on stderr. Each test makes its own data directory, passes it
 * to RunServerAsync, asserts on the captured output and deletes the directory in a finally block.
 * Port 0 is used wherever the port is not the subject, so that no port clash can hide the expected
 * error.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Quorrin.Server.Tests;

/// <summary>The server executable as an operator starts it: a start that cannot work says why in one line and exits 1.</summary>
public sealed class StartupTests
{
    internal static async Task<(int code, string stdout, string stderr)> RunServerAsync(params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Quorrin.Server.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        // Settings inherited from the shell could change which error the server reports. ToList
        // finishes the query before the first removal touches the dictionary it reads.
        foreach (var key in psi.Environment.Keys.Where(k => k.StartsWith("QUORRIN_SERVER__", StringComparison.Ordinal)).ToList()) psi.Environment.Remove(key);
        using var p = Process.Start(psi)!;
        // Both reads start before the wait: a child that fills a pipe nobody drains blocks on its
        // write and does not exit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(120));
        // Turns a server that started after all into a failure instead of a hang. Killing the
        // whole process tree closes the pipe, which lets the read of stdout finish for the
        // message.
        try { await p.WaitForExitAsync(limit.Token); }
        catch (OperationCanceledException) { p.Kill(true); throw new Xunit.Sdk.XunitException("the server kept running: " + await stdout); }
        return (p.ExitCode, await stdout, await stderr);
    }

    internal static string TempDir()
    {
        var dir = Path.Combine(Path.GetTempPath(), "quorrin-start-test-" + Guid.NewGuid().ToString("N")[..10]);
        Directory.CreateDirectory(dir);
        return dir;
    }

    private static void AssertOneLine(string stderr, string contains)
    {
        // Trimming removes the carriage return of Windows line ends, and blank lines are dropped,
        // so "error\r\n" counts as one line.
        var lines = stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.True(lines.Length == 1, "expected one line, got:\n" + stderr);
        Assert.Contains(contains, lines[0]);
    }

    [Fact]
    public async Task A_port_in_use_is_one_line_and_exit_1()
    {
        // Port 0 lets the system pick a free port, known only after Start; the listener holds it
        // until the test ends.
        using var taken = new TcpListener(IPAddress.Loopback, 0);
        taken.Start();
        var port = ((IPEndPoint)taken.LocalEndpoint).Port;
        var dir = TempDir();
        try
        {
            var (code, stdout, stderr) = await RunServerAsync("--urls", "http://127.0.0.1:" + port, "--data-dir", dir);
            Assert.Equal(1, code);
            AssertOneLine(stderr, "address already in use");
            // Stack trace frames in .NET begin this way, so an unhandled exception would be caught
            // here.
            Assert.DoesNotContain("   at ", stdout + stderr);
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public async Task A_database_of_a_newer_build_is_refused()
    {
        var dir = TempDir();
        try
        {
            // Migrating first creates the schema_version table that the insert below needs.
            await using (var db = Data.Database.Sqlite(dir)) await db.MigrateAsync();
            // Without pooling, disposing the connection closes the file, so it is not held open
            // when the directory is deleted.
            await using (var c = new SqliteConnection("Data Source=" + Path.Combine(dir, "quorrin-server.db") + ";Pooling=False"))
            {
                await c.OpenAsync();
                await using var cmd = c.CreateCommand();
                cmd.CommandText = "INSERT INTO schema_version (version, applied_ms) VALUES (999, 0)";
                await cmd.ExecuteNonQueryAsync();
            }
            var (code, _, stderr) = await RunServerAsync("--urls", "http://127.0.0.1:0", "--data-dir", dir);
            Assert.Equal(1, code);
            AssertOneLine(stderr, "schema version 999, newer than this build's");
        }
        finally { Directory.Delete(dir, true); }
    }

    [Theory]
    [InlineData("Retention:IntervalMinutes", "100000")]
    [InlineData("Retention:EventDays", "0")]
    [InlineData("Retention:ImageDays", "ninety")]
    public async Task A_retention_setting_out_of_range_is_one_line_and_exit_1(string key, string value)
    {
        var dir = TempDir();
        try
        {
            var (code, _, stderr) = await RunServerAsync("--urls", "http://127.0.0.1:0", "--data-dir", dir, "--" + key, value);
            Assert.Equal(1, code);
            AssertOneLine(stderr, key + " must be a whole number");
        }
        finally { Directory.Delete(dir, true); }
    }

    [SkippableFact]
    public async Task A_missing_postgres_database_is_one_line_and_exit_1_without_the_password()
    {
        Skip.If(RunningServer.PostgresConnection == null, "no PostgreSQL here: set " + RunningServer.PostgresVariable);
        // Keeps the configured host and user but names a database that does not exist. The made-up
        // password is a marker to search the output for.
        var cs = new NpgsqlConnectionStringBuilder(RunningServer.PostgresConnection) { Database = "qtest_missing_" + Guid.NewGuid().ToString("N")[..8], Password = "pw-not-to-show" };
        var dir = TempDir();
        try
        {
            var (code, stdout, stderr) = await RunServerAsync("--urls", "http://127.0.0.1:0", "--data-dir", dir,
                "--Database:Provider", "postgres", "--Database:ConnectionString", cs.ConnectionString);
            Assert.Equal(1, code);
            // 3D000 is PostgreSQL's SQLSTATE for a database that does not exist.
            AssertOneLine(stderr, "3D000");
            Assert.Contains("must exist", stderr);
            Assert.DoesNotContain("pw-not-to-show", stdout + stderr);
        }
        finally { Directory.Delete(dir, true); }
    }
}
