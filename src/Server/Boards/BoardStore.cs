using System.Data.Common;
using Quorrin.Server.Data;

namespace Quorrin.Server.Boards;

/// <summary>A best after a post, and its rank.</summary>
public sealed record PostedBest(string Board, long Best, long Rank);

/// <summary>A page of a board, with the cursors to the pages before and after it when there are such.</summary>
public sealed record BoardPage(List<ScoreRow> Entries, BoardCursor? Previous, BoardCursor? Next);

/// <summary>
/// Every statement of the leaderboards. A board is named by its kept key (a season's, all time, a day's); entries
/// order by score, then the earlier best, then the player id. Ranks come from <see cref="RankCounts"/> (which the
/// post's own transaction keeps), or from Redis while it holds the board.
/// </summary>
public sealed class BoardStore(Database db, RedisRanks? redis = null, TimeProvider? time = null) : IAsyncDisposable
{
    private const string Columns = "b.player_id, p.name, b.score, b.achieved_ms";
    private const string Order = "b.score DESC, b.achieved_ms, b.player_id";
    private const string Reverse = "b.score, b.achieved_ms DESC, b.player_id DESC";

    private static ScoreRow Read(DbDataReader r) =>
        new(0, r.GetString(r.GetOrdinal("player_id")), r.GetString(r.GetOrdinal("name")), r.GetInt64(r.GetOrdinal("score")), r.GetInt64(r.GetOrdinal("achieved_ms")));

    /// <summary>
    /// Records the post on each board, keeps the player's best and answers it with its rank: one transaction for
    /// all the boards, so a post counts everywhere or nowhere. The ranks are read just after it commits, on the same
    /// connection, so no lock of the post is held while they are counted.
    /// </summary>
    /// <param name="posted">The board as the player posted to it: the one record of the post.</param>
    /// <param name="boards">The kept boards the score counts on (the season's, all time, the day's).</param>
    public async Task<List<PostedBest>> PostAsync(string posted, IReadOnlyList<BoardKey> boards, string playerId, long score, string day, long nowMs)
    {
        await using var sql = await db.OpenAsync();
        var raisedOn = await sql.TransactAsync(async () =>
        {
            var raised = new Dictionary<string, ScoreRow?>(StringComparer.Ordinal);
            // A write first: SQLite then holds the write lock for the whole transaction and never has to upgrade.
            // On PostgreSQL it takes the player's lock, so no link or delete of the player runs beside the post.
            await sql.ExecAsync("INSERT INTO score_posts (board, player_id, score, day, posted_ms) SELECT @b, @p, @s, @d, @now" + LockOrder.SharedPlayerFrom(sql),
                [("b", posted), ("p", playerId), ("s", score), ("d", day), ("now", nowMs), LockOrder.SharedPlayerArg(playerId)]);
            // Boards in key order (as links and deletes take them), so posts keep each other's count rows in one order too.
            foreach (var board in boards.Select(b => b.Key).Distinct().Order(StringComparer.Ordinal))
            {
                // One statement keeps the better best, so two posts of one player at once cannot both win; it answers
                // a row only when this post's score became the best.
                raised[board] = await sql.SingleAsync(
                    """
                    INSERT INTO best_scores (board, player_id, score, achieved_ms) VALUES (@b, @p, @s, @now)
                    ON CONFLICT (board, player_id) DO UPDATE SET score = excluded.score, achieved_ms = excluded.achieved_ms
                    WHERE excluded.score > best_scores.score
                    RETURNING player_id, '' AS name, score, achieved_ms
                    """,
                    [("b", board), ("p", playerId), ("s", score), ("now", nowMs)], Read);
            }
            return boards.Select(b => (board: b, raised: raised[b.Key])).ToList();
        });
        var answers = new List<PostedBest>();
        foreach (var (board, raised) in raisedOn)
        {
            // A best this post did not raise is read after the commit, out of SQLite's write lock.
            var best = raised ?? (await BestAsync(sql, board.Key, playerId))!;
            if (raised != null && InRedis(board)) await redis!.RaiseAsync(board.Key, playerId, best.Score, board.RedisUntil);
            answers.Add(new PostedBest(board.Key, best.Score, await RankAsync(sql, board, best)));
        }
        return answers;
    }

    private static Task<ScoreRow?> BestAsync(Sql sql, string board, string playerId) =>
        sql.SingleAsync("SELECT player_id, '' AS name, score, achieved_ms FROM best_scores WHERE board = @b AND player_id = @p",
            [("b", board), ("p", playerId)], Read);

    // On the asking request's own connection: requests waiting for the build hold theirs, and a build that needed
    // one more from the pool could wait for ever on a full pool.
    private static Task<List<(string player, long score)>> AllBestsAsync(Sql sql, string board) =>
        sql.QueryAsync("SELECT player_id, score FROM best_scores WHERE board = @b", [("b", board)],
            r => (r.GetString(r.GetOrdinal("player_id")), r.GetInt64(r.GetOrdinal("score"))));

    /// <summary>Whether the board's ranks are read from Redis: with Redis on, until a closed board has left it.</summary>
    private bool InRedis(BoardKey board) => redis != null && (board.RedisUntil == null || board.RedisUntil > (time ?? TimeProvider.System).GetUtcNow());

    private async Task<long> RankAsync(Sql sql, BoardKey board, ScoreRow entry)
    {
        if (!InRedis(board)) return await RankCounts.AheadAsync(sql, board.Key, entry) + 1;
        var ties = await RankCounts.TiesAheadAsync(sql, board.Key, entry);
        // Redis away: the database's own counts (kept all along) answer instead.
        return await redis!.HigherAsync(board.Key, entry.Score, () => AllBestsAsync(sql, board.Key), board.RedisUntil) is { } higher
            ? higher + ties + 1
            : await RankCounts.AheadAsync(sql, board.Key, entry) + 1;
    }

    /// <summary>Up to <paramref name="count"/> entries after the cursor (from the top without one).</summary>
    public async Task<BoardPage> PageAfterAsync(string board, BoardCursor? after, int count)
    {
        await using var sql = await db.OpenAsync();
        var rows = await AfterAsync(sql, board, after?.Key, count + 1);
        var first = (after?.Rank ?? 0) + 1;
        var entries = rows.Take(count).Select((r, i) => r with { Rank = first + i }).ToList();
        return Page(entries, rows.Count > count);
    }

    /// <summary>Up to <paramref name="count"/> entries just before the cursor.</summary>
    public async Task<BoardPage> PageBeforeAsync(string board, BoardCursor before, int count)
    {
        await using var sql = await db.OpenAsync();
        var rows = await BeforeAsync(sql, board, before.Key, count);
        var first = Math.Max(1, before.Rank - rows.Count);
        var entries = rows.Select((r, i) => r with { Rank = first + i }).ToList();
        return Page(entries, moreAfter: true);
    }

    private static BoardPage Page(List<ScoreRow> entries, bool moreAfter) => new(
        entries,
        entries.Count > 0 && entries[0].Rank > 1 ? BoardCursor.Of(entries[0]) : null,
        entries.Count > 0 && moreAfter ? BoardCursor.Of(entries[^1]) : null);

    /// <summary>The player's best with its rank and up to <paramref name="around"/> entries on each side; null when none.</summary>
    public async Task<(ScoreRow me, BoardPage page)?> AroundAsync(BoardKey key, string playerId, int around)
    {
        var board = key.Key;
        await using var sql = await db.OpenAsync();
        var mine = await sql.SingleAsync(
            $"SELECT {Columns} FROM best_scores b JOIN players p ON p.id = b.player_id WHERE b.board = @b AND b.player_id = @p",
            [("b", board), ("p", playerId)], Read);
        if (mine == null) return null;
        var rank = await RankAsync(sql, key, mine);
        var ahead = around > 0 ? await BeforeAsync(sql, board, mine, around) : [];
        var behind = await AfterAsync(sql, board, mine, around + 1);
        var entries = ahead.Select((r, i) => r with { Rank = rank - ahead.Count + i }).ToList();
        var me = mine with { Rank = rank };
        entries.Add(me);
        entries.AddRange(behind.Take(around).Select((r, i) => r with { Rank = rank + 1 + i }));
        return (me, Page(entries, behind.Count > around));
    }

    private static Task<List<ScoreRow>> AfterAsync(Sql sql, string board, ScoreRow? key, int count) =>
        key == null
            ? sql.QueryAsync($"SELECT {Columns} FROM best_scores b JOIN players p ON p.id = b.player_id WHERE b.board = @b ORDER BY {Order} LIMIT @n",
                [("b", board), ("n", count)], Read)
            : sql.QueryAsync(
                $"""
                SELECT {Columns} FROM best_scores b JOIN players p ON p.id = b.player_id
                WHERE b.board = @b AND b.score <= @s
                    AND (b.score < @s OR b.achieved_ms > @t OR (b.achieved_ms = @t AND b.player_id > @p))
                ORDER BY {Order} LIMIT @n
                """,
                [("b", board), ("s", key.Score), ("t", key.AchievedMs), ("p", key.PlayerId), ("n", count)], Read);

    private static async Task<List<ScoreRow>> BeforeAsync(Sql sql, string board, ScoreRow key, int count)
    {
        var rows = await sql.QueryAsync(
            $"""
            SELECT {Columns} FROM best_scores b JOIN players p ON p.id = b.player_id
            WHERE b.board = @b AND b.score >= @s
                AND (b.score > @s OR b.achieved_ms < @t OR (b.achieved_ms = @t AND b.player_id < @p))
            ORDER BY {Reverse} LIMIT @n
            """,
            [("b", board), ("s", key.Score), ("t", key.AchievedMs), ("p", key.PlayerId), ("n", count)], Read);
        rows.Reverse();
        return rows;
    }

    /// <summary>Counts every board's ranks again from the bests kept, in one transaction.</summary>
    public async Task RecountRanksAsync()
    {
        await using var sql = await db.OpenAsync();
        await using var tx = await sql.BeginAsync();
        await RankCounts.RecountAsync(sql);
        await tx.CommitAsync();
    }

    /// <summary>Whether ranks live outside the database, so bests moved or deleted there must be told to them.</summary>
    public bool RanksInRedis => redis != null;

    /// <summary>The boards the player has a best on, with it.</summary>
    public async Task<List<(string board, long score)>> BestsOfAsync(string playerId)
    {
        await using var sql = await db.OpenAsync();
        return await sql.QueryAsync("SELECT board, score FROM best_scores WHERE player_id = @p", [("p", playerId)],
            r => (r.GetString(r.GetOrdinal("board")), r.GetInt64(r.GetOrdinal("score"))));
    }

    /// <summary>
    /// After one player's bests joined another's in the database (a linked machine), the ranks held in Redis follow:
    /// the joined player has every board the other had, with the better best, and the other is on none.
    /// </summary>
    public async Task FollowJoinAsync(string gone, string owner)
    {
        if (redis == null) return;
        foreach (var (board, score) in await BestsOfAsync(owner))
        {
            await redis.RaiseAsync(board, owner, score);
            await redis.RemoveAsync(board, gone);
        }
    }

    /// <summary>After the player's bests were deleted in the database, the ranks held in Redis forget them too.</summary>
    public async Task ForgetAsync(string playerId, IEnumerable<string> boards)
    {
        if (redis == null) return;
        foreach (var board in boards) await redis.RemoveAsync(board, playerId);
    }

    public async Task<long> ScorePostCountAsync(string board, string playerId)
    {
        await using var sql = await db.OpenAsync();
        return await sql.ScalarAsync<long>("SELECT COUNT(*) FROM score_posts WHERE board = @b AND player_id = @p", [("b", board), ("p", playerId)]);
    }

    public async ValueTask DisposeAsync()
    {
        if (redis != null) await redis.DisposeAsync();
    }
}
