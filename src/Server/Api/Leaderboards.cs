using System.Globalization;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Quorrin.Server.Boards;
using Quorrin.Server.Data;
using Talvoro.Platform;

namespace Quorrin.Server;

/// <summary>
/// Leaderboards keep each player's best, and every score on them is proven by its replay (see
/// <see cref="ProvenScores"/>). A board also has one board per day of the endless track: the day is the track's seed
/// day (days since 1970-01-01 UTC), only today's or yesterday's can be posted to, and it is kept by its track (the
/// day with the seed offset of the time), so a changed offset never mixes two tracks on one board. A board may start
/// again every week or month; its past seasons stay readable with ?season=N and its all-time bests with ?season=all,
/// and every read pages on with the cursors it answers.
/// </summary>
public static class Leaderboards
{
    public const int MaxTop = 100, MaxAround = 25;
    /// <summary>How old a run may be to count on the all-time board (a machine long offline sends it late).</summary>
    public const int OldestSeedDays = 30;

    public sealed record ScoreBody(long? Score, int? SeedDay, string? Replay);

    public static int Today(TimeProvider time) => WallClock.DayNumber(time.GetUtcNow().UtcDateTime);

    /// <summary>The key of a day's board: offset 0 keeps the plain day, as boards were kept before offsets counted.</summary>
    public static string DayBoard(string board, int day, int offset) =>
        offset == 0 ? board + "@" + day.ToString(CultureInfo.InvariantCulture)
        : board + "@" + day.ToString(CultureInfo.InvariantCulture) + "~" + offset.ToString(CultureInfo.InvariantCulture);

    private static int? Day(HttpContext http)
    {
        var text = http.Request.Query["day"].ToString();
        if (text.Length == 0) return null;
        // NumberStyles.None takes digits only, so a sign or a space gives a 400, as does 1,000,000
        // or more. A missing or empty day returned null above and selects the all-time board.
        return int.TryParse(text, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var d) && d < 1_000_000
            ? d : throw new ApiException(400, "day must be a day number (days since 1970-01-01)");
    }

    private static object Entry(ScoreRow r) => new
    {
        rank = r.Rank, playerId = r.PlayerId, name = r.Name, score = r.Score,
        dateUtc = DateTimeOffset.FromUnixTimeMilliseconds(r.AchievedMs).UtcDateTime,
    };

    /// <summary>A week after its season, a season's ranks leave Redis (the database counts them as well).</summary>
    private static readonly TimeSpan SeasonGrace = TimeSpan.FromDays(7);

    private static BoardKey SeasonKey(string board, Season season) => new(season.Key(board), season.End + SeasonGrace);

    /// <summary>A day's board takes posts that day and the next; its ranks leave Redis a day after.</summary>
    private static BoardKey DayKey(string board, int day, int offset) =>
        new(DayBoard(board, day, offset), DateTimeOffset.UnixEpoch.AddDays(day + 3));

    /// <summary>The kept key of the board the request reads: a day's, a past season's or the current season's.</summary>
    private static async Task<(BoardKey key, Season? season)> TargetAsync(string board, HttpContext http, BoardSettings boards, TimeProvider time, Store store)
    {
        var current = Season.At(boards.SeasonsOf(board), time.GetUtcNow());
        var day = Day(http);
        var text = http.Request.Query["season"].ToString();
        if (day != null)
            return text.Length == 0 ? (DayKey(board, day.Value, await ProvenScores.SeedOffsetAsync(store)), null) : throw new ApiException(400, "a day's board has no seasons");
        if (text.Length == 0) return (SeasonKey(board, current), current);
        // Every season together: the all-time bests (with those kept before the board had seasons).
        if (text == "all") return (board, null);
        if (!int.TryParse(text, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var n) || n > current.Number)
            throw new ApiException(400, "season must be \"all\" or a season number up to the current one, " + current.Number);
        if (current.Length == SeasonLength.None && n != 0) throw new ApiException(400, "the board " + board + " has no seasons");
        var season = current with { Number = n };
        return (SeasonKey(board, season), season);
    }

    private static BoardCursor? Cursor(HttpContext http, string name)
    {
        var text = http.Request.Query[name].ToString();
        if (text.Length == 0) return null;
        return BoardCursor.TryParse(text) ?? throw new ApiException(400, name + " is not a cursor this server gave");
    }

    private static object? SeasonInfo(Season? s) => s == null ? null : new
    {
        number = s.Number, length = s.Length.ToString().ToLowerInvariant(), startUtc = s.Start?.UtcDateTime, endUtc = s.End?.UtcDateTime,
    };

    public static void Map(WebApplication app)
    {
        app.MapPost("/v1/leaderboards/{board}/scores", async (string board, HttpContext http, Store store, BoardStore boards, BoardSettings boardSettings, ReplayPool pool, RateLimiter limiter, ServerSettings s, TimeProvider time) =>
        {
            var p = await Input.PlayerAsync(http, store);
            board = Input.Identifier(board, "a leaderboard id");
            await Input.LimitAsync(limiter, "score:" + p.Id, s.ScorePostsPerMinute, TimeSpan.FromMinutes(1), "scores");
            var body = await Input.ReadJsonAsync<ScoreBody>(http);
            if (body.Score is not { } score || score < 0 || score > s.MaxScore) throw new ApiException(400, "score must be 0 to " + s.MaxScore);
            var today = Today(time);
            if (body.SeedDay is { } d && (d > today || d < today - OldestSeedDays)) throw new ApiException(400, "a run of day " + d + " no longer counts");
            var offset = await ProvenScores.SeedOffsetAsync(store);
            // The replay plays before the post so the post's one transaction is not held open meanwhile.
            if (s.ProvenOnly)
            {
                if (body.SeedDay is not { } seedDay) throw ProvenScores.Refusal("a score counts only with the day of its track and its replay");
                await ProvenScores.CheckAsync(body.Replay, seedDay, offset, score, p.Id, pool);
            }
            var now = Input.NowMs(time);
            var season = Season.At(boardSettings.SeasonsOf(board), time.GetUtcNow());
            List<BoardKey> keys = [SeasonKey(board, season)];
            var seasoned = season.Length != SeasonLength.None;
            if (seasoned) keys.Add(board);
            var daily = body.SeedDay is { } day && day >= today - 1;
            if (daily) keys.Add(DayKey(board, body.SeedDay!.Value, offset));
            var posted = await boards.PostAsync(board, keys, p.Id, score, Store.Day(now), now);
            long? dailyBest = daily ? posted[^1].Best : null;
            var allTime = seasoned ? new { best = posted[1].Best, rank = posted[1].Rank } : new { best = posted[0].Best, rank = posted[0].Rank };
            return Results.Json(new { accepted = true, best = posted[0].Best, rank = posted[0].Rank, season = season.Number, allTime, dailyBest });
        });

        app.MapGet("/v1/leaderboards/{board}/top", async (string board, HttpContext http, Store store, BoardStore boards, BoardSettings boardSettings, TimeProvider time) =>
        {
            board = Input.Identifier(board, "a leaderboard id");
            var countText = http.Request.Query["count"].ToString();
            var count = countText.Length == 0 ? 10 : int.TryParse(countText, out var c) && c is > 0 and <= MaxTop ? c : throw new ApiException(400, "count must be 1 to " + MaxTop);
            var (key, season) = await TargetAsync(board, http, boardSettings, time, store);
            var after = Cursor(http, "after");
            var before = Cursor(http, "before");
            if (after != null && before != null) throw new ApiException(400, "after and before cannot both be given");
            var page = before != null ? await boards.PageBeforeAsync(key.Key, before, count) : await boards.PageAfterAsync(key.Key, after, count);
            return Results.Json(new
            {
                board, season = SeasonInfo(season), entries = page.Entries.Select(Entry),
                previous = page.Previous?.ToString(), next = page.Next?.ToString(),
            });
        });

        app.MapGet("/v1/leaderboards/{board}/me", async (string board, HttpContext http, Store store, BoardStore boards, BoardSettings boardSettings, TimeProvider time) =>
        {
            var p = await Input.PlayerAsync(http, store);
            board = Input.Identifier(board, "a leaderboard id");
            var aroundText = http.Request.Query["around"].ToString();
            var around = aroundText.Length == 0 ? 3 : int.TryParse(aroundText, out var a) && a is >= 0 and <= MaxAround ? a : throw new ApiException(400, "around must be 0 to " + MaxAround);
            var (key, season) = await TargetAsync(board, http, boardSettings, time, store);
            var mine = await boards.AroundAsync(key, p.Id, around);
            if (mine == null) return Results.Json(new { board, season = SeasonInfo(season), rank = (long?)null, score = (long?)null, entries = Array.Empty<object>() });
            var (me, page) = mine.Value;
            return Results.Json(new
            {
                board, season = SeasonInfo(season), rank = (long?)me.Rank, score = (long?)me.Score,
                entries = page.Entries.Select(Entry), previous = page.Previous?.ToString(), next = page.Next?.ToString(),
            });
        });
    }
}
