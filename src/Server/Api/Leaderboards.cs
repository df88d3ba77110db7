using System.Globalization;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Quorrin.Server.Data;
using Talvoro.Platform;

namespace Quorrin.Server;

/// <summary>
/// Leaderboards keep each player's best, and every score on them is proven by its replay (see
/// <see cref="ProvenScores"/>). A board also has one board per day of the endless track: the day is the track's seed
/// day (days since 1970-01-01 UTC), only today's or yesterday's can be posted to, and it is kept by its track (the
/// day with the seed offset of the time), so a changed offset never mixes two tracks on one board.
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

    private static async Task<string> BoardAsync(HttpContext http, string board, Store store) =>
        Day(http) is { } d ? DayBoard(board, d, await ProvenScores.SeedOffsetAsync(store)) : board;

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
        app.MapPost("/v1/leaderboards/{board}/scores", async (string board, HttpContext http, Store store, ReplayPool pool, RateLimiter limiter, ServerSettings s, TimeProvider time) =>
        {
            var p = await Input.PlayerAsync(http, store);
            board = Input.Identifier(board, "a leaderboard id");
            await Input.LimitAsync(limiter, "score:" + p.Id, s.ScorePostsPerMinute, TimeSpan.FromMinutes(1), "scores");
            var body = await Input.ReadJsonAsync<ScoreBody>(http);
            if (body.Score is not { } score || score < 0 || score > s.MaxScore) throw new ApiException(400, "score must be 0 to " + s.MaxScore);
            var today = Today(time);
            if (body.SeedDay is { } d && (d > today || d < today - OldestSeedDays)) throw new ApiException(400, "a run of day " + d + " no longer counts");
            var offset = await ProvenScores.SeedOffsetAsync(store);
            if (s.ProvenOnly)
            {
                if (body.SeedDay is not { } seedDay) throw ProvenScores.Refusal("a score counts only with the day of its track and its replay");
                await ProvenScores.CheckAsync(body.Replay, seedDay, offset, score, p.Id, pool);
            }
            var now = Input.NowMs(time);
            var day = Store.Day(now);
            var best = await store.PostScoreAsync(board, p.Id, score, day, now);
            long? dailyBest = null;
            if (body.SeedDay is { } seed && seed >= today - 1) dailyBest = await store.PostScoreAsync(DayBoard(board, seed, offset), p.Id, score, day, now);
            var mine = await store.AroundAsync(board, p.Id, 0);
            return Results.Json(new { accepted = true, best, rank = mine?.me.Rank, dailyBest });
        });

        app.MapGet("/v1/leaderboards/{board}/top", async (string board, HttpContext http, Store store) =>
        {
            board = Input.Identifier(board, "a leaderboard id");
            var countText = http.Request.Query["count"].ToString();
            var count = countText.Length == 0 ? 10 : int.TryParse(countText, out var c) && c is > 0 and <= MaxTop ? c : throw new ApiException(400, "count must be 1 to " + MaxTop);
            var rows = await store.TopAsync(await BoardAsync(http, board, store), count);
            return Results.Json(new { board, entries = rows.Select(Entry) });
        });

        app.MapGet("/v1/leaderboards/{board}/me", async (string board, HttpContext http, Store store) =>
        {
            var p = await Input.PlayerAsync(http, store);
            board = Input.Identifier(board, "a leaderboard id");
            var aroundText = http.Request.Query["around"].ToString();
            var around = aroundText.Length == 0 ? 3 : int.TryParse(aroundText, out var a) && a is >= 0 and <= MaxAround ? a : throw new ApiException(400, "around must be 0 to " + MaxAround);
            var mine = await store.AroundAsync(await BoardAsync(http, board, store), p.Id, around);
            if (mine == null) return Results.Json(new { board, rank = (long?)null, score = (long?)null, entries = Array.Empty<object>() });
            return Results.Json(new { board, rank = (long?)mine.Value.me.Rank, score = (long?)mine.Value.me.Score, entries = mine.Value.around.Select(Entry) });
        });
    }
}
