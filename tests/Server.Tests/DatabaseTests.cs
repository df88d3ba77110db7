/*
 * Checks the server's database layer where it depends on real PostgreSQL behaviour: prepared
 * statements, deadlocks, row locks and constraint errors. The concurrency tests share one pattern:
 * a second connection takes a row lock in an open transaction, the call under test is started
 * without awaiting it, and WaitersAsync polls until it is blocked. Only then does the test make
 * its next move and commit, so the interleaving is fixed and not left to timing. Tests that hold
 * for SQLite as well run on both back-ends.
 */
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
        // Every turn gives its connection back at the end. With a pool of one, the next OpenAsync
        // would otherwise have nothing to take.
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
        // This first post makes the best-score rows on both boards. Without them the updates below
        // would match no row and lock nothing.
        await boards.PostAsync("d.a", ["d.a", "d.b"], "p1", 10, "d", now);

        // Another writer holds the post's second best, and asks for its first once the post waits on it: a deadlock
        // PostgreSQL ends by failing the post, the one that waited first.
        await using var other = await store.Database.OpenAsync();
        await using var tx = await other.BeginAsync();
        // Setting the column to itself changes no value but takes the row's lock until the commit.
        await other.ExecAsync("UPDATE best_scores SET achieved_ms = achieved_ms WHERE board = 'd.b' AND player_id = 'p1'");
        var post = boards.PostAsync("d.a", ["d.a", "d.b"], "p1", 20, "d", now + 1);
        // The post must already be blocked here, holding d.a and waiting for d.b. If the next
        // update came sooner it could take d.a first, and there would be no cycle.
        await WaitersAsync(store.Database, 1);
        // This closes the circle: the post holds d.a and wants d.b, this transaction holds d.b and
        // wants d.a. The update goes through once the post has been failed and its locks are
        // released.
        await other.ExecAsync("UPDATE best_scores SET achieved_ms = achieved_ms WHERE board = 'd.a' AND player_id = 'p1'");
        await tx.CommitAsync();

        var answers = await post;
        Assert.All(answers, a => Assert.Equal(20, a.Best));
        // Exactly one retry shows that the deadlock really took place; a post that merely waited
        // would give the same answers with a count of 0.
        Assert.Equal(1, store.Database.RetriedTransactions);
        await using var check = await store.Database.OpenAsync();
        // One row for the post of 10 and one for the post of 20: the failed attempt was rolled
        // back and left none.
        Assert.Equal(2, await check.ScalarAsync<long>("SELECT COUNT(*) FROM score_posts"));
    }

    /// <summary>Until <paramref name="count"/> statements of the database wait for a lock.</summary>
    private static async Task WaitersAsync(Database db, int count)
    {
        // Uses a connection of its own, since the caller's is inside a transaction. The count
        // covers the whole database, so a caller passes the total it expects: 1 for the post, then
        // 2 when a second call is blocked as well.
        await using var look = await db.OpenAsync();
        // A bound only so that a fault ends the test instead of holding it.
        for (var i = 0; i < 3000; i++)
        {
            if (await look.ScalarAsync<long>("SELECT COUNT(*) FROM pg_stat_activity WHERE datname = current_database() AND wait_event_type = 'Lock'") >= count) return;
            await Task.Delay(20);
        }
        // Reached after 3000 polls with 20 ms between them, so after at least a minute.
        Assert.Fail("fewer than " + count + " statements ever waited for a lock");
    }

    [SkippableFact]
    public async Task A_first_score_under_way_keeps_its_player_from_the_idle_players_rule()
    {
        await using var s = await RunningServer.StartAsync(Backend.Postgres);
        var store = s.OpenStore();
        var boards = new Boards.BoardStore(store.Database);
        var now = s.Time.GetUtcNow().ToUnixTimeMilliseconds();
        await store.CreatePlayerAsync("p0", "p0", "token-p0", now);
        await store.CreatePlayerAsync("p1", "p1", "token-p1", now);
        // The score of p0 creates the count row for 10. The post of p1 has the same score, so it
        // needs that very row.
        await boards.PostAsync("i.a", ["i.a"], "p0", 10, "d", now);

        // Another writer holds the count row the first score adds to: the post waits there, its best written.
        await using var other = await store.Database.OpenAsync();
        await using var tx = await other.BeginAsync();
        // Another update to the same value, made only for its lock.
        await other.ExecAsync("UPDATE rank_counts SET n = n WHERE board = 'i.a' AND lvl = 0 AND slot = 10");
        var post = boards.PostAsync("i.a", ["i.a"], "p1", 10, "d", now);
        await WaitersAsync(store.Database, 1);
        // The idle rule (a month on) comes while the first score is under way, and waits for it.
        var pass = new Data.Retention(store.Database).ApplyAsync(new RetentionSettings(), now + 31L * 86_400_000);
        await WaitersAsync(store.Database, 2);
        // The commit frees the post, and the end of the post frees the idle rule, which then has
        // to judge p1 with its score in place.
        await tx.CommitAsync();

        Assert.Equal(10, Assert.Single(await post).Best);
        // No player is removed: p0 had a score from the start, and p1 has one by the time the rule
        // gets to it.
        Assert.Equal(0, (await pass)["idlePlayers"]);
        Assert.NotNull(await store.PlayerAsync("p1"));
    }

    [SkippableTheory]
    [InlineData(Backend.Sqlite)]
    [InlineData(Backend.Postgres)]
    public async Task A_write_for_a_player_no_longer_there_is_told_apart_from_other_failures(Backend backend)
    {
        await using var s = await RunningServer.StartAsync(backend);
        var store = s.OpenStore();
        await using var sql = await store.Database.OpenAsync();
        // The row is for a player that does not exist, so the database itself refuses it. This is
        // the failure that IsPlayerGone must recognise on both back-ends.
        var gone = await Assert.ThrowsAnyAsync<System.Data.Common.DbException>(() =>
            sql.ExecAsync("INSERT INTO saves (player_id, name, version, played_ms, description, data, modified_ms) VALUES ('nobody', 'default', 1, 0, '', @d, 0)", [("d", Array.Empty<byte>())]));
        Assert.True(Database.IsPlayerGone(gone));
        await store.CreatePlayerAsync("p1", "p1", "token-p1", s.Time.GetUtcNow().ToUnixTimeMilliseconds());
        // The token is new but the player p1 is there already, so this is a duplicate, a
        // constraint error of another kind.
        var taken = await Assert.ThrowsAnyAsync<System.Data.Common.DbException>(() => store.CreatePlayerAsync("p1", "p1", "token-p2", 0));
        Assert.False(Database.IsPlayerGone(taken));
    }

    [SkippableFact]
    public async Task A_score_whose_player_is_deleted_under_it_is_answered_sign_in_again()
    {
        // With ProvenOnly off, a bare score without a replay is accepted, so the only thing that
        // can stop this one is the deleted player.
        await using var s = await RunningServer.StartAsync(Backend.Postgres, new() { ["Leaderboards:ProvenOnly"] = "false" });
        var p = await s.SignInAsync();
        var store = s.OpenStore();
        // The player's delete under way, its row locked as a delete locks it: the score waits for it.
        await using var other = await store.Database.OpenAsync();
        await using var tx = await other.BeginAsync();
        (string, object?)[] player = [("p", p.PlayerId)];
        await other.ExecAsync("SELECT id FROM players WHERE id = @p FOR UPDATE", player);
        var post = s.SendAsync(HttpMethod.Post, "/v1/leaderboards/endless/scores", p.Token, new { score = 10 });
        await WaitersAsync(store.Database, 1);
        // The score sees neither delete until the commit. Then the row it waited for is gone, its
        // write cannot succeed, and the caller gets a 401 and not a server error.
        await other.ExecAsync("DELETE FROM tokens WHERE player_id = @p", player);
        await other.ExecAsync("DELETE FROM players WHERE id = @p", player);
        await tx.CommitAsync();

        var (status, body) = await post;
        Assert.Equal(401, status);
        Assert.Contains("sign in again", body.GetProperty("error").GetString());
    }

    [SkippableTheory]
    [InlineData(Backend.Sqlite)]
    [InlineData(Backend.Postgres)]
    public async Task A_connection_runs_statements_after_its_transaction_is_committed(Backend backend)
    {
        Skip.If(backend == Backend.Postgres && RunningServer.PostgresConnection == null, "no PostgreSQL here: set " + RunningServer.PostgresVariable);
        var dir = Path.Combine(Path.GetTempPath(), "quorrin-db-test-" + Guid.NewGuid().ToString("N")[..8]);
        // The database is opened inside the try, so it is closed before the finally block deletes
        // its folder. On PostgreSQL the folder is not used, hence the check that it exists.
        try
        {
            await using var db = backend == Backend.Postgres ? Database.Postgres(RunningServer.PostgresConnection!) : Database.Sqlite(dir);
            await using var sql = await db.OpenAsync();
            // The inner block disposes the transaction before the next statement, which must then
            // run on the same connection without one.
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
