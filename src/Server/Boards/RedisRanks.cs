using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;
using StackExchange.Redis;

namespace Quorrin.Server.Boards;

/// <summary>
/// Ranks past one database: a sorted set per board (member the player, value minus the best, so the best comes
/// first) answers how many players score higher in O(log n). The database keeps the record; a board whose set was
/// never built here (Redis new, emptied, the set expired or evicted) is built again from it on first use: a built set
/// holds a mark of its own, so the mark goes whenever the set does. Writes only ever raise a best, so a rebuild and
/// posts made meanwhile can land in any order and agree.
/// </summary>
public sealed class RedisRanks : IAsyncDisposable
{
    private const int Batch = 5000;
    private readonly ConnectionMultiplexer redis;
    private readonly string prefix;
    private readonly ILogger log;
    private readonly ConcurrentDictionary<string, Lazy<Task>> building = new(StringComparer.Ordinal);

    public RedisRanks(BoardSettings settings, ILogger log)
    {
        var options = ConfigurationOptions.Parse(settings.RedisConfiguration!);
        // Redis down at start: the server starts, and the database answers ranks until Redis does.
        options.AbortOnConnectFail = false;
        options.ConnectTimeout = 5000;
        options.SyncTimeout = options.AsyncTimeout = 5000;
        // While Redis is away the database answers a rank at once instead of each request waiting for Redis.
        options.BacklogPolicy = BacklogPolicy.FailFast;
        redis = ConnectionMultiplexer.Connect(options);
        prefix = settings.RedisPrefix;
        this.log = log;
        // The endpoints only: the configuration may hold a password.
        log.LogInformation("Quorrin.Server - ranks in Redis at {Redis} ({State})", string.Join(", ", options.EndPoints.Select(EndPointText)),
            redis.IsConnected ? "connected" : "not reachable yet");
    }

    private static string EndPointText(System.Net.EndPoint e) => e switch
    {
        System.Net.DnsEndPoint d => d.Host + ":" + d.Port,
        System.Net.IPEndPoint ip => ip.ToString(),
        _ => e.GetType().Name,
    };

    private RedisKey Set(string board) => prefix + "board:" + board;

    /// <summary>The mark of a built set: above every best, so no count of higher scores ever includes it.</summary>
    private static readonly RedisValue BuiltMark = "~built";

    /// <summary>
    /// Raises the player's best in the board's set (a lower value than the one held changes nothing); a board that
    /// closes leaves Redis at <paramref name="until"/>.
    /// </summary>
    public async Task RaiseAsync(string board, string playerId, long best, DateTimeOffset? until = null)
    {
        try
        {
            var db = redis.GetDatabase();
            var add = db.SortedSetAddAsync(Set(board), playerId, -best, SortedSetWhen.LessThan);
            if (until is { } u) await Task.WhenAll(add, db.KeyExpireAsync(Set(board), u.UtcDateTime)).ConfigureAwait(false);
            else await add.ConfigureAwait(false);
        }
        catch (Exception e) when (e is RedisException or TimeoutException)
        {
            // The database has the best; the set catches up at the player's next better post or a rebuild.
            log.LogWarning("Quorrin.Server - Redis could not take a best on {Board}: {Error}", board, e.Message);
        }
    }

    /// <summary>Takes the player off the board's set (its best left the database by another way than a post).</summary>
    public async Task RemoveAsync(string board, string playerId)
    {
        try { await redis.GetDatabase().SortedSetRemoveAsync(Set(board), playerId).ConfigureAwait(false); }
        catch (Exception e) when (e is RedisException or TimeoutException)
        {
            log.LogWarning("Quorrin.Server - Redis could not drop a player from {Board}: {Error}", board, e.Message);
        }
    }

    /// <summary>How many players have a higher best than <paramref name="score"/>; null when Redis cannot answer.</summary>
    public async Task<long?> HigherAsync(string board, long score, Func<Task<List<(string player, long score)>>> readBoard, DateTimeOffset? until = null)
    {
        try
        {
            var db = redis.GetDatabase();
            var built = db.SortedSetScoreAsync(Set(board), BuiltMark);
            var count = db.SortedSetLengthAsync(Set(board), double.NegativeInfinity, -score, Exclude.Stop);
            if (await built.ConfigureAwait(false) != null) return await count.ConfigureAwait(false);
            await BuildAsync(board, readBoard, until).ConfigureAwait(false);
            return await db.SortedSetLengthAsync(Set(board), double.NegativeInfinity, -score, Exclude.Stop).ConfigureAwait(false);
        }
        catch (Exception e) when (e is RedisException or TimeoutException)
        {
            log.LogWarning("Quorrin.Server - Redis could not rank on {Board}: {Error}", board, e.Message);
            return null;
        }
    }

    private async Task BuildAsync(string board, Func<Task<List<(string player, long score)>>> readBoard, DateTimeOffset? until)
    {
        // One build per board at a time in this process; others asking meanwhile wait for it.
        var lazy = building.GetOrAdd(board, b => new Lazy<Task>(() => BuildNowAsync(b, readBoard, until)));
        try { await lazy.Value.ConfigureAwait(false); }
        finally { building.TryRemove(new KeyValuePair<string, Lazy<Task>>(board, lazy)); }
    }

    private async Task BuildNowAsync(string board, Func<Task<List<(string player, long score)>>> readBoard, DateTimeOffset? until)
    {
        var db = redis.GetDatabase();
        var rows = await readBoard().ConfigureAwait(false);
        RedisKey scratch = prefix + "building:" + board + ":" + Guid.NewGuid().ToString("N");
        try
        {
            for (var i = 0; i < rows.Count; i += Batch)
            {
                var entries = rows.Skip(i).Take(Batch).Select(r => new SortedSetEntry(r.player, -r.score)).ToArray();
                await db.SortedSetAddAsync(scratch, entries).ConfigureAwait(false);
            }
            // Merged into the live set in one step: a best posted during the build (already in the set) is kept
            // when it is higher than the one read.
            // The mark goes in with the bests, in the same step.
            await db.SortedSetAddAsync(scratch, BuiltMark, double.PositiveInfinity).ConfigureAwait(false);
            await db.SortedSetCombineAndStoreAsync(SetOperation.Union, Set(board), [Set(board), scratch], null, Aggregate.Min).ConfigureAwait(false);
            if (until is { } u) await db.KeyExpireAsync(Set(board), u.UtcDateTime).ConfigureAwait(false);
            log.LogInformation("Quorrin.Server - built the ranks of {Board} in Redis from {Count} bests", board, rows.Count);
        }
        finally { await db.KeyDeleteAsync(scratch).ConfigureAwait(false); }
    }

    public async ValueTask DisposeAsync() => await redis.DisposeAsync().ConfigureAwait(false);
}
