using System.Text;
using Microsoft.Data.Sqlite;
using Npgsql;
using Quorrin.Server.Data;

namespace Quorrin.Server.Tests;

/// <summary>
/// Each schema upgrade, from a database as the build before it left it: the committed scripts in fixtures/schema
/// (one per version and database, with a player, a save, a score, events and a setting) are laid down, the server
/// starts on them, and everything in them is still there. A new migration needs the script of the version before
/// it: QUORRIN_WRITE_SCHEMA_FIXTURES=1 dotnet test --filter MigrationTests writes the missing ones (commit them).
/// </summary>
public abstract class MigrationTests
{
    protected abstract Backend Backend { get; }

    private const string Token = "qt_fixture-token-of-the-schema-scripts-000000000";
    // Far ahead, so that no rule of age (retention, unused tokens) ever applies to these rows.
    private const long At = 4_102_444_800_000; // 2100-01-01T00:00:00Z
    private const string Day = "2100-01-01";

    private DatabaseProvider Provider => Backend == Backend.Postgres ? DatabaseProvider.Postgres : DatabaseProvider.Sqlite;

    private static string FixtureDir()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Quorrin.slnx"))) dir = dir.Parent;
        return Path.Combine(dir?.FullName ?? throw new InvalidOperationException("no Quorrin.slnx above " + AppContext.BaseDirectory), "tests", "Server.Tests", "fixtures", "schema");
    }

    private string FixturePath(long version) => Path.Combine(FixtureDir(), "v" + version + "." + (Backend == Backend.Postgres ? "postgres" : "sqlite") + ".sql");

    /// <summary>A database of <paramref name="version"/> as that build made it, with rows in the tables every version has.</summary>
    private string MakeScript(long version)
    {
        var sb = new StringBuilder("-- A database at schema version " + version + ", as that build made it, with a few rows.\n\n");
        foreach (var m in Migrations.All.Where(m => m.Version <= version))
            foreach (var statement in m.Statements(Provider)) sb.Append(statement.Trim()).Append(";\n\n");
        sb.Append("CREATE TABLE schema_version (version BIGINT NOT NULL, applied_ms BIGINT NOT NULL);\n\n");
        foreach (var m in Migrations.All.Where(m => m.Version <= version)) sb.Append("INSERT INTO schema_version (version, applied_ms) VALUES (" + m.Version + ", " + At + ");\n");
        var blob = Provider == DatabaseProvider.Postgres ? "'\\x" + Convert.ToHexStringLower(Encoding.ASCII.GetBytes("saved before")) + "'::bytea" : "X'" + Convert.ToHexString(Encoding.ASCII.GetBytes("saved before")) + "'";
        sb.Append($$"""
            INSERT INTO players (id, name, created_ms) VALUES ('pfixture', 'Old Timer', {{At}});
            INSERT INTO tokens (token_hash, player_id, created_ms) VALUES ('{{Secrets.Hash(Token)}}', 'pfixture', {{At}});
            INSERT INTO saves (player_id, name, version, played_ms, description, data, modified_ms) VALUES ('pfixture', 'default', 3, 5000, 'Saved game', {{blob}}, {{At}});
            INSERT INTO best_scores (board, player_id, score, achieved_ms) VALUES ('level03', 'pfixture', 4321, {{At}});
            INSERT INTO score_posts (board, player_id, score, day, posted_ms) VALUES ('level03', 'pfixture', 4321, '{{Day}}', {{At}});
            INSERT INTO remote_settings (skey, svalue, updated_ms) VALUES ('AdMinGames', '4', {{At}});
            INSERT INTO events (player_id, day, at_ms, source, call, name, params) VALUES ('pfixture', '{{Day}}', {{At}}, 'analytics', 'event', 'LevelStart', '{"index":2,"name":"level03"}');

            """);
        // From the roll-ups on, the build that keeps an event marks its day to be rolled up.
        if (version >= 4) sb.Append("INSERT INTO rollup_pending (day) VALUES ('" + Day + "');\n");
        return sb.ToString();
    }

    /// <summary>The script as one command: both databases run its statements in turn (PostgreSQL's quoted function bodies included).</summary>
    private async Task RunScriptAsync(RunningServer s, string script)
    {
        if (Backend == Backend.Postgres)
        {
            await using var c = new NpgsqlConnection(s.DatabaseConnectionString);
            await c.OpenAsync();
            await using var cmd = new NpgsqlCommand(script, c);
            await cmd.ExecuteNonQueryAsync();
        }
        else
        {
            await using var c = new SqliteConnection("Data Source=" + Path.Combine(s.DataDir, Database.SqliteFile) + ";Pooling=False");
            await c.OpenAsync();
            await using var cmd = c.CreateCommand();
            cmd.CommandText = script;
            await cmd.ExecuteNonQueryAsync();
        }
    }

    public static TheoryData<long> OlderVersions()
    {
        var data = new TheoryData<long>();
        foreach (var m in Migrations.All.SkipLast(1)) data.Add(m.Version);
        return data;
    }

    [SkippableTheory]
    [MemberData(nameof(OlderVersions))]
    public async Task A_database_of_an_older_build_is_upgraded_and_keeps_its_rows(long version)
    {
        var path = FixturePath(version);
        if (!File.Exists(path) && Environment.GetEnvironmentVariable("QUORRIN_WRITE_SCHEMA_FIXTURES") == "1") File.WriteAllText(path, MakeScript(version));
        Assert.True(File.Exists(path), "no schema script " + path + " (see the comment of MigrationTests to write it)");
        var script = await File.ReadAllTextAsync(path);

        // The rank checks below post plain scores.
        await using var s = await RunningServer.StartAsync(Backend, new() { ["Leaderboards:ProvenOnly"] = "false" }, before: server => RunScriptAsync(server, script));
        await using (var sql = await s.OpenStore().Database.OpenAsync())
            Assert.Equal(Migrations.Latest, await sql.ScalarAsync<long>("SELECT MAX(version) FROM schema_version"));

        var (_, me) = await s.SendAsync(HttpMethod.Get, "/v1/players/me", Token);
        Assert.Equal("Old Timer", me.GetProperty("name").GetString());
        var (_, save) = await s.SendAsync(HttpMethod.Get, "/v1/saves/default", Token);
        Assert.Equal("saved before", Encoding.ASCII.GetString(Convert.FromBase64String(save.GetProperty("data").GetString()!)));
        Assert.Equal(3, save.GetProperty("version").GetInt64());
        var (_, top) = await s.SendAsync(HttpMethod.Get, "/v1/leaderboards/level03/top");
        Assert.Contains("4321", top.GetRawText());
        // A best kept before the rank counts is counted, and a better one moves it on.
        var (_, rank) = await s.SendAsync(HttpMethod.Post, "/v1/leaderboards/level03/scores", (await s.SignInAsync()).Token, new { score = 4000 });
        Assert.Equal(2, rank.GetProperty("rank").GetInt64());
        var (_, mine) = await s.SendAsync(HttpMethod.Post, "/v1/leaderboards/level03/scores", Token, new { score = 6000 });
        Assert.Equal(1, mine.GetProperty("rank").GetInt64());
        var (_, second) = await s.SendAsync(HttpMethod.Post, "/v1/leaderboards/level03/scores", (await s.SignInAsync()).Token, new { score = 5500 });
        Assert.Equal(2, second.GetProperty("rank").GetInt64());
        var (_, settings) = await s.SendAsync(HttpMethod.Get, "/remote-settings");
        Assert.Equal("4", settings.GetProperty("AdMinGames").GetString());
        // Events kept from before the roll-ups existed are rolled up too.
        using (var pass = new HttpRequestMessage(HttpMethod.Post, s.Url + "/admin/housekeeping"))
        {
            pass.Headers.Add("X-Admin-Key", RunningServer.AdminKey);
            Assert.Equal(200, (int)(await s.Http.SendAsync(pass)).StatusCode);
        }
        Assert.Equal([(2, 1L)], await new Rollups(s.OpenStore().Database).FurthestLevelsAsync(Day));
    }

    [Fact]
    public void Every_committed_script_still_matches_the_migrations_it_was_made_from()
    {
        // A shipped migration is never edited: the script made by the build of its version must still be what the
        // code makes (the rows aside), else a database of that build would not be what the upgrade expects.
        foreach (var m in Migrations.All.SkipLast(1))
        {
            var path = FixturePath(m.Version);
            if (!File.Exists(path)) continue;
            var committed = File.ReadAllText(path);
            var made = MakeScript(m.Version);
            string Schema(string script) => script[..script.IndexOf("INSERT INTO schema_version", StringComparison.Ordinal)];
            Assert.Equal(Schema(made), Schema(committed));
        }
    }
}

public sealed class SqliteMigrationTests : MigrationTests
{
    protected override Backend Backend => Backend.Sqlite;
}

public sealed class PostgresMigrationTests : MigrationTests
{
    protected override Backend Backend => Backend.Postgres;
}
