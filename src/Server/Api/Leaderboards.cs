using Microsoft.Extensions.DependencyInjection;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Quorrin.Server.Boards;
using Quorrin.Server.Data;
using Talvoro.Platform;

namespace Quorrin.Server;

/// <summary>
/// Leaderboards keep each player's best. A board also has one board per day of the endless track: the day is the
/// track's seed day (days since 1970-01-01 UTC), and only today's or yesterday's can be posted to; a score for it
/// counts there only when its replay reproduces it. A board may start again every week or month; its past seasons
/// stay readable with ?season=N, and every read pages on with the cursors it answers.
/// </summary>
public static class Leaderboards
{
    public const int MaxTop = 100, MaxAround = 25;

    public sealed record ScoreBody(long? Score, int? SeedDay, string? Replay);

    public static int Today(TimeProvider time) => WallClock.DayNumber(time.GetUtcNow().UtcDateTime);

    private static string Board(string board, int? day) => day is { } d ? board + "@" + d : board;

    private static int? Day(HttpContext http)
    {
        var text = http.Request.Query["day"].ToString();
        if (text.Length == 0) return null;
        return int.TryParse(text, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var d) && d < 1_000_000
            ? d : throw new ApiException(400, "day must be a day number (days since 1970-01-01)");
    }

    private static object Entry(ScoreRow r) => new
    {
        rank = r.Rank, playerId = r.PlayerId, name = r.Name, score = r.Score,
        dateUtc = DateTimeOffset.FromUnixTimeMilliseconds(r.AchievedMs).UtcDateTime,
    };

    /// <summary>The kept key of the board the request reads: a day's, a past season's or the current season's.</summary>
    private static (string key, Season? season) Target(string board, HttpContext http, BoardSettings boards, TimeProvider time)
    {
        var current = Season.At(boards.SeasonsOf(board), time.GetUtcNow());
        var day = Day(http);
        var text = http.Request.Query["season"].ToString();
        if (day != null)
            return text.Length == 0 ? (Board(board, day), null) : throw new ApiException(400, "a day's board has no seasons");
        if (text.Length == 0) return (current.Key(board), current);
        if (!int.TryParse(text, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var n) || n > current.Number)
            throw new ApiException(400, "season must be a season number up to the current one, " + current.Number);
        if (current.Length == SeasonLength.None && n != 0) throw new ApiException(400, "the board " + board + " has no seasons");
        var season = current with { Number = n };
        return (season.Key(board), season);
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
        app.MapPost("/v1/leaderboards/{board}/scores", async (string board, HttpContext http, Store store, BoardStore boards, BoardSettings boardSettings, RateLimiter limiter, ServerSettings s, TimeProvider time) =>
        {
            var p = await Input.PlayerAsync(http, store);
            board = Input.Identifier(board, "a leaderboard id");
            await Input.LimitAsync(limiter, "score:" + p.Id, s.ScorePostsPerMinute, TimeSpan.FromMinutes(1), "scores");
            var body = await Input.ReadJsonAsync<ScoreBody>(http);
            if (body.Score is not { } score || score < 0 || score > s.MaxScore) throw new ApiException(400, "score must be 0 to " + s.MaxScore);
            var today = Today(time);
            if (body.SeedDay is { } d && (d > today || d < today - 1)) throw new ApiException(400, "the daily board of day " + d + " is closed");
            string? dailyRefused = null;
            // The replay plays before the post so the post's one transaction is not held open meanwhile.
            if (body.SeedDay is { } seed && s.DailyNeedsReplay) dailyRefused = await DailyReplays.CheckAsync(body.Replay, seed, score, store, http.RequestServices.GetService<ServerMetrics>());
            var now = Input.NowMs(time);
            var season = Season.At(boardSettings.SeasonsOf(board), time.GetUtcNow());
            List<string> keys = [season.Key(board)];
            if (body.SeedDay is { } day && dailyRefused == null) keys.Add(Board(board, day));
            var posted = await boards.PostAsync(keys, p.Id, score, Store.Day(now), now);
            long? dailyBest = posted.Count > 1 ? posted[1].Best : null;
            return Results.Json(new { accepted = true, best = posted[0].Best, rank = posted[0].Rank, season = season.Number, dailyBest, dailyRefused });
        });

        app.MapGet("/v1/leaderboards/{board}/top", async (string board, HttpContext http, BoardStore boards, BoardSettings boardSettings, TimeProvider time) =>
        {
            board = Input.Identifier(board, "a leaderboard id");
            var countText = http.Request.Query["count"].ToString();
            var count = countText.Length == 0 ? 10 : int.TryParse(countText, out var c) && c is > 0 and <= MaxTop ? c : throw new ApiException(400, "count must be 1 to " + MaxTop);
            var (key, season) = Target(board, http, boardSettings, time);
            var after = Cursor(http, "after");
            var before = Cursor(http, "before");
            if (after != null && before != null) throw new ApiException(400, "after and before cannot both be given");
            var page = before != null ? await boards.PageBeforeAsync(key, before, count) : await boards.PageAfterAsync(key, after, count);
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
            var (key, season) = Target(board, http, boardSettings, time);
            var mine = await boards.AroundAsync(key, p.Id, around);
            if (mine == null) return Results.Json(new { board, season = SeasonInfo(season), rank = (long?)null, score = (long?)null, entries = Array.Empty<object>() });
            var (me, page) = mine.Value;
            return Results.Json(new
            {
                board, season = SeasonInfo(season), rank = me.Rank > 0 ? (long?)me.Rank : null, score = (long?)me.Score,
                entries = page.Entries.Select(Entry), previous = page.Previous?.ToString(), next = page.Next?.ToString(),
            });
        });
    }
}
