/*
 * Ages stored records by moving a running server's clock, has housekeeping run, and counts the
 * rows left, which ties a deletion to the stretch of time just passed. PassAsync asks for the pass
 * over HTTP, while CountAsync and Data.Rollups read the database directly. Moving the clock
 * deletes nothing by itself, so a pass has to come between an advance and the counts; only the
 * restart test waits for the server's own pass. The two sealed subclasses run the same tests on
 * SQLite and PostgreSQL.
 */
using System.Net.Http.Headers;
using System.Text;

namespace Quorrin.Server.Tests;

/// <summary>Each retention rule on the server's own clock, moved by hand, and the roll-ups that outlive the events.</summary>
public abstract class RetentionTests
{
    protected abstract Backend Backend { get; }

    private static readonly byte[] Png = Convert.FromBase64String(
        "iVBORw0KGgoAAAANSUhEUgAAAAIAAAACCAIAAAD91JpzAAAAEklEQVR4nGP4z8DAAMIM/4EAAB/uBfsL2WiLAAAAAElFTkSuQmCC");

    /// <summary>
    /// The counts that follow a call rely on the pass being finished by the time its answer
    /// arrives.
    /// </summary>
    private static async Task PassAsync(RunningServer s)
    {
        using var m = new HttpRequestMessage(HttpMethod.Post, s.Url + "/admin/housekeeping");
        m.Headers.Add("X-Admin-Key", RunningServer.AdminKey);
        using var r = await s.Http.SendAsync(m);
        Assert.Equal(200, (int)r.StatusCode);
    }

    /// <summary>
    /// Both table and where are joined into the SQL as plain text, so callers pass literals and ids
    /// the server issued. The default condition counts the whole table.
    /// </summary>
    private static async Task<long> CountAsync(RunningServer s, string table, string where = "1 = 1")
    {
        await using var sql = await s.OpenStore().Database.OpenAsync();
        return await sql.ScalarAsync<long>("SELECT COUNT(*) FROM " + table + " WHERE " + where);
    }

    private static async Task UploadAsync(RunningServer s, string token, int expirationSeconds)
    {
        var part = new ByteArrayContent(Png);
        part.Headers.ContentType = new MediaTypeHeaderValue("image/png");
        var (status, _) = await s.SendAsync(HttpMethod.Post, "/1/upload?expiration=" + expirationSeconds, token,
            content: new MultipartFormDataContent { { part, "image", "image.png" } });
        Assert.Equal(200, status);
    }

    /// <summary>
    /// The advances add up: the checks stand at day 1, 31, 91 and 181, each just past a limit. An
    /// advance changed early on shifts all the later checks.
    /// </summary>
    [SkippableFact]
    public async Task Old_records_go_by_their_rules_and_the_roll_ups_stay()
    {
        // Scores as posted: the proof of runs has its own tests.
        await using var s = await RunningServer.StartAsync(Backend, new() { ["Leaderboards:ProvenOnly"] = "false" });
        // Signs in and does nothing more, in contrast to the player below, who posts events and a
        // score; the check at day 31 rests on that difference.
        var idle = await s.SignInAsync();
        var player = await s.SignInAsync();
        // Taken before the clock moves, because the roll-ups are asked for this day 91 days later.
        var firstDay = Data.Store.Day(s.Time.GetUtcNow().ToUnixTimeMilliseconds());
        await s.SendAsync(HttpMethod.Post, "/v1/events", player.Token,
            new { source = "analytics", events = new[] { new { call = "event", name = "LevelStart", @params = new { index = 0 } } } });
        await s.SendAsync(HttpMethod.Post, "/v1/leaderboards/endless/scores", player.Token, new { score = 120 });
        await s.SendAsync(HttpMethod.Post, "/v1/players/me/link-code", player.Token);
        await s.SendAsync(HttpMethod.Post, "/v1/reports", player.Token, new { message = "user_report", logs = new[] { "a line" } });
        await UploadAsync(s, player.Token, 60);
        // Asks for 150 days, yet the image is expected to be gone at day 91: the retention limit
        // cuts a longer requested expiration short.
        await UploadAsync(s, player.Token, 150 * 86_400);
        // With no time passed, this pass must leave both images and the link code, so their later
        // loss is down to age.
        await PassAsync(s);
        Assert.Equal(2, await CountAsync(s, "images"));
        Assert.Equal(1, await CountAsync(s, "link_codes"));

        // A day on: the short-lived screenshot, the used-up link code and the rate counters are gone; nothing else.
        s.Time.Advance(TimeSpan.FromDays(1));
        await PassAsync(s);
        Assert.Equal(1, await CountAsync(s, "images"));
        Assert.Equal(0, await CountAsync(s, "link_codes"));
        Assert.Equal(0, await CountAsync(s, "rate_counts"));
        Assert.Equal(1, await CountAsync(s, "events"));
        Assert.Equal(200, (await s.SendAsync(HttpMethod.Get, "/v1/players/me", idle.Token)).status);

        // A month on: the player who signed in and never played is gone with its token; the one who played stays.
        s.Time.Advance(TimeSpan.FromDays(30));
        // Signed in just before the pass and without any play, this player must stay: not having
        // played counts only once the account is old enough.
        var fresh = await s.SignInAsync();
        await PassAsync(s);
        Assert.Equal(401, (await s.SendAsync(HttpMethod.Get, "/v1/players/me", idle.Token)).status);
        // A 401 shows only that the token is refused; the count shows that its row is gone too.
        Assert.Equal(0, await CountAsync(s, "tokens", "player_id = '" + idle.PlayerId + "'"));
        Assert.Equal(200, (await s.SendAsync(HttpMethod.Get, "/v1/players/me", player.Token)).status);
        Assert.Equal(200, (await s.SendAsync(HttpMethod.Get, "/v1/players/me", fresh.Token)).status);

        // Past 90 days: the events, the score posts and the older screenshot; the best score, the report and the
        // dashboard's roll-up of that first day stay.
        s.Time.Advance(TimeSpan.FromDays(60));
        await PassAsync(s);
        Assert.Equal(0, await CountAsync(s, "events"));
        Assert.Equal(0, await CountAsync(s, "score_posts"));
        Assert.Equal(0, await CountAsync(s, "images"));
        Assert.Equal(2, await CountAsync(s, "best_scores"));   // the season's best and the all-time one
        Assert.Equal(1, await CountAsync(s, "reports"));
        var rollups = new Data.Rollups(s.OpenStore().Database);
        // The idle player signed in on the same day but sent no event, so one player is expected.
        // A lost roll-up reads as 0 here and fails the comparison instead of throwing.
        Assert.Equal(1, (await rollups.PlayersPerDayAsync(firstDay)).GetValueOrDefault(firstDay));
        Assert.Equal([(0, 1L)], await rollups.FurthestLevelsAsync(firstDay));

        // Past 180 days: the report.
        s.Time.Advance(TimeSpan.FromDays(90));
        await PassAsync(s);
        Assert.Equal(0, await CountAsync(s, "reports"));
        // The account outlives the events and score posts that showed it was played.
        Assert.Equal(200, (await s.SendAsync(HttpMethod.Get, "/v1/players/me", player.Token)).status);
    }

    [SkippableFact]
    public async Task The_background_pass_runs_at_start_without_being_asked()
    {
        await using var s = await RunningServer.StartAsync(Backend);
        var p = await s.SignInAsync();
        var now = s.Time.GetUtcNow().ToUnixTimeMilliseconds();
        // Stored directly with an expiry already a minute past, so the image is due for removal
        // without moving the clock or calling PassAsync.
        await s.OpenStore().AddImageAsync("i" + new string('0', 24), p.PlayerId, "image/png", Png, now - 120_000, now - 60_000);
        await s.RestartAsync();
        // Starts at 1 so that the loop is entered. Up to 600 tries with 50 ms between them give
        // the background pass about 30 seconds of real time, which the hand-moved clock does not
        // affect.
        var left = 1L;
        for (var i = 0; i < 600 && left > 0; i++)
        {
            left = await CountAsync(s, "images");
            if (left > 0) await Task.Delay(50);
        }
        Assert.Equal(0, left);
    }

    /// <summary>
    /// With the four limits set to 2 days, everything is still there at day 1 and gone at day 3,
    /// far sooner than in the test above.
    /// </summary>
    [SkippableFact]
    public async Task Each_rule_follows_its_setting()
    {
        await using var s = await RunningServer.StartAsync(Backend, new()
        {
            ["Retention:EventDays"] = "2", ["Retention:ScorePostDays"] = "2", ["Retention:ReportDays"] = "2", ["Retention:ImageDays"] = "2",
            ["Leaderboards:ProvenOnly"] = "false",
        });
        var p = await s.SignInAsync();
        await s.SendAsync(HttpMethod.Post, "/v1/events", p.Token, new { source = "analytics", events = new[] { new { call = "event", name = "X" } } });
        await s.SendAsync(HttpMethod.Post, "/v1/leaderboards/endless/scores", p.Token, new { score = 5 });
        await s.SendAsync(HttpMethod.Post, "/v1/reports", p.Token, new { message = "user_report", logs = new[] { "l" } });
        // The 150 days asked for keep the image's own expiration out of play, leaving ImageDays to
        // remove it.
        await UploadAsync(s, p.Token, 150 * 86_400);
        s.Time.Advance(TimeSpan.FromDays(1));
        await PassAsync(s);
        foreach (var table in new[] { "events", "score_posts", "reports", "images" }) Assert.Equal(1, await CountAsync(s, table));
        s.Time.Advance(TimeSpan.FromDays(2));
        await PassAsync(s);
        foreach (var table in new[] { "events", "score_posts", "reports", "images" }) Assert.Equal(0, await CountAsync(s, table));
    }

    [SkippableFact]
    public async Task Events_that_arrive_late_are_rolled_into_their_own_day()
    {
        await using var s = await RunningServer.StartAsync(Backend);
        var a = await s.SignInAsync();
        var b = await s.SignInAsync();
        var now = s.Time.GetUtcNow();
        var threeDaysAgo = now.AddDays(-3);
        var day = Data.Store.Day(threeDaysAgo.ToUnixTimeMilliseconds());
        // Carries its own time, so the event belongs to the day it happened and not to the day it
        // arrived.
        object Start(int index, DateTimeOffset at) => new { call = "event", name = "LevelStart", time = at.ToString("O"), @params = new { index } };
        // The higher index comes first, so taking the last event received would give 0 and not the
        // expected 1.
        await s.SendAsync(HttpMethod.Post, "/v1/events", a.Token, new { source = "analytics", events = new[] { Start(1, threeDaysAgo), Start(0, threeDaysAgo) } });
        // Rolls the day up with the first player alone; the pass after the next batch must then
        // bring an already rolled-up day up to date.
        await PassAsync(s);
        // An offline batch of the same day, synced now, and one event with a level index the funnel cannot use.
        await s.SendAsync(HttpMethod.Post, "/v1/events", b.Token, new { source = "analytics", events = new object[] { Start(4, threeDaysAgo),
            new { call = "event", name = "LevelStart", time = threeDaysAgo.ToString("O"), @params = new { index = "four" } } } });
        await PassAsync(s);
        var rollups = new Data.Rollups(s.OpenStore().Database);
        Assert.Equal(2, (await rollups.PlayersPerDayAsync(day))[day]);
        // Two events from each player: the one with the unusable index still counts as an event,
        // though it adds nothing to the furthest levels below.
        Assert.Equal(4, (await rollups.EventsPerDayAsync(day, "LevelStart"))[day]);
        Assert.Equal([(1, 1L), (4, 1L)], await rollups.FurthestLevelsAsync(day));
    }
}

public sealed class SqliteRetentionTests : RetentionTests
{
    protected override Backend Backend => Backend.Sqlite;
}

/// <summary>
/// Skipped, not failed, when no PostgreSQL connection is configured: RunningServer.StartAsync
/// decides that before it creates anything.
/// </summary>
public sealed class PostgresRetentionTests : RetentionTests
{
    protected override Backend Backend => Backend.Postgres;
}
