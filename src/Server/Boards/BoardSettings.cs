using Microsoft.Extensions.Configuration;

namespace Quorrin.Server.Boards;

/// <summary>
/// Where ranks are kept and when boards start again. <c>Boards:Provider</c> is "sql" (the database's own rank counts)
/// or "redis" (sorted sets at <c>Boards:Redis</c>, the database keeping the record); <c>Boards:Seasons:NAME</c> is
/// "none", "weekly" or "monthly" per board, the endless board weekly unless set.
/// </summary>
public sealed class BoardSettings
{
    public const string EndlessBoard = "endless";

    public bool UseRedis { get; init; }
    public string? RedisConfiguration { get; init; }
    /// <summary>Put before every Redis key, so several servers (or tests) can share one Redis.</summary>
    public string RedisPrefix { get; init; } = "quorrin:";
    public IReadOnlyDictionary<string, SeasonLength> Seasons { get; init; } = new Dictionary<string, SeasonLength>();

    public SeasonLength SeasonsOf(string board) =>
        Seasons.TryGetValue(board, out var length) ? length : board == EndlessBoard ? SeasonLength.Weekly : SeasonLength.None;

    /// <summary>Throws with the setting's name when a value is not one this server knows.</summary>
    public static BoardSettings From(IConfiguration c)
    {
        var provider = (c["Boards:Provider"] ?? "sql").Trim().ToLowerInvariant();
        if (provider is not ("sql" or "redis")) throw new InvalidOperationException("Boards:Provider must be sql or redis, not " + provider);
        var seasons = new Dictionary<string, SeasonLength>(StringComparer.Ordinal);
        foreach (var s in c.GetSection("Boards:Seasons").GetChildren())
            seasons[s.Key] = (s.Value ?? "").Trim().ToLowerInvariant() switch
            {
                "none" => SeasonLength.None,
                "weekly" => SeasonLength.Weekly,
                "monthly" => SeasonLength.Monthly,
                _ => throw new InvalidOperationException("Boards:Seasons:" + s.Key + " must be none, weekly or monthly, not " + s.Value),
            };
        var redis = c["Boards:Redis"];
        if (provider == "redis" && string.IsNullOrWhiteSpace(redis)) throw new InvalidOperationException("Boards:Redis (host:port) is needed for Boards:Provider redis");
        return new BoardSettings
        {
            UseRedis = provider == "redis",
            RedisConfiguration = redis,
            RedisPrefix = string.IsNullOrWhiteSpace(c["Boards:RedisPrefix"]) ? "quorrin:" : c["Boards:RedisPrefix"]!,
            Seasons = seasons,
        };
    }
}
