using System.Text.Json;
using Quorrin.Server.Boards;
using Talvoro.TestSupport;

namespace Quorrin.Server.Tests;

/// <summary>Ranks, paging and seasons of the boards over real HTTP, on SQLite, PostgreSQL and PostgreSQL with Redis.</summary>
public abstract class BoardRankTests
{
    protected abstract Backend Backend { get; }
    protected virtual bool WithRedis => false;

    private sealed record Expected(RunningServer.Player Player, long Score, long AchievedMs);

    private async Task<(RunningServer server, TestRedis? redis)> Start(Dictionary<string, string?>? extra = null)
    {
        var redis = WithRedis ? TestRedis.Open() : null;
        var settings = redis?.Settings() ?? new();
        // Ranks and seasons take scores as posted here; the proof of runs has its own tests.
        settings["Leaderboards:ProvenOnly"] = "false";
        if (extra != null) foreach (var (k, v) in extra) settings[k] = v;
        return (await RunningServer.StartAsync(Backend, settings), redis);
    }

    protected static async Task<long?> Post(RunningServer s, RunningServer.Player p, long score, string board = "endless")
    {
        var (status, body) = await s.SendAsync(HttpMethod.Post, "/v1/leaderboards/" + board + "/scores", p.Token, new { score });
        Assert.Equal(200, status);
        return body.GetProperty("rank").ValueKind == JsonValueKind.Null ? null : body.GetProperty("rank").GetInt64();
    }

    private static List<Expected> Order(IEnumerable<Expected> bests) =>
        bests.OrderByDescending(e => e.Score).ThenBy(e => e.AchievedMs).ThenBy(e => e.Player.PlayerId, StringComparer.Ordinal).ToList();

    /// <summary>
    /// Players posting scores on both sides of every count boundary (255/256, 65535/65536, the top), ties at the
    /// same moment and at different ones, better and worse posts: every rank a post and a read answer is the
    /// player's place in the board's order, also after bests are deleted behind the server's back.
    /// </summary>
    [SkippableFact]
    public async Task Every_rank_is_the_players_place_in_the_order_across_count_boundaries_ties_and_deletes()
    {
        var (s, redis) = await Start();
        await using var _ = s;
        await using var __ = redis;
        var random = new Random(27);
        long[] edges = [0, 1, 255, 256, 257, 511, 65_535, 65_536, 65_537, 131_071, 9_999_999, 10_000_000];
        var bests = new Dictionary<string, Expected>();
        var players = new List<RunningServer.Player>();
        for (var i = 0; i < 60; i++) players.Add(await s.SignInAsync());
        for (var round = 0; round < 3; round++)
            foreach (var p in players)
            {
                var score = random.Next(3) == 0 ? edges[random.Next(edges.Length)] : random.Next(0, 70_000);
                if (random.Next(4) == 0) s.Time.Advance(TimeSpan.FromMilliseconds(1 + random.Next(3)));
                var rank = await Post(s, p, score);
                var now = s.Time.GetUtcNow().ToUnixTimeMilliseconds();
                if (!bests.TryGetValue(p.PlayerId, out var old) || score > old.Score) bests[p.PlayerId] = new Expected(p, score, now);
                var order = Order(bests.Values);
                Assert.Equal(order.FindIndex(e => e.Player.PlayerId == p.PlayerId) + 1, rank);
            }

        async Task CheckEveryRead()
        {
            var order = Order(bests.Values);
            foreach (var p in players.Where(p => bests.ContainsKey(p.PlayerId)))
            {
                var (_, me) = await s.SendAsync(HttpMethod.Get, "/v1/leaderboards/endless/me?around=0", p.Token);
                Assert.Equal(order.FindIndex(e => e.Player.PlayerId == p.PlayerId) + 1, me.GetProperty("rank").GetInt64());
                Assert.Equal(bests[p.PlayerId].Score, me.GetProperty("score").GetInt64());
            }
        }
        await CheckEveryRead();

        // A rule that removes players deletes their bests straight in the database: the counts follow.
        await using (var store = s.OpenStore().Database)
        await using (var sql = await store.OpenAsync())
            foreach (var gone in players.Take(10))
            {
                await sql.ExecAsync("DELETE FROM best_scores WHERE player_id = @p", [("p", gone.PlayerId)]);
                bests.Remove(gone.PlayerId);
            }
        if (redis != null) return;
        await CheckEveryRead();
        // Counted again from scratch (as after bests written with the triggers off), every rank is the same.
        await using (var store = s.OpenStore().Database)
        {
            await using (var sql = await store.OpenAsync()) await sql.ExecAsync("UPDATE rank_counts SET n = n + 1");
            await new BoardStore(store).RecountRanksAsync();
        }
        await CheckEveryRead();
    }

    [SkippableFact]
    public async Task Pages_walk_the_whole_board_forward_and_back_by_cursor_and_around_me_pages_on_from_the_player()
    {
        var (s, redis) = await Start();
        await using var _ = s;
        await using var __ = redis;
        var expected = new List<Expected>();
        for (var i = 0; i < 23; i++)
        {
            var p = await s.SignInAsync();
            var score = (i * 37) % 10 * 100;   // many ties
            await Post(s, p, score);
            expected.Add(new Expected(p, score, s.Time.GetUtcNow().ToUnixTimeMilliseconds()));
            if (i % 3 == 0) s.Time.Advance(TimeSpan.FromSeconds(1));
        }
        var order = Order(expected);

        var seen = new List<(long rank, string id)>();
        string? next = null;
        var pages = 0;
        do
        {
            var (st, page) = await s.SendAsync(HttpMethod.Get, "/v1/leaderboards/endless/top?count=5" + (next != null ? "&after=" + next : ""));
            Assert.Equal(200, st);
            seen.AddRange(page.GetProperty("entries").EnumerateArray().Select(e => (e.GetProperty("rank").GetInt64(), e.GetProperty("playerId").GetString()!)));
            next = page.GetProperty("next").GetString();
            pages++;
        } while (next != null && pages < 10);
        Assert.Equal(order.Select((e, i) => ((long)i + 1, e.Player.PlayerId)), seen);
        Assert.Equal(5, pages);

        // From the player in the middle: around it, then one page up and one down.
        var mid = order[11].Player;
        var (_, me) = await s.SendAsync(HttpMethod.Get, "/v1/leaderboards/endless/me?around=2", mid.Token);
        Assert.Equal(12, me.GetProperty("rank").GetInt64());
        Assert.Equal(order.Skip(9).Take(5).Select(e => e.Player.PlayerId), me.GetProperty("entries").EnumerateArray().Select(e => e.GetProperty("playerId").GetString()));
        var (_, up) = await s.SendAsync(HttpMethod.Get, "/v1/leaderboards/endless/top?count=4&before=" + me.GetProperty("previous").GetString());
        Assert.Equal([6L, 7, 8, 9], up.GetProperty("entries").EnumerateArray().Select(e => e.GetProperty("rank").GetInt64()));
        Assert.Equal(order.Skip(5).Take(4).Select(e => e.Player.PlayerId), up.GetProperty("entries").EnumerateArray().Select(e => e.GetProperty("playerId").GetString()));
        var (_, down) = await s.SendAsync(HttpMethod.Get, "/v1/leaderboards/endless/top?count=20&after=" + me.GetProperty("next").GetString());
        Assert.Equal(order.Skip(14).Select(e => e.Player.PlayerId), down.GetProperty("entries").EnumerateArray().Select(e => e.GetProperty("playerId").GetString()));
        Assert.Equal(JsonValueKind.Null, down.GetProperty("next").ValueKind);
        var (_, top) = await s.SendAsync(HttpMethod.Get, "/v1/leaderboards/endless/top?count=3");
        Assert.Equal(JsonValueKind.Null, top.GetProperty("previous").ValueKind);

        foreach (var bad in new[] { "after=x", "before=" + new string('A', 300), "after=bm90LmEuY3Vyc29y", "after=MC4xLjIucA", "after=" + me.GetProperty("next").GetString() + "&before=" + me.GetProperty("next").GetString() })
            Assert.Equal(400, (await s.SendAsync(HttpMethod.Get, "/v1/leaderboards/endless/top?" + bad)).status);
    }

    [SkippableFact]
    public async Task The_endless_board_starts_again_each_week_and_past_seasons_stay_readable()
    {
        var (s, redis) = await Start(new() { ["Boards:Seasons:monthly-one"] = "monthly" });
        await using var _ = s;
        await using var __ = redis;
        var a = await s.SignInAsync();
        var b = await s.SignInAsync();
        var week = Season.At(SeasonLength.Weekly, s.Time.GetUtcNow());
        var month = Season.At(SeasonLength.Monthly, s.Time.GetUtcNow());
        await Post(s, a, 500);
        await Post(s, b, 300);
        await Post(s, a, 70, "other");
        await Post(s, a, 10, "monthly-one");
        var (_, now) = await s.SendAsync(HttpMethod.Get, "/v1/leaderboards/endless/top");
        Assert.Equal(week.Number, now.GetProperty("season").GetProperty("number").GetInt32());

        // Into the next week (and into the next month for the monthly board).
        s.Time.Advance(week.End!.Value - s.Time.GetUtcNow() + TimeSpan.FromMinutes(1));
        var (_, fresh) = await s.SendAsync(HttpMethod.Get, "/v1/leaderboards/endless/top");
        Assert.Equal(week.Number + 1, fresh.GetProperty("season").GetProperty("number").GetInt32());
        Assert.Equal(0, fresh.GetProperty("entries").GetArrayLength());
        Assert.Equal(1, await Post(s, b, 100));   // b leads the new season with a score below last week's
        var (_, mine) = await s.SendAsync(HttpMethod.Post, "/v1/leaderboards/endless/scores", a.Token, new { score = 50 });
        Assert.Equal(50, mine.GetProperty("best").GetInt64());
        Assert.Equal(2, mine.GetProperty("rank").GetInt64());

        var (_, past) = await s.SendAsync(HttpMethod.Get, "/v1/leaderboards/endless/top?season=" + week.Number);
        Assert.Equal([500L, 300], past.GetProperty("entries").EnumerateArray().Select(e => e.GetProperty("score").GetInt64()));
        var (_, pastMe) = await s.SendAsync(HttpMethod.Get, "/v1/leaderboards/endless/me?season=" + week.Number, b.Token);
        Assert.Equal(2, pastMe.GetProperty("rank").GetInt64());
        Assert.Equal(300, pastMe.GetProperty("score").GetInt64());
        // All seasons together: each player's best of all time.
        Assert.Equal(500, mine.GetProperty("allTime").GetProperty("best").GetInt64());
        Assert.Equal(1, mine.GetProperty("allTime").GetProperty("rank").GetInt64());
        var (_, all) = await s.SendAsync(HttpMethod.Get, "/v1/leaderboards/endless/top?season=all");
        Assert.Equal([500L, 300], all.GetProperty("entries").EnumerateArray().Select(e => e.GetProperty("score").GetInt64()));
        var (_, allMe) = await s.SendAsync(HttpMethod.Get, "/v1/leaderboards/endless/me?season=all", b.Token);
        Assert.Equal(2, allMe.GetProperty("rank").GetInt64());

        // A board without seasons keeps its bests; the monthly one moved on only when its month did.
        var (_, other) = await s.SendAsync(HttpMethod.Get, "/v1/leaderboards/other/top");
        Assert.Equal(70, other.GetProperty("entries")[0].GetProperty("score").GetInt64());
        var monthNow = Season.At(SeasonLength.Monthly, s.Time.GetUtcNow());
        var (_, monthly) = await s.SendAsync(HttpMethod.Get, "/v1/leaderboards/monthly-one/top");
        Assert.Equal(monthNow.Number == month.Number ? 1 : 0, monthly.GetProperty("entries").GetArrayLength());

        foreach (var bad in new[] { "endless/top?season=" + (week.Number + 2), "endless/top?season=-1", "endless/top?season=x", "other/top?season=3", "endless/top?season=1&day=3" })
            Assert.Equal(400, (await s.SendAsync(HttpMethod.Get, "/v1/leaderboards/" + bad)).status);
    }
}

public sealed class SqliteBoardRankTests : BoardRankTests
{
    protected override Backend Backend => Backend.Sqlite;
}

public sealed class PostgresBoardRankTests : BoardRankTests
{
    protected override Backend Backend => Backend.Postgres;
}

public sealed class RedisBoardRankTests : BoardRankTests
{
    protected override Backend Backend => Backend.Postgres;
    protected override bool WithRedis => true;

    /// <summary>Redis emptied under a running server: the next rank read builds the board again from the database.</summary>
    [SkippableFact]
    public async Task An_emptied_Redis_is_built_again_from_the_database()
    {
        await using var redis = TestRedis.Open();
        var settings = redis.Settings();
        settings["Leaderboards:ProvenOnly"] = "false";
        await using var s = await RunningServer.StartAsync(Backend, settings);
        var players = new List<RunningServer.Player>();
        for (var i = 0; i < 8; i++)
        {
            var p = await s.SignInAsync();
            players.Add(p);
            await Post(s, p, 100 * (i + 1));
        }
        await redis.EmptyAsync();
        Assert.Equal(0, await redis.KeyCountAsync());
        // A post into the empty set must not pass for the whole board.
        Assert.Equal(8, await Post(s, players[0], 150));
        for (var i = 1; i < 8; i++)
        {
            var (_, me) = await s.SendAsync(HttpMethod.Get, "/v1/leaderboards/endless/me?around=0", players[i].Token);
            Assert.Equal(8 - i, me.GetProperty("rank").GetInt64());
        }
        Assert.Contains("built the ranks of endless", s.Logs.Text);

        // One board's set evicted alone (the rest of Redis kept): it is built again too.
        var season = Season.At(SeasonLength.Weekly, s.Time.GetUtcNow()).Key("endless");
        await redis.DropAsync("board:" + season);
        Assert.Equal(8, await Post(s, players[0], 160));
        Assert.Equal(7, (await s.SendAsync(HttpMethod.Get, "/v1/leaderboards/endless/me?around=0", players[1].Token)).body.GetProperty("rank").GetInt64());
    }

    /// <summary>
    /// A season's set leaves Redis a week after the season; reads of it then come from the database's counts, and
    /// the all-time set stays.
    /// </summary>
    [SkippableFact]
    public async Task A_closed_seasons_ranks_leave_Redis_and_come_from_the_database()
    {
        await using var redis = TestRedis.Open();
        var settings = redis.Settings();
        settings["Leaderboards:ProvenOnly"] = "false";
        await using var s = await RunningServer.StartAsync(Backend, settings);
        var week = Season.At(SeasonLength.Weekly, s.Time.GetUtcNow());
        var (a, b) = (await s.SignInAsync(), await s.SignInAsync());
        await Post(s, a, 900);
        Assert.Equal(2, await Post(s, b, 100));
        var expires = await redis.ExpiryAsync("board:" + week.Key("endless"));
        Assert.NotNull(expires);
        Assert.InRange(expires!.Value, (week.End!.Value + TimeSpan.FromDays(7)).UtcDateTime.AddSeconds(-1), (week.End!.Value + TimeSpan.FromDays(7)).UtcDateTime.AddSeconds(1));
        Assert.Null(await redis.ExpiryAsync("board:endless"));

        s.Time.Advance(week.End!.Value - s.Time.GetUtcNow() + TimeSpan.FromDays(8));
        await redis.EmptyAsync();   // as Redis would have let the season's set go
        var (_, past) = await s.SendAsync(HttpMethod.Get, "/v1/leaderboards/endless/me?season=" + week.Number, b.Token);
        Assert.Equal(2, past.GetProperty("rank").GetInt64());
        Assert.Equal(0, await redis.KeyCountAsync());   // read from the database, not built again in Redis
    }

    /// <summary>
    /// Many first posts on a board Redis has not built yet, with a pool smaller than the posts: the build reads on
    /// the asking post's own connection, so the posts waiting for it (holding theirs) never starve it.
    /// </summary>
    [SkippableFact]
    public async Task First_posts_on_an_unbuilt_board_do_not_starve_its_build_of_connections()
    {
        await using var redis = TestRedis.Open();
        var settings = redis.Settings();
        settings["Leaderboards:ProvenOnly"] = "false";
        settings["Database:CommandTimeoutSeconds"] = "3";
        await using var s = await RunningServer.StartAsync(Backend, settings, before: server =>
        {
            server.Set("Database:ConnectionString", new Npgsql.NpgsqlConnectionStringBuilder(server.DatabaseConnectionString) { MaxPoolSize = 2 }.ConnectionString);
            return Task.CompletedTask;
        });
        var players = new List<RunningServer.Player>();
        for (var i = 0; i < 8; i++) players.Add(await s.SignInAsync());
        // Each answers a rank (its place when it was counted); once all are in, the board is in order.
        Assert.All(await Task.WhenAll(players.Select((p, i) => Post(s, p, 100 + i))), r => Assert.InRange(r!.Value, 1, 8));
        for (var i = 0; i < players.Count; i++)
            Assert.Equal(8 - i, (await s.SendAsync(HttpMethod.Get, "/v1/leaderboards/endless/me?around=0", players[i].Token)).body.GetProperty("rank").GetInt64());
    }

    /// <summary>Redis away: posts are still kept with their best, and the database's own counts answer the ranks.</summary>
    [SkippableFact]
    public async Task Without_Redis_a_post_is_kept_and_ranked_by_the_database()
    {
        using var closed = new ClosedPort();
        await using var s = await RunningServer.StartAsync(Backend, new()
        {
            ["Boards:Provider"] = "redis", ["Boards:Redis"] = closed.HostAndPort, ["Leaderboards:ProvenOnly"] = "false",
        });
        var first = await s.SignInAsync();
        await Post(s, first, 5000);
        var p = await s.SignInAsync();
        var (st, posted) = await s.SendAsync(HttpMethod.Post, "/v1/leaderboards/endless/scores", p.Token, new { score = 1234 });
        Assert.Equal(200, st);
        Assert.Equal(1234, posted.GetProperty("best").GetInt64());
        Assert.Equal(2, posted.GetProperty("rank").GetInt64());
        var (_, me) = await s.SendAsync(HttpMethod.Get, "/v1/leaderboards/endless/me?around=2", p.Token);
        Assert.Equal(1234, me.GetProperty("score").GetInt64());
        Assert.Equal(2, me.GetProperty("rank").GetInt64());
        Assert.Equal([1L, 2], me.GetProperty("entries").EnumerateArray().Select(e => e.GetProperty("rank").GetInt64()));
        Assert.Contains("Redis could not rank", s.Logs.Text);
    }

    /// <summary>Bests that leave the database by a link or a deletion leave the ranks in Redis too.</summary>
    [SkippableFact]
    public async Task A_linked_or_deleted_player_leaves_the_ranks_in_Redis()
    {
        await using var redis = TestRedis.Open();
        var settings = redis.Settings();
        settings["Leaderboards:ProvenOnly"] = "false";
        await using var s = await RunningServer.StartAsync(Backend, settings);
        var (a, old, b, c) = (await s.SignInAsync(), await s.SignInAsync(), await s.SignInAsync(), await s.SignInAsync());
        await Post(s, a, 260);
        await Post(s, old, 250);
        await Post(s, b, 200);
        await Post(s, c, 300);
        async Task<long> RankOf(RunningServer.Player p) =>
            (await s.SendAsync(HttpMethod.Get, "/v1/leaderboards/endless/me?around=0", p.Token)).body.GetProperty("rank").GetInt64();
        Assert.Equal(4, await RankOf(b));

        var (_, code) = await s.SendAsync(HttpMethod.Post, "/v1/players/me/link-code", a.Token);
        Assert.Equal(200, (await s.SendAsync(HttpMethod.Post, "/v1/players/link", old.Token, new { code = code.GetProperty("code").GetString() })).status);
        Assert.Equal(3, await RankOf(b));   // old's 250 went into a's 260

        Assert.Equal(200, (await s.SendAsync(HttpMethod.Delete, "/v1/players/me", c.Token)).status);
        Assert.Equal(2, await RankOf(b));
    }

    /// <summary>
    /// A rebuild reads the database while posts go on: a best posted meanwhile is higher than the one the rebuild
    /// read, and a late write of an older best never lowers the one held.
    /// </summary>
    [SkippableFact]
    public async Task A_rebuild_and_the_posts_made_meanwhile_agree_in_any_order()
    {
        await using var redis = TestRedis.Open();
        var settings = new BoardSettings { UseRedis = true, RedisConfiguration = redis.Configuration, RedisPrefix = redis.Prefix };
        await using var ranks = new RedisRanks(settings, Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance);
        await ranks.RaiseAsync("b", "p_new", 500);   // posted while the rebuild below still reads the older 100
        List<(string, long)> read = [("p_new", 100), ("p_q", 300), ("p_r", 200)];
        Assert.Equal(2, await ranks.HigherAsync("b", 250, () => Task.FromResult(read)));
        await ranks.RaiseAsync("b", "p_new", 50);
        Assert.Equal(2, await ranks.HigherAsync("b", 250, () => throw new InvalidOperationException("built already")));
        Assert.Equal(0, await ranks.HigherAsync("b", 500, () => throw new InvalidOperationException("built already")));
    }
}
