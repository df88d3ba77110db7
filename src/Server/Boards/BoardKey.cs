namespace Quorrin.Server.Boards;

/// <summary>
/// A kept board, and for one that closes (a season, a day) how long its ranks stay in Redis: past that the
/// database's own counts answer for it, so closed boards do not fill Redis for ever.
/// </summary>
public sealed record BoardKey(string Key, DateTimeOffset? RedisUntil = null)
{
    public static implicit operator BoardKey(string key) => new(key);
}
