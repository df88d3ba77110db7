using System.Data.Common;

namespace Quorrin.Server.Data;

public sealed record DeviceRow(string Id, long CreatedMs, long LastUsedMs);

/// <summary>Players' tokens (one per linked machine), their chosen names, linking two machines and deleting a player.</summary>
public sealed class AccountStore(Database db)
{
    /// <summary>How long a use is remembered without writing it again: a busy player costs no write per request.</summary>
    private const long UseResolutionMs = 60_000;
    /// <summary>A device is named by the start of its token's hash: enough to tell machines apart, nothing to sign in with.</summary>
    public const int DeviceIdLength = 16;

    /// <summary>The player of a token used within <paramref name="idleMs"/>; a token idle longer is removed.</summary>
    public async Task<PlayerRow?> PlayerByTokenAsync(string tokenHash, long nowMs, long idleMs)
    {
        await using var sql = await db.OpenAsync();
        var row = await sql.SingleAsync(
            "SELECT p.id, p.name, COALESCE(t.last_used_ms, t.created_ms) AS used FROM tokens t JOIN players p ON p.id = t.player_id WHERE t.token_hash = @h",
            [("h", tokenHash)], r => new { Player = new PlayerRow(r.GetString(r.GetOrdinal("id")), r.GetString(r.GetOrdinal("name"))), Used = r.GetInt64(r.GetOrdinal("used")) });
        if (row == null) return null;
        if (nowMs - row.Used > idleMs)
        {
            await sql.ExecAsync("DELETE FROM tokens WHERE token_hash = @h", [("h", tokenHash)]);
            return null;
        }
        if (nowMs - row.Used > UseResolutionMs)
            await sql.ExecAsync("UPDATE tokens SET last_used_ms = @now WHERE token_hash = @h", [("now", nowMs), ("h", tokenHash)]);
        return row.Player;
    }

    /// <summary>Sets a chosen name; false when another player's chosen name folds to the same <paramref name="key"/>.</summary>
    public async Task<bool> SetNameAsync(string playerId, string name, string key)
    {
        await using var sql = await db.OpenAsync();
        try
        {
            var changed = await sql.ExecAsync(
                "UPDATE players SET name = @name, name_key = @k WHERE id = @id AND NOT EXISTS (SELECT 1 FROM players o WHERE o.name_key = @k AND o.id <> @id)",
                [("name", name), ("k", key), ("id", playerId)]);
            return changed > 0;
        }
        catch (DbException e) when (IsUniqueViolation(e)) { return false; }
    }

    private static bool IsUniqueViolation(DbException e) =>
        e is Npgsql.PostgresException { SqlState: "23505" } || e is Microsoft.Data.Sqlite.SqliteException { SqliteErrorCode: 19 };

    public async Task<List<DeviceRow>> DevicesAsync(string playerId)
    {
        await using var sql = await db.OpenAsync();
        return await sql.QueryAsync(
            "SELECT token_hash, created_ms, COALESCE(last_used_ms, created_ms) AS used FROM tokens WHERE player_id = @p ORDER BY created_ms, token_hash",
            [("p", playerId)], r => new DeviceRow(r.GetString(r.GetOrdinal("token_hash"))[..DeviceIdLength], r.GetInt64(r.GetOrdinal("created_ms")), r.GetInt64(r.GetOrdinal("used"))));
    }

    /// <summary>Ends the sign-in of one of the player's machines; false when the player has no such device.</summary>
    public async Task<bool> RevokeDeviceAsync(string playerId, string deviceId)
    {
        await using var sql = await db.OpenAsync();
        return await sql.ExecAsync("DELETE FROM tokens WHERE player_id = @p AND substr(token_hash, 1, @n) = @d",
            [("p", playerId), ("n", DeviceIdLength), ("d", deviceId)]) > 0;
    }

    /// <summary>
    /// Uses a link code: the calling machine's token now belongs to the code's player and a fresh token is issued;
    /// the board entries of the machine's old player join the code's player (the better score of each board stays),
    /// so one person is one entry. Null when the code is unknown, used or expired.
    /// </summary>
    public async Task<PlayerRow?> RedeemLinkCodeAsync(string codeHash, string oldTokenHash, string newTokenHash, long nowMs)
    {
        await using var sql = await db.OpenAsync();
        return await sql.TransactAsync(async () =>
        {
            // The players first, before any row is locked: their boards cannot change while the join moves them.
            var codeOwner = await sql.ScalarAsync<string?>("SELECT player_id FROM link_codes WHERE code_hash = @h", [("h", codeHash)]);
            if (codeOwner == null) return null;
            var old = await sql.ScalarAsync<string?>("SELECT player_id FROM tokens WHERE token_hash = @h", [("h", oldTokenHash)]);
            var joining = old != null && old != codeOwner;
            string[] players = joining ? [codeOwner, old!] : [codeOwner];
            await LockOrder.PlayersAloneAsync(sql, players);
            if (joining) await LockOrder.CountRowsAsync(sql, players);
            var owner = await sql.ScalarAsync<string?>(
                "UPDATE link_codes SET used = 1 WHERE code_hash = @h AND used = 0 AND expires_ms > @now RETURNING player_id",
                [("h", codeHash), ("now", nowMs)]);
            if (owner == null) return null;
            if (joining)
            {
                await sql.ExecAsync(
                    """
                    INSERT INTO best_scores (board, player_id, score, achieved_ms)
                    SELECT board, @owner, score, achieved_ms FROM best_scores WHERE player_id = @old ORDER BY board
                    ON CONFLICT (board, player_id) DO UPDATE SET score = excluded.score, achieved_ms = excluded.achieved_ms
                    WHERE excluded.score > best_scores.score
                    """,
                    [("owner", owner), ("old", old)]);
                await sql.ExecAsync("DELETE FROM best_scores WHERE player_id = @old", [("old", old)]);
                await sql.ExecAsync("UPDATE score_posts SET player_id = @owner WHERE player_id = @old", [("owner", owner), ("old", old)]);
            }
            await sql.ExecAsync("DELETE FROM tokens WHERE token_hash = @h", [("h", oldTokenHash)]);
            await sql.ExecAsync("INSERT INTO tokens (token_hash, player_id, created_ms, last_used_ms) VALUES (@h, @p, @now, @now)",
                [("h", newTokenHash), ("p", owner), ("now", nowMs)]);
            return await sql.SingleAsync("SELECT id, name FROM players WHERE id = @id", [("id", owner)],
                r => new PlayerRow(r.GetString(r.GetOrdinal("id")), r.GetString(r.GetOrdinal("name"))));
        });
    }

    /// <summary>The tables that hold a player's rows, by the column naming the player.</summary>
    private static readonly (string table, string column)[] PlayerRows =
    [
        ("tokens", "player_id"), ("saves", "player_id"), ("best_scores", "player_id"), ("score_posts", "player_id"),
        ("link_codes", "player_id"), ("events", "player_id"), ("event_batches", "player_id"), ("images", "player_id"),
        ("reports", "player_id"), ("players", "id"),
    ];

    /// <summary>Removes every row of the player, in one transaction; answers how many rows went.</summary>
    public async Task<long> DeletePlayerAsync(string playerId)
    {
        await using var sql = await db.OpenAsync();
        return await sql.TransactAsync(async () =>
        {
            await LockOrder.PlayersAloneAsync(sql, [playerId]);
            await LockOrder.CountRowsAsync(sql, [playerId]);
            long removed = 0;
            // The table and column names are the fixed list above; the player is a parameter.
            foreach (var (table, column) in PlayerRows)
                removed += await sql.ExecAsync("DELETE FROM " + table + " WHERE " + column + " = @p", [("p", playerId)]);
            removed += await sql.ExecAsync("DELETE FROM rate_counts WHERE rkey IN (@a, @b, @c, @d)",
                [("a", "score:" + playerId), ("b", "events:" + playerId), ("c", "upload:" + playerId), ("d", "link:" + playerId)]);
            return removed;
        });
    }
}
