using System.Data.Common;

namespace Quorrin.Server.Data;

public sealed record PlayerRow(string Id, string Name);
public sealed record SaveRow(string Name, long Version, long PlayedMs, string Description, byte[] Data, long ModifiedMs);
public sealed record ReportRow(long Id, string PlayerId, string PlayerName, long CreatedMs, string Message, string Logs, string? ImageId);
public sealed record EventIn(long AtMs, string Source, string Call, string Name, string? ParamsJson);

/// <summary>Every statement the server runs. Each method opens its own connection: nothing is kept between requests.</summary>
public sealed class Store(Database db)
{
    public Database Database => db;

    // ---------- players and tokens ----------

    public async Task CreatePlayerAsync(string id, string name, string tokenHash, long nowMs)
    {
        await using var sql = await db.OpenAsync();
        await using var tx = await sql.BeginAsync();
        await sql.ExecAsync("INSERT INTO players (id, name, created_ms) VALUES (@id, @name, @now)", [("id", id), ("name", name), ("now", nowMs)]);
        await sql.ExecAsync("INSERT INTO tokens (token_hash, player_id, created_ms) VALUES (@h, @id, @now)", [("h", tokenHash), ("id", id), ("now", nowMs)]);
        await tx.CommitAsync();
    }

    public async Task<PlayerRow?> PlayerAsync(string id)
    {
        await using var sql = await db.OpenAsync();
        return await sql.SingleAsync("SELECT id, name FROM players WHERE id = @id", [("id", id)], r => new PlayerRow(r.GetString(r.GetOrdinal("id")), r.GetString(r.GetOrdinal("name"))));
    }

    public async Task AddLinkCodeAsync(string playerId, string codeHash, long expiresMs, long nowMs)
    {
        await using var sql = await db.OpenAsync();
        await using var tx = await sql.BeginAsync();
        // One live code per player: a new code makes the older ones useless.
        await sql.ExecAsync("DELETE FROM link_codes WHERE player_id = @p OR expires_ms < @now", [("p", playerId), ("now", nowMs)]);
        await sql.ExecAsync("INSERT INTO link_codes (code_hash, player_id, expires_ms, used) VALUES (@h, @p, @e, 0)", [("h", codeHash), ("p", playerId), ("e", expiresMs)]);
        await tx.CommitAsync();
    }

    // ---------- rate limits (shared by every server process through the database) ----------

    /// <summary>Counts one hit of the key in the current window; answers the hits so far in it.</summary>
    /// <param name="bucket">The window's start, Unix milliseconds.</param>
    public async Task<long> HitAsync(string key, long bucket, long nowMs)
    {
        await using var sql = await db.OpenAsync();
        var hits = await sql.ScalarAsync<long>(
            "INSERT INTO rate_counts (rkey, bucket, hits) VALUES (@k, @b, 1) ON CONFLICT (rkey, bucket) DO UPDATE SET hits = rate_counts.hits + 1 RETURNING hits",
            [("k", key), ("b", bucket)]);
        if (Random.Shared.Next(200) == 0)
            await sql.ExecAsync("DELETE FROM rate_counts WHERE bucket < @old", [("old", nowMs - 86_400_000)]);
        return hits;
    }

    /// <summary>The hits of the key in the window starting at <paramref name="bucket"/>, counting none.</summary>
    public async Task<long> HitsAsync(string key, long bucket)
    {
        await using var sql = await db.OpenAsync();
        return await sql.ScalarAsync<long>("SELECT COALESCE(MAX(hits), 0) FROM rate_counts WHERE rkey = @k AND bucket = @b", [("k", key), ("b", bucket)]);
    }

    // ---------- saved games ----------

    public async Task<SaveRow?> ReadSaveAsync(string playerId, string name)
    {
        await using var sql = await db.OpenAsync();
        return await sql.SingleAsync(
            "SELECT name, version, played_ms, description, data, modified_ms FROM saves WHERE player_id = @p AND name = @n",
            [("p", playerId), ("n", name)], ReadSave);
    }

    private static SaveRow ReadSave(DbDataReader r) =>
        new(r.GetString(r.GetOrdinal("name")), r.GetInt64(r.GetOrdinal("version")), r.GetInt64(r.GetOrdinal("played_ms")),
            r.GetString(r.GetOrdinal("description")), (byte[])r.GetValue(r.GetOrdinal("data")), r.GetInt64(r.GetOrdinal("modified_ms")));

    /// <summary>
    /// Commits a version made on top of <paramref name="baseVersion"/>, only while that is still the stored one (or
    /// none is stored yet): one statement, so of two commits on the same version exactly one is taken. The other
    /// answers not kept with the stored version, for its client to merge with and commit again.
    /// </summary>
    public async Task<(bool kept, SaveRow stored)> CommitSaveAsync(string playerId, string name, long baseVersion, long playedMs, string description, byte[] data, long nowMs)
    {
        await using var sql = await db.OpenAsync();
        var changed = await sql.ExecAsync(
            """
            INSERT INTO saves (player_id, name, version, played_ms, description, data, modified_ms)
            VALUES (@p, @n, 1, @played, @d, @data, @now)
            ON CONFLICT (player_id, name) DO UPDATE SET
                version = saves.version + 1, played_ms = excluded.played_ms, description = excluded.description,
                data = excluded.data, modified_ms = excluded.modified_ms
            WHERE saves.version = @base
            """,
            [("p", playerId), ("n", name), ("played", playedMs), ("d", description), ("data", data), ("now", nowMs), ("base", baseVersion)]);
        var stored = await sql.SingleAsync(
            "SELECT name, version, played_ms, description, data, modified_ms FROM saves WHERE player_id = @p AND name = @n",
            [("p", playerId), ("n", name)], ReadSave);
        return (changed > 0, stored!);
    }

    // ---------- consent ----------

    public async Task<Dictionary<string, int>> ConsentsAsync(string tokenHash, string appId)
    {
        await using var sql = await db.OpenAsync();
        var rows = await sql.QueryAsync("SELECT consent_id, status FROM consents WHERE token_hash = @t AND app_id = @a",
            [("t", tokenHash), ("a", appId)], r => (r.GetString(r.GetOrdinal("consent_id")), Convert.ToInt32(r.GetValue(r.GetOrdinal("status")), System.Globalization.CultureInfo.InvariantCulture)));
        return rows.ToDictionary(x => x.Item1, x => x.Item2);
    }

    /// <summary>Writes the given statuses; a consent the record had not seen yet starts it.</summary>
    public async Task SetConsentsAsync(string tokenHash, string appId, IEnumerable<(string id, int status)> values, long nowMs)
    {
        await using var sql = await db.OpenAsync();
        await using var tx = await sql.BeginAsync();
        foreach (var (id, status) in values)
            await sql.ExecAsync(
                """
                INSERT INTO consents (token_hash, app_id, consent_id, status, updated_ms) VALUES (@t, @a, @c, @s, @now)
                ON CONFLICT (token_hash, app_id, consent_id) DO UPDATE SET status = excluded.status, updated_ms = excluded.updated_ms
                """,
                [("t", tokenHash), ("a", appId), ("c", id), ("s", status), ("now", nowMs)]);
        await tx.CommitAsync();
    }

    public async Task EnsureConsentsAsync(string tokenHash, string appId, IEnumerable<string> ids, long nowMs)
    {
        await using var sql = await db.OpenAsync();
        await using var tx = await sql.BeginAsync();
        foreach (var id in ids)
            await sql.ExecAsync(
                "INSERT INTO consents (token_hash, app_id, consent_id, status, updated_ms) VALUES (@t, @a, @c, 0, @now) ON CONFLICT (token_hash, app_id, consent_id) DO NOTHING",
                [("t", tokenHash), ("a", appId), ("c", id), ("now", nowMs)]);
        await tx.CommitAsync();
    }

    // ---------- remote settings ----------

    public async Task<Dictionary<string, string>> RemoteSettingsAsync()
    {
        await using var sql = await db.OpenAsync();
        var rows = await sql.QueryAsync("SELECT skey, svalue FROM remote_settings ORDER BY skey", null, r => (r.GetString(r.GetOrdinal("skey")), r.GetString(r.GetOrdinal("svalue"))));
        return rows.ToDictionary(x => x.Item1, x => x.Item2, StringComparer.Ordinal);
    }

    /// <summary>Sets the given values; a null value removes its key. Each change is kept with who made it and when.</summary>
    public async Task SetRemoteSettingsAsync(IEnumerable<KeyValuePair<string, string?>> values, long nowMs, string changedBy)
    {
        await using var sql = await db.OpenAsync();
        await using var tx = await sql.BeginAsync();
        foreach (var (k, v) in values)
        {
            if (v == null) await sql.ExecAsync("DELETE FROM remote_settings WHERE skey = @k", [("k", k)]);
            else
                await sql.ExecAsync(
                    "INSERT INTO remote_settings (skey, svalue, updated_ms) VALUES (@k, @v, @now) ON CONFLICT (skey) DO UPDATE SET svalue = excluded.svalue, updated_ms = excluded.updated_ms",
                    [("k", k), ("v", v), ("now", nowMs)]);
            await sql.ExecAsync("INSERT INTO remote_setting_changes (skey, svalue, changed_ms, changed_by) VALUES (@k, @v, @now, @by)",
                [("k", k), ("v", v), ("now", nowMs), ("by", changedBy)]);
        }
        await tx.CommitAsync();
    }

    // ---------- analytics ----------

    /// <summary>
    /// Stores a batch of events; a batch whose <paramref name="batchId"/> this player sent before is not stored again
    /// (its sender timed out after the server took it). Answers false for such a repeat.
    /// </summary>
    public async Task<bool> AddEventsAsync(string playerId, IReadOnlyList<EventIn> events, string? batchId = null, long nowMs = 0)
    {
        await using var sql = await db.OpenAsync();
        await using var tx = await sql.BeginAsync();
        if (batchId != null && await sql.ExecAsync(
                "INSERT INTO event_batches (player_id, batch_id, received_ms) VALUES (@p, @b, @now) ON CONFLICT (player_id, batch_id) DO NOTHING",
                [("p", playerId), ("b", batchId), ("now", nowMs)]) == 0)
            return false;
        foreach (var e in events)
            await sql.ExecAsync(
                "INSERT INTO events (player_id, day, at_ms, source, call, name, params) VALUES (@p, @d, @t, @s, @c, @n, @j)",
                [("p", playerId), ("d", Day(e.AtMs)), ("t", e.AtMs), ("s", e.Source), ("c", e.Call), ("n", e.Name), ("j", e.ParamsJson)]);
        // The days these events fall on are rolled up again by the next housekeeping pass.
        foreach (var day in events.Select(e => Day(e.AtMs)).Distinct())
            await sql.ExecAsync("INSERT INTO rollup_pending (day) VALUES (@d) ON CONFLICT (day) DO NOTHING", [("d", day)]);
        await tx.CommitAsync();
        return true;
    }

    public static string Day(long ms) => DateTimeOffset.FromUnixTimeMilliseconds(ms).UtcDateTime.ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture);

    public async Task<List<(string day, long value)>> PerDayAsync(string sinceDay, string? eventName, bool distinctPlayers)
    {
        await using var sql = await db.OpenAsync();
        var what = distinctPlayers ? "COUNT(DISTINCT player_id)" : "COUNT(*)";
        // Only the two fixed forms above are ever put in the text; the values are parameters.
        var text = eventName == null
            ? $"SELECT day, {what} AS value FROM events WHERE day >= @since AND source = 'analytics' GROUP BY day ORDER BY day"
            : $"SELECT day, {what} AS value FROM events WHERE day >= @since AND source = 'analytics' AND name = @n GROUP BY day ORDER BY day";
        return await sql.QueryAsync(text, [("since", sinceDay), ("n", eventName)],
            r => (r.GetString(r.GetOrdinal("day")), Convert.ToInt64(r.GetValue(r.GetOrdinal("value")), System.Globalization.CultureInfo.InvariantCulture)));
    }

    /// <summary>For each level start, the player and the level's parameters (JSON text).</summary>
    public async Task<List<(string player, string? json)>> EventParamsAsync(string eventName, string sinceDay)
    {
        await using var sql = await db.OpenAsync();
        return await sql.QueryAsync("SELECT player_id, params FROM events WHERE name = @n AND day >= @since AND source = 'analytics'",
            [("n", eventName), ("since", sinceDay)], r => (r.GetString(r.GetOrdinal("player_id")), r.IsDBNull(r.GetOrdinal("params")) ? null : r.GetString(r.GetOrdinal("params"))));
    }

    public async Task<long> CountEventsAsync(string playerId)
    {
        await using var sql = await db.OpenAsync();
        return await sql.ScalarAsync<long>("SELECT COUNT(*) FROM events WHERE player_id = @p", [("p", playerId)]);
    }

    // ---------- bug reports ----------

    public async Task AddImageAsync(string id, string playerId, string contentType, byte[] data, long nowMs, long expiresMs)
    {
        await using var sql = await db.OpenAsync();
        await sql.ExecAsync("INSERT INTO images (id, player_id, content_type, data, created_ms, expires_ms) VALUES (@id, @p, @c, @d, @now, @e)",
            [("id", id), ("p", playerId), ("c", contentType), ("d", data), ("now", nowMs), ("e", expiresMs)]);
    }

    public async Task<(string contentType, byte[] data)?> ImageAsync(string id, long nowMs)
    {
        await using var sql = await db.OpenAsync();
        var rows = await sql.QueryAsync("SELECT content_type, data FROM images WHERE id = @id AND expires_ms > @now",
            [("id", id), ("now", nowMs)], r => (r.GetString(r.GetOrdinal("content_type")), (byte[])r.GetValue(r.GetOrdinal("data"))));
        return rows.Count > 0 ? rows[0] : null;
    }

    /// <summary>
    /// Keeps a report; one whose <paramref name="clientId"/> the player sent before is not kept again. Answers the
    /// report's id and whether it was such a repeat.
    /// </summary>
    public async Task<(long id, bool repeated)> AddReportAsync(string playerId, string message, string keysJson, string logs, string? imageId, long nowMs, string? clientId = null)
    {
        await using var sql = await db.OpenAsync();
        var id = await sql.ScalarAsync<long?>(
            """
            INSERT INTO reports (player_id, created_ms, message, keys_json, logs, image_id, client_id) VALUES (@p, @now, @m, @k, @l, @i, @c)
            ON CONFLICT (player_id, client_id) DO NOTHING RETURNING id
            """,
            [("p", playerId), ("now", nowMs), ("m", message), ("k", keysJson), ("l", logs), ("i", imageId), ("c", clientId)]);
        if (id != null) return (id.Value, false);
        return (await sql.ScalarAsync<long>("SELECT id FROM reports WHERE player_id = @p AND client_id = @c", [("p", playerId), ("c", clientId)]), true);
    }

    public async Task<List<ReportRow>> RecentReportsAsync(int count)
    {
        await using var sql = await db.OpenAsync();
        return await sql.QueryAsync(
            """
            SELECT r.id, r.player_id, COALESCE(p.name, '') AS player_name, r.created_ms, r.message, r.logs, r.image_id
            FROM reports r LEFT JOIN players p ON p.id = r.player_id ORDER BY r.id DESC LIMIT @n
            """,
            [("n", count)], r => new ReportRow(r.GetInt64(r.GetOrdinal("id")), r.GetString(r.GetOrdinal("player_id")), r.GetString(r.GetOrdinal("player_name")),
                r.GetInt64(r.GetOrdinal("created_ms")), r.GetString(r.GetOrdinal("message")), r.GetString(r.GetOrdinal("logs")),
                r.IsDBNull(r.GetOrdinal("image_id")) ? null : r.GetString(r.GetOrdinal("image_id"))));
    }
}
