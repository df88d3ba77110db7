namespace Quorrin.Server.Data;

/// <summary>
/// Dashboard sessions and one-time links, kept by their hash so every server process sees a logout and a used
/// link at once.
/// </summary>
public sealed class AdminStore(Database db)
{
    public const string Session = "session", Link = "link";

    public async Task AddAsync(string idHash, string kind, long expiresMs, long nowMs)
    {
        await using var sql = await db.OpenAsync();
        await sql.ExecAsync("INSERT INTO admin_sessions (id_hash, kind, expires_ms) VALUES (@h, @k, @e)", [("h", idHash), ("k", kind), ("e", expiresMs)]);
        if (Random.Shared.Next(50) == 0)
            await sql.ExecAsync("DELETE FROM admin_sessions WHERE expires_ms < @now", [("now", nowMs)]);
    }

    /// <summary>Uses a one-time link: true once, while it has not expired.</summary>
    public async Task<bool> UseLinkAsync(string idHash, long nowMs)
    {
        await using var sql = await db.OpenAsync();
        return await sql.ExecAsync("DELETE FROM admin_sessions WHERE id_hash = @h AND kind = @k AND expires_ms > @now",
            [("h", idHash), ("k", Link), ("now", nowMs)]) > 0;
    }

    public async Task<bool> SessionValidAsync(string idHash, long nowMs)
    {
        await using var sql = await db.OpenAsync();
        return await sql.ScalarAsync<long>("SELECT COUNT(*) FROM admin_sessions WHERE id_hash = @h AND kind = @k AND expires_ms > @now",
            [("h", idHash), ("k", Session), ("now", nowMs)]) > 0;
    }

    public async Task EndAsync(string idHash)
    {
        await using var sql = await db.OpenAsync();
        await sql.ExecAsync("DELETE FROM admin_sessions WHERE id_hash = @h", [("h", idHash)]);
    }
}
