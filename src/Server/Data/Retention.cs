namespace Quorrin.Server.Data;

/// <summary>
/// The retention rules, each a delete by age through an index, in batches so that no statement runs long and the
/// first pass over a years-old database cannot hit the statement timeout.
/// </summary>
public sealed class Retention(Database db)
{
    private const int Batch = 5000;
    private const long Day = 86_400_000;

    /// <summary>Applies every rule as of <paramref name="nowMs"/>; answers how many rows each removed.</summary>
    public async Task<Dictionary<string, long>> ApplyAsync(RetentionSettings r, long nowMs)
    {
        var removed = new Dictionary<string, long>
        {
            ["events"] = await BatchedAsync("events", "day < @cut", Store.Day(nowMs - r.EventDays * Day)),
            ["scorePosts"] = await BatchedAsync("score_posts", "posted_ms < @cut", nowMs - r.ScorePostDays * Day),
            ["reports"] = await BatchedAsync("reports", "created_ms < @cut", nowMs - r.ReportDays * Day),
            ["images"] = await BatchedAsync("images", "created_ms < @cut", nowMs - r.ImageDays * Day)
                + await BatchedAsync("images", "expires_ms <= @cut", nowMs),
            ["rateCounters"] = await BatchedAsync("rate_counts", "bucket < @cut", nowMs - r.RateCounterHours * 3_600_000L),
            ["linkCodes"] = await BatchedAsync("link_codes", "expires_ms < @cut", nowMs),
            ["adminSessions"] = await BatchedAsync("admin_sessions", "expires_ms < @cut", nowMs),
            ["eventBatches"] = await BatchedAsync("event_batches", "received_ms < @cut", nowMs - r.EventBatchDays * Day),
            ["idlePlayers"] = await IdlePlayersAsync(nowMs - r.IdlePlayerDays * Day),
        };
        return removed;
    }

    /// <summary>Deletes the rows matching <paramref name="where"/>, a batch at a time. Table and condition are this file's own text.</summary>
    private async Task<long> BatchedAsync(string table, string where, object cut)
    {
        // Rows by their physical address: one form for every table, whatever its key.
        var text = db.Provider == DatabaseProvider.Postgres
            ? $"DELETE FROM {table} WHERE ctid = ANY(ARRAY(SELECT ctid FROM {table} WHERE {where} LIMIT {Batch}))"
            : $"DELETE FROM {table} WHERE rowid IN (SELECT rowid FROM {table} WHERE {where} LIMIT {Batch})";
        long total = 0;
        while (true)
        {
            await using var sql = await db.OpenAsync();
            var n = await sql.ExecAsync(text, [("cut", cut)]);
            total += n;
            if (n < Batch) return total;
        }
    }

    private const string Idle = """
        SELECT p.id FROM players p WHERE p.created_ms < @cut
          AND NOT EXISTS (SELECT 1 FROM saves s WHERE s.player_id = p.id)
          AND NOT EXISTS (SELECT 1 FROM best_scores b WHERE b.player_id = p.id)
          AND NOT EXISTS (SELECT 1 FROM score_posts sp WHERE sp.player_id = p.id)
          AND NOT EXISTS (SELECT 1 FROM events e WHERE e.player_id = p.id)
        """;

    /// <summary>
    /// Players who signed in before the cut and never played, with their tokens, link codes and consent records.
    /// One transaction per batch. On PostgreSQL the players are locked first (in one order, as a post locks its
    /// player), which waits for a first play already under way; only then is each looked at again, so one who has
    /// just played is kept. A first play that comes after the lock waits, and finds the player gone.
    /// </summary>
    private async Task<long> IdlePlayersAsync(long cut)
    {
        long total = 0;
        while (true)
        {
            await using var sql = await db.OpenAsync();
            var (seen, removed) = await sql.TransactAsync(async () =>
            {
                var ids = await sql.QueryAsync(Idle + " ORDER BY p.id LIMIT 500", [("cut", cut)], r => r.GetString(0));
                if (ids.Count == 0 || sql.Provider != DatabaseProvider.Postgres) return (ids.Count, await RemoveAsync(sql, ids));
                await LockOrder.PlayersAloneAsync(sql, ids);
                await sql.ExecAsync("SELECT id FROM players WHERE id = ANY(@ids) ORDER BY id FOR UPDATE", [("ids", ids.ToArray())]);
                // A statement of its own sees what committed while the locks were waited for.
                var still = await sql.QueryAsync(Idle + " AND p.id = ANY(@ids)", [("cut", cut), ("ids", ids.ToArray())], r => r.GetString(0));
                return (ids.Count, await RemoveAsync(sql, still));
            });
            total += removed;
            if (seen < 500) return total;
        }
    }

    private static async Task<long> RemoveAsync(Sql sql, List<string> ids)
    {
        foreach (var id in ids)
        {
            (string, object?)[] args = [("p", id)];
            await sql.ExecAsync("DELETE FROM consents WHERE token_hash IN (SELECT token_hash FROM tokens WHERE player_id = @p)", args);
            await sql.ExecAsync("DELETE FROM link_codes WHERE player_id = @p", args);
            await sql.ExecAsync("DELETE FROM event_batches WHERE player_id = @p", args);
            await sql.ExecAsync("DELETE FROM tokens WHERE player_id = @p", args);
            await sql.ExecAsync("DELETE FROM players WHERE id = @p", args);
        }
        return ids.Count;
    }
}
