using Quorrin.Server.Data;

namespace Quorrin.Server.Tests;

/// <summary>How the server talks to PostgreSQL, checked on a real one.</summary>
public sealed class DatabaseTests
{
    [SkippableFact]
    public async Task A_statement_run_again_on_a_later_checkout_is_prepared_once_and_kept()
    {
        Skip.If(RunningServer.PostgresConnection == null, "no PostgreSQL here: set " + RunningServer.PostgresVariable);
        // One connection in the pool, so every checkout is the same session.
        var cs = new Npgsql.NpgsqlConnectionStringBuilder(RunningServer.PostgresConnection) { MaxPoolSize = 1 }.ConnectionString;
        await using var db = Database.Postgres(cs);
        for (var i = 0; i < 3; i++)
        {
            await using var sql = await db.OpenAsync();
            Assert.Equal(i + 1, await sql.ScalarAsync<long>("SELECT @x::bigint + 1", [("x", (long)i)]));
        }
        await using var look = await db.OpenAsync();
        var prepared = await look.ScalarAsync<long>("SELECT COUNT(*) FROM pg_prepared_statements WHERE statement LIKE '%$1::bigint + 1%'");
        Assert.Equal(1, prepared);
    }

    [SkippableFact]
    public async Task A_post_chosen_as_a_deadlocks_victim_runs_again_and_is_kept()
    {
        await using var s = await RunningServer.StartAsync(Backend.Postgres);
        var store = s.OpenStore();
        var boards = new Boards.BoardStore(store.Database);
        // Made now, so that no rule for idle players takes it meanwhile.
        var now = s.Time.GetUtcNow().ToUnixTimeMilliseconds();
        await store.CreatePlayerAsync("p1", "p1", "token-p1", now);
        await boards.PostAsync("d.a", ["d.a", "d.b"], "p1", 10, "d", now);

        // Another writer holds the post's second best, and asks for its first once the post waits on it: a deadlock
        // PostgreSQL ends by failing the post, the one that waited first.
        await using var other = new Npgsql.NpgsqlConnection(s.DatabaseConnectionString);
        await other.OpenAsync();
        await using var tx = await other.BeginTransactionAsync();
        async Task OtherAsync(string text)
        {
            await using var c = new Npgsql.NpgsqlCommand(text, other, tx);
            await c.ExecuteNonQueryAsync();
        }
        await OtherAsync("UPDATE best_scores SET achieved_ms = achieved_ms WHERE board = 'd.b' AND player_id = 'p1'");
        var post = boards.PostAsync("d.a", ["d.a", "d.b"], "p1", 20, "d", now + 1);
        await using (var look = await store.Database.OpenAsync())
            while (await look.ScalarAsync<long>("SELECT COUNT(*) FROM pg_stat_activity WHERE datname = current_database() AND wait_event_type = 'Lock' AND query LIKE '%INSERT INTO best_scores%'") == 0)
                await Task.Delay(20);
        await OtherAsync("UPDATE best_scores SET achieved_ms = achieved_ms WHERE board = 'd.a' AND player_id = 'p1'");
        await tx.CommitAsync();

        var answers = await post;
        Assert.All(answers, a => Assert.Equal(20, a.Best));
        await using var check = await store.Database.OpenAsync();
        Assert.Equal(2, await check.ScalarAsync<long>("SELECT COUNT(*) FROM score_posts"));
    }

    [SkippableTheory]
    [InlineData(Backend.Sqlite)]
    [InlineData(Backend.Postgres)]
    public async Task A_connection_runs_statements_after_its_transaction_is_committed(Backend backend)
    {
        Skip.If(backend == Backend.Postgres && RunningServer.PostgresConnection == null, "no PostgreSQL here: set " + RunningServer.PostgresVariable);
        var dir = Path.Combine(Path.GetTempPath(), "quorrin-db-test-" + Guid.NewGuid().ToString("N")[..8]);
        try
        {
            await using var db = backend == Backend.Postgres ? Database.Postgres(RunningServer.PostgresConnection!) : Database.Sqlite(dir);
            await using var sql = await db.OpenAsync();
            await using (var tx = await sql.BeginAsync())
            {
                Assert.Equal(1, await sql.ScalarAsync<long>("SELECT 1"));
                await tx.CommitAsync();
            }
            Assert.Equal(2, await sql.ScalarAsync<long>("SELECT 2"));
        }
        finally { if (Directory.Exists(dir)) Directory.Delete(dir, true); }
    }
}
