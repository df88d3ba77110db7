using System.Data.Common;
using Quorrin.Server.Data;

namespace Quorrin.Server.Boards;

/// <summary>A best after a post, and its rank (null only when the ranks in Redis cannot answer right now).</summary>
public sealed record PostedBest(string Board, long Best, long? Rank);

/// <summary>A page of a board, with the cursors to the pages before and after it when there are such.</summary>
public sealed record BoardPage(List<ScoreRow> Entries, BoardCursor? Previous, BoardCursor? Next);

/// <summary>
/// Every statement of the leaderboards. A board is named by its kept key (a season's or a day's); entries order by
/// score, then the earlier best, then the player id, and ranks come from <see cref="RankCounts"/> in the transaction
/// of the post, or from Redis when it holds them.
/// </summary>
public sealed class BoardStore(Database db, RedisRanks? redis = null) : IAsyncDisposable
{
    private const string Columns = "b.player_id, p.name, b.score, b.achieved_ms";
    private const string Order = "b.score DESC, b.achieved_ms, b.player_id";
    private const string Reverse = "b.score, b.achieved_ms DESC, b.player_id DESC";

    private static ScoreRow Read(DbDataReader r) =>
        new(0, r.GetString(r.GetOrdinal("player_id")), r.GetString(r.GetOrdinal("name")), r.GetInt64(r.GetOrdinal("score")), r.GetInt64(r.GetOrdinal("achieved_ms")));

    /// <summary>
    /// Records the post on each board, keeps the player's best and answers it with its rank: one transaction for
    /// all the boards, so a post counts everywhere or nowhere.
    /// </summary>
    public async Task<List<PostedBest>> PostAsync(IReadOnlyList<string> boards, string playerId, long score, string day, long nowMs)
    {
        var posted = new List<(string board, ScoreRow best, bool raised, long ahead)>();
        await using (var sql = await db.OpenAsync())
        {
            await using var tx = await sql.BeginAsync();
            foreach (var board in boards)
            {
                // A write first: SQLite then holds the write lock for the whole transaction and never has to upgrade.
                await sql.ExecAsync("INSERT INTO score_posts (board, player_id, score, day, posted_ms) VALUES (@b, @p, @s, @d, @now)",
                    [("b", board), ("p", playerId), ("s", score), ("d", day), ("now", nowMs)]);
                var old = await BestAsync(sql, board, playerId, lockRow: true);
                if (old == null && await sql.ExecAsync(
                        "INSERT INTO best_scores (board, player_id, score, achieved_ms) VALUES (@b, @p, @s, @now) ON CONFLICT (board, player_id) DO NOTHING",
                        [("b", board), ("p", playerId), ("s", score), ("now", nowMs)]) == 0)
                    old = await BestAsync(sql, board, playerId, lockRow: true);   // the same player's other post was first
                var raised = old == null || score > old.Score;
                if (old != null && raised)
                    await sql.ExecAsync("UPDATE best_scores SET score = @s, achieved_ms = @now WHERE board = @b AND player_id = @p",
                        [("b", board), ("p", playerId), ("s", score), ("now", nowMs)]);
                var best = raised ? new ScoreRow(0, playerId, "", score, nowMs) : old!;
                var ahead = redis == null ? await RankCounts.AheadAsync(sql, board, best) : await RankCounts.TiesAheadAsync(sql, board, best);
                posted.Add((board, best, raised, ahead));
            }
            await tx.CommitAsync();
        }
        var answers = new List<PostedBest>();
        foreach (var (board, best, raised, ahead) in posted)
        {
            long? rank = ahead + 1;
            if (redis != null)
            {
                if (raised) await redis.RaiseAsync(board, playerId, best.Score);
                rank = await redis.HigherAsync(board, best.Score, () => AllBestsAsync(board)) is { } higher ? higher + ahead + 1 : null;
            }
            answers.Add(new PostedBest(board, best.Score, rank));
        }
        return answers;
    }

    private static Task<ScoreRow?> BestAsync(Sql sql, string board, string playerId, bool lockRow) =>
        sql.SingleAsync(
            "SELECT player_id, '' AS name, score, achieved_ms FROM best_scores WHERE board = @b AND player_id = @p" +
            (lockRow && sql.Provider == DatabaseProvider.Postgres ? " FOR UPDATE" : ""),
            [("b", board), ("p", playerId)], Read);

    private async Task<List<(string player, long score)>> AllBestsAsync(string board)
    {
        await using var sql = await db.OpenAsync();
        return await sql.QueryAsync("SELECT player_id, score FROM best_scores WHERE board = @b", [("b", board)],
            r => (r.GetString(r.GetOrdinal("player_id")), r.GetInt64(r.GetOrdinal("score"))));
    }

    private async Task<long?> RankAsync(Sql sql, string board, ScoreRow entry)
    {
        if (redis == null) return await RankCounts.AheadAsync(sql, board, entry) + 1;
        var ties = await RankCounts.TiesAheadAsync(sql, board, entry);
        return await redis.HigherAsync(board, entry.Score, () => AllBestsAsync(board)) is { } higher ? higher + ties + 1 : null;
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
    public async Task<(ScoreRow me, BoardPage page)?> AroundAsync(string board, string playerId, int around)
    {
        await using var sql = await db.OpenAsync();
        var mine = await sql.SingleAsync(
            $"SELECT {Columns} FROM best_scores b JOIN players p ON p.id = b.player_id WHERE b.board = @b AND b.player_id = @p",
            [("b", board), ("p", playerId)], Read);
        if (mine == null) return null;
        var rank = await RankAsync(sql, board, mine);
        var ahead = around > 0 ? await BeforeAsync(sql, board, mine, around) : [];
        var behind = await AfterAsync(sql, board, mine, around + 1);
        // Without a rank (Redis away) the entries still come in order, numbered from the player's place unknown: 0.
        var myRank = rank ?? 0;
        var entries = ahead.Select((r, i) => r with { Rank = rank is { } k ? k - ahead.Count + i : 0 }).ToList();
        var me = mine with { Rank = myRank };
        entries.Add(me);
        entries.AddRange(behind.Take(around).Select((r, i) => r with { Rank = rank is { } k ? k + 1 + i : 0 }));
        return (me, rank == null ? new BoardPage(entries, null, null) : Page(entries, behind.Count > around));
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
