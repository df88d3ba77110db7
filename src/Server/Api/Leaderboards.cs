using Microsoft.Extensions.DependencyInjection;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Quorrin.Server.Data;
using Talvoro.Platform;

namespace Quorrin.Server;

/// <summary>
/// Leaderboards keep each player's best. A board also has one board per day of the endless track: the day is the
/// track's seed day (days since 1970-01-01 UTC), and only today's or yesterday's can be posted to; a score for it
/// counts there only when its replay reproduces it.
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

    public static void Map(WebApplication app)
    {
        app.MapPost("/v1/leaderboards/{board}/scores", async (string board, HttpContext http, Store store, RateLimiter limiter, ServerSettings s, TimeProvider time) =>
        {
            var p = await Input.PlayerAsync(http, store);
            board = Input.Identifier(board, "a leaderboard id");
            await Input.LimitAsync(limiter, "score:" + p.Id, s.ScorePostsPerMinute, TimeSpan.FromMinutes(1), "scores");
            var body = await Input.ReadJsonAsync<ScoreBody>(http);
            if (body.Score is not { } score || score < 0 || score > s.MaxScore) throw new ApiException(400, "score must be 0 to " + s.MaxScore);
            var today = Today(time);
            if (body.SeedDay is { } d && (d > today || d < today - 1)) throw new ApiException(400, "the daily board of day " + d + " is closed");
            var now = Input.NowMs(time);
            var day = Store.Day(now);
            var best = await store.PostScoreAsync(board, p.Id, score, day, now);
            long? dailyBest = null;
            string? dailyRefused = null;
            if (body.SeedDay is { } seed)
            {
                dailyRefused = s.DailyNeedsReplay ? await DailyReplays.CheckAsync(body.Replay, seed, score, store, http.RequestServices.GetService<ServerMetrics>()) : null;
                if (dailyRefused == null) dailyBest = await store.PostScoreAsync(Board(board, seed), p.Id, score, day, now);
            }
            var mine = await store.AroundAsync(board, p.Id, 0);
            return Results.Json(new { accepted = true, best, rank = mine?.me.Rank, dailyBest, dailyRefused });
        });

        app.MapGet("/v1/leaderboards/{board}/top", async (string board, HttpContext http, Store store) =>
        {
            board = Input.Identifier(board, "a leaderboard id");
            var countText = http.Request.Query["count"].ToString();
            var count = countText.Length == 0 ? 10 : int.TryParse(countText, out var c) && c is > 0 and <= MaxTop ? c : throw new ApiException(400, "count must be 1 to " + MaxTop);
            var rows = await store.TopAsync(Board(board, Day(http)), count);
            return Results.Json(new { board, entries = rows.Select(Entry) });
        });

        app.MapGet("/v1/leaderboards/{board}/me", async (string board, HttpContext http, Store store) =>
        {
            var p = await Input.PlayerAsync(http, store);
            board = Input.Identifier(board, "a leaderboard id");
            var aroundText = http.Request.Query["around"].ToString();
            var around = aroundText.Length == 0 ? 3 : int.TryParse(aroundText, out var a) && a is >= 0 and <= MaxAround ? a : throw new ApiException(400, "around must be 0 to " + MaxAround);
            var mine = await store.AroundAsync(Board(board, Day(http)), p.Id, around);
            if (mine == null) return Results.Json(new { board, rank = (long?)null, score = (long?)null, entries = Array.Empty<object>() });
            return Results.Json(new { board, rank = (long?)mine.Value.me.Rank, score = (long?)mine.Value.me.Score, entries = mine.Value.around.Select(Entry) });
        });
    }
}
