/*
 * Checks the game server from the outside: saves, leaderboards, names, link codes, rate limits,
 * consent forms, remote settings, events, screenshots and reports. The cases sit in an abstract
 * class, and two sealed subclasses at the end supply only the database, so the xUnit runner
 * executes the inherited cases once for each subclass. Each case starts its own RunningServer,
 * signs in the players it needs, sends requests through SendAsync and judges the status and JSON
 * that come back. No state passes between cases; within one, the order of calls matters, because
 * versions, best scores and rate-limit counts build up. Time-dependent cases move the server's
 * clock through s.Time instead of waiting, and a few open the store directly to see what was
 * really written.
 */
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Talvoro.Platform;

namespace Quorrin.Server.Tests;

/// <summary>The server's API over real HTTP; every case runs on SQLite and on PostgreSQL.</summary>
public abstract class ServerApiTests
{
    /// <summary>
    /// Read by Start and by the report case when they launch a server, so a subclass changes the
    /// database of every case by overriding this alone.
    /// </summary>
    protected abstract Backend Backend { get; }

    /// <summary>
    /// The extra entries are configuration keys such as "Limits:SignInsPerMinute", passed to the
    /// server before it starts; a case that needs no special settings passes nothing.
    /// </summary>
    private Task<RunningServer> Start(Dictionary<string, string?>? extra = null) => RunningServer.StartAsync(Backend, extra);

    /// <summary>
    /// Builds the body of a save request. baseVersion is the version the client last saw, and the
    /// server compares it with the stored one. The text goes through ASCII and then base64, so keep
    /// it to ASCII: any other character would become a question mark and no longer match when Data
    /// reads it back.
    /// </summary>
    private static object Commit(long baseVersion, long playedMs, string text) =>
        new { baseVersion, playedTimeMs = playedMs, description = "Saved game at x", data = Convert.ToBase64String(Encoding.ASCII.GetBytes(text)) };

    /// <summary>
    /// The reverse of Commit: base64 to bytes to ASCII text. A reply without a "data" property
    /// throws here, which fails the test.
    /// </summary>
    private static string Data(JsonElement save) => Encoding.ASCII.GetString(Convert.FromBase64String(save.GetProperty("data").GetString()!));

    [SkippableFact]
    public async Task A_saved_game_round_trips_and_a_commit_on_a_stale_version_is_refused_with_409()
    {
        await using var s = await Start();
        var p = await s.SignInAsync();

        // A player who has never saved gets 200 with version 0 and no data, not a 404, so a client
        // can use the version it read as the base of its first commit.
        var (status, empty) = await s.SendAsync(HttpMethod.Get, "/v1/saves/default", p.Token);
        Assert.Equal(200, status);
        Assert.Equal(0, empty.GetProperty("version").GetInt64());
        Assert.Equal("", Data(empty));

        // Each accepted commit raises the version by one: base 0 stores version 1, then base 1
        // stores version 2.
        var (_, first) = await s.SendAsync(HttpMethod.Put, "/v1/saves/default", p.Token, Commit(0, 60_000, "one"));
        Assert.True(first.GetProperty("kept").GetBoolean());
        Assert.Equal(1, first.GetProperty("version").GetInt64());
        var (_, second) = await s.SendAsync(HttpMethod.Put, "/v1/saves/default", p.Token, Commit(1, 30_000, "two"));
        Assert.True(second.GetProperty("kept").GetBoolean());   // made on the current version: kept even though shorter
        Assert.Equal(2, second.GetProperty("version").GetInt64());

        // Commits made on a version that is no longer the stored one, whatever their played time, change nothing:
        // the answer names the stored version for the client to merge with.
        (long baseVersion, long played, string text)[] stale = [(1, 20_000, "shorter"), (1, 90_000, "longer"), (0, 999_000, "from nothing"), (7, 1, "ahead")];
        // Version 2 is stored at this point. Bases 1 and 0 are behind it and 7 is ahead of it, and
        // played times run from 1 to 999,000 ms, so neither the direction of the mismatch nor a
        // longer game may win.
        foreach (var (baseVersion, played, text) in stale)
        {
            var (st, reply) = await s.SendAsync(HttpMethod.Put, "/v1/saves/default", p.Token, Commit(baseVersion, played, text));
            Assert.True(st == 409, text + " answered " + st);
            Assert.Equal(2, reply.GetProperty("version").GetInt64());
            // The 409 alone would not show that nothing was written, so the save is read back
            // after every refusal.
            var (_, read) = await s.SendAsync(HttpMethod.Get, "/v1/saves/default", p.Token);
            Assert.Equal("two", Data(read));
        }
        // The four refusals used up no version number: a commit on base 2 is taken and stores
        // version 3.
        var (_, third) = await s.SendAsync(HttpMethod.Put, "/v1/saves/default", p.Token, Commit(2, 40_000, "merged"));
        Assert.Equal(3, third.GetProperty("version").GetInt64());

        // Eight machines commit on version 3 at once, through two server processes: exactly one is taken.
        var other = await s.StartProcessAsync();
        // Even numbers go to the first process and odd ones to the second, four each. A lock held
        // inside one process could not pass this; the version check and the write have to be a
        // single step in the database.
        var racing = await Task.WhenAll(Enumerable.Range(0, 8).Select(i =>
            s.SendAsync(HttpMethod.Put, "/v1/saves/default", p.Token, Commit(3, 50_000 + i, "racer " + i), url: i % 2 == 0 ? s.Url : other)));
        Assert.Equal(1, racing.Count(r => r.status == 200));
        Assert.Equal(7, racing.Count(r => r.status == 409));
        // Version 4 means one write happened after version 3. A second accepted racer would have
        // made it 5.
        var (_, won) = await s.SendAsync(HttpMethod.Get, "/v1/saves/default", p.Token);
        Assert.Equal(4, won.GetProperty("version").GetInt64());
    }

    [SkippableFact]
    public async Task Another_players_token_sees_only_its_own_save_and_no_token_is_refused()
    {
        // Two players use the same save name, "default", so only the token tells their saves
        // apart.
        await using var s = await Start();
        var a = await s.SignInAsync();
        var b = await s.SignInAsync();
        await s.SendAsync(HttpMethod.Put, "/v1/saves/default", a.Token, Commit(0, 1000, "secret of a"));
        var (_, seenByB) = await s.SendAsync(HttpMethod.Get, "/v1/saves/default", b.Token);
        Assert.Equal("", Data(seenByB));

        (HttpMethod method, string path, object? body)[] playerCalls =
        [
            (HttpMethod.Get, "/v1/saves/default", null),
            (HttpMethod.Put, "/v1/saves/default", Commit(0, 1, "x")),
            (HttpMethod.Post, "/v1/leaderboards/endless/scores", new { score = 10 }),
            (HttpMethod.Get, "/v1/leaderboards/endless/me", null),
            (HttpMethod.Get, "/v1/players/me", null),
            (HttpMethod.Put, "/v1/players/me/name", new { name = "Mallory" }),
            (HttpMethod.Post, "/v1/players/me/link-code", null),
            (HttpMethod.Post, "/v1/players/link", new { code = "ABCDEFGH" }),
            (HttpMethod.Post, "/v1/events", new { source = "analytics", events = Array.Empty<object>() }),
            (HttpMethod.Post, "/v1/reports", new { message = "user_report" }),
        ];
        // These range from no token at all, through made-up text and a piece of SQL, to a real
        // token with one character too many, which catches a comparison by prefix.
        string?[] badTokens = [null, "", "qt_" + new string('x', 43), "' OR '1'='1", a.Token + "x"];
        // Ten calls with five tokens each make fifty requests. Every one must answer 401 with a
        // message, whatever its body holds, so the token has to be judged before the body can
        // matter.
        foreach (var (method, path, body) in playerCalls)
            foreach (var t in badTokens)
            {
                var (st, reply) = await s.SendAsync(method, path, t, body);
                Assert.True(st == 401, method + " " + path + " with token " + (t ?? "none") + " answered " + st);
                Assert.False(string.IsNullOrEmpty(reply.GetProperty("error").GetString()));
            }
        // One of the refused calls was a save commit on base 0; the first player's data must have
        // come through untouched.
        var (_, stillA) = await s.SendAsync(HttpMethod.Get, "/v1/saves/default", a.Token);
        Assert.Equal("secret of a", Data(stillA));
    }

    [SkippableFact]
    public async Task Leaderboards_keep_each_best_rank_players_and_keep_a_board_per_day()
    {
        // Replays have their own test: here the boards take scores as posted.
        await using var s = await Start(new() { ["Leaderboards:ProvenOnly"] = "false" });
        // A day is a plain number, so neighbouring days are today - 1 and today + 1. It is taken
        // from the server's own clock so that test and server agree on which day it is.
        var today = Leaderboards.Today(s.Time);
        var players = new List<RunningServer.Player>();
        // The position matters below: players[1] holds 900, players[2] holds 100 and players[4]
        // holds 500. Sorted, the board reads 900, 700, 500, 300, 100.
        long[] scores = [300, 900, 100, 700, 500];
        foreach (var sc in scores)
        {
            var p = await s.SignInAsync();
            players.Add(p);
            var (st, _) = await s.SendAsync(HttpMethod.Post, "/v1/leaderboards/endless/scores", p.Token, new { score = sc, seedDay = today });
            Assert.Equal(200, st);
        }
        // A lower score later does not replace the best.
        var (_, lower) = await s.SendAsync(HttpMethod.Post, "/v1/leaderboards/endless/scores", players[1].Token, new { score = 50 });
        Assert.Equal(900, lower.GetProperty("best").GetInt64());

        // Sent without a token: the top list is open to anyone, while "me" needs to know the
        // player.
        var (_, top) = await s.SendAsync(HttpMethod.Get, "/v1/leaderboards/endless/top?count=3");
        var entries = top.GetProperty("entries").EnumerateArray().ToList();
        Assert.Equal([900L, 700, 500], entries.Select(e => e.GetProperty("score").GetInt64()));
        Assert.Equal([1L, 2, 3], entries.Select(e => e.GetProperty("rank").GetInt64()));
        Assert.Equal(players[1].Name, entries[0].GetProperty("name").GetString());

        // around=1 asks for one neighbour on each side. The player with 500 is third, so the
        // entries are 700, 500 and 300.
        var (_, mine) = await s.SendAsync(HttpMethod.Get, "/v1/leaderboards/endless/me?around=1", players[4].Token);
        Assert.Equal(3, mine.GetProperty("rank").GetInt64());
        Assert.Equal([700L, 500, 300], mine.GetProperty("entries").EnumerateArray().Select(e => e.GetProperty("score").GetInt64()));

        // The day's board holds the day's posts only; yesterday's board is still open, older ones count on the
        // all-time board for a month, tomorrow never.
        await s.SendAsync(HttpMethod.Post, "/v1/leaderboards/endless/scores", players[2].Token, new { score = 2000 });
        var (_, daily) = await s.SendAsync(HttpMethod.Get, "/v1/leaderboards/endless/top?day=" + today);
        Assert.Equal(5, daily.GetProperty("entries").GetArrayLength());
        Assert.Equal(900, daily.GetProperty("entries")[0].GetProperty("score").GetInt64());
        // The third day lies one day further back than OldestSeedDays allows, and the last one is
        // in the future; both are refused with 400.
        foreach (var (day, open) in new[] { (today - 1, true), (today - 2, true), (today - Leaderboards.OldestSeedDays - 1, false), (today + 1, false) })
        {
            var (st, _) = await s.SendAsync(HttpMethod.Post, "/v1/leaderboards/endless/scores", players[0].Token, new { score = 1, seedDay = day });
            Assert.Equal(open ? 200 : 400, st);
        }
    }

    [SkippableFact]
    public async Task Scores_out_of_range_or_malformed_are_refused()
    {
        // The low maximum puts the edge within reach of the cases: 5000 is accepted and 5001 is
        // not.
        await using var s = await Start(new() { ["Leaderboards:MaxScore"] = "5000", ["Leaderboards:ProvenOnly"] = "false" });
        var p = await s.SignInAsync();
        (string body, int status)[] cases =
        [
            ("{\"score\":-1}", 400),
            ("{\"score\":5001}", 400),
            ("{\"score\":5000}", 200),
            ("{\"score\":\"12\"}", 400),
            ("{\"score\":1e30}", 400),
            ("{}", 400),
            ("[1]", 400),
            ("{\"score\":", 400),
        ];
        // The bodies are sent as raw text because several could not come from serialising an
        // object: a cut-off document, a top-level array, a number too large for a 64-bit integer.
        // A number in quotes is refused, not converted.
        foreach (var (body, status) in cases)
        {
            var (st, _) = await s.SendAsync(HttpMethod.Post, "/v1/leaderboards/endless/scores", p.Token, content: RunningServer.RawJson(body));
            Assert.True(status == st, body + " answered " + st);
        }
        // The board's name comes from the address, so it needs checking of its own: a space, a
        // quote and dashes give 400.
        var (bad, _) = await s.SendAsync(HttpMethod.Post, "/v1/leaderboards/end%20less'--/scores", p.Token, new { score = 1 });
        Assert.Equal(400, bad);
        // 5000 was the only score accepted. Finding it on top shows that the larger refused ones
        // were not stored before the answer went out.
        var (_, top) = await s.SendAsync(HttpMethod.Get, "/v1/leaderboards/endless/top");
        Assert.Equal(5000, top.GetProperty("entries")[0].GetProperty("score").GetInt64());
    }

    [SkippableFact]
    public async Task Display_names_are_validated_and_stored_as_text()
    {
        await using var s = await Start();
        var p = await s.SignInAsync();
        (string name, string? stored)[] cases =
        [
            ("Ana", "Ana"),
            ("  Zoë Marlo  ", "Zoë Marlo"),
            ("x_-.9", "x_-.9"),
            ("DROP TABLE users", "DROP TABLE users"),
            ("Ab", null),
            ("Seventeen chars!!", null),
            ("abcdefghijklmnopq", null),
            ("Robert'); DROP TABLE players;--", null),
            ("a' OR '1'='1", null),
            ("two  spaces", null),
            ("<b>bold</b>", null),
            ("tab\there", null),
            ("_lead", null),
        ];
        // The cases mark out the rule. Outer spaces are trimmed; 3 characters pass and 2 fail;
        // "DROP TABLE users" has 16 and passes while the two names of 17 fail. Letters beyond
        // ASCII are allowed; double spaces, tabs, quotes, angle brackets and a leading underscore
        // are not.
        foreach (var (name, stored) in cases)
        {
            var (st, reply) = await s.SendAsync(HttpMethod.Put, "/v1/players/me/name", p.Token, new { name });
            Assert.True((stored == null ? 400 : 200) == st, name + " answered " + st);
            if (stored != null) Assert.Equal(stored, reply.GetProperty("name").GetString());
        }
        // The last accepted name remains, so none of the refusals that followed it changed the
        // stored one.
        var (_, me) = await s.SendAsync(HttpMethod.Get, "/v1/players/me", p.Token);
        Assert.Equal("DROP TABLE users", me.GetProperty("name").GetString());
        // The players are still there.
        var (again, _) = await s.SendAsync(HttpMethod.Get, "/v1/saves/default", p.Token);
        Assert.Equal(200, again);
    }

    [SkippableFact]
    public async Task A_link_code_signs_a_second_machine_in_once_and_expires()
    {
        await using var s = await Start();
        var first = await s.SignInAsync();
        // Saved before linking, so that reading this data with the second machine's new token
        // proves it has reached the first player's account.
        await s.SendAsync(HttpMethod.Put, "/v1/saves/default", first.Token, Commit(0, 5000, "progress"));
        var second = await s.SignInAsync();

        var (_, code) = await s.SendAsync(HttpMethod.Post, "/v1/players/me/link-code", first.Token);
        var text = code.GetProperty("code").GetString()!;
        Assert.Equal(8, text.Length);
        // Typed in lower case with a dash: still the code.
        var (st, linked) = await s.SendAsync(HttpMethod.Post, "/v1/players/link", second.Token, new { code = text[..4].ToLowerInvariant() + "-" + text[4..] });
        Assert.Equal(200, st);
        // Linking moves the second machine onto the first player's id and hands it a new token in
        // the reply; the client must switch to that token at once.
        Assert.Equal(first.PlayerId, linked.GetProperty("playerId").GetString());
        var newToken = linked.GetProperty("token").GetString()!;
        var (_, save) = await s.SendAsync(HttpMethod.Get, "/v1/saves/default", newToken);
        Assert.Equal("progress", Data(save));

        // The second machine's old token is gone; the code cannot be used again.
        var (replayedToken, _) = await s.SendAsync(HttpMethod.Get, "/v1/players/me", second.Token);
        Assert.Equal(401, replayedToken);
        // A fresh player is needed here, since the second machine's old token would answer 401
        // before the code was even looked at.
        var third = await s.SignInAsync();
        var (replayedCode, _) = await s.SendAsync(HttpMethod.Post, "/v1/players/link", third.Token, new { code = text });
        Assert.Equal(400, replayedCode);

        // A code expires.
        var (_, late) = await s.SendAsync(HttpMethod.Post, "/v1/players/me/link-code", first.Token);
        // Moves the server's clock past the life of the code without waiting. The code was issued
        // just above and never used, so age is the only reason left to refuse it.
        s.Time.Advance(TimeSpan.FromMinutes(11));
        var (expired, reply) = await s.SendAsync(HttpMethod.Post, "/v1/players/link", third.Token, new { code = late.GetProperty("code").GetString() });
        Assert.Equal(400, expired);
        Assert.Contains("expired", reply.GetProperty("error").GetString());
        // A failed link must not cost the player anything: the third token still works and still
        // belongs to its own player.
        var (_, thirdMe) = await s.SendAsync(HttpMethod.Get, "/v1/players/me", third.Token);
        Assert.Equal(third.PlayerId, thirdMe.GetProperty("playerId").GetString());
    }

    [SkippableFact]
    public async Task Floods_past_the_rate_limits_are_refused()
    {
        // The limits are set low so that a few requests reach them. ProvenOnly is off so that
        // plain scores answer 200 until the limit does its work.
        await using var s = await Start(new()
        {
            ["Leaderboards:ProvenOnly"] = "false",
            ["Limits:SignInsPerMinute"] = "5",
            ["Limits:ScorePostsPerMinute"] = "4",
            ["Limits:LinkTriesPer10Minutes"] = "3",
        });
        RunningServer.Player? p = null;
        // Five sign-ins use up the allowance exactly, so the next one is refused. The player kept
        // from the loop is the last one.
        for (var i = 0; i < 5; i++) p = await s.SignInAsync();
        var (signIn, reply) = await s.SendAsync(HttpMethod.Post, "/v1/players");
        Assert.Equal(429, signIn);
        Assert.Contains("too many", reply.GetProperty("error").GetString());

        var statuses = new List<int>();
        // Six posts against a limit of four: the first four pass, and the fifth and sixth answer
        // 429.
        for (var i = 0; i < 6; i++) statuses.Add((await s.SendAsync(HttpMethod.Post, "/v1/leaderboards/endless/scores", p!.Token, new { score = i })).status);
        Assert.Equal([200, 200, 200, 200, 429, 429], statuses);

        // Guessing link codes: three tries, then refused even with the right code.
        var owner = p!;
        var tries = new List<int>();
        // The codes run from WRONG0XY to WRONG3XY, eight characters like a real one. Failed tries
        // count towards the limit: three answer 400 as unknown codes and the fourth is stopped
        // with 429.
        for (var i = 0; i < 4; i++) tries.Add((await s.SendAsync(HttpMethod.Post, "/v1/players/link", owner.Token, new { code = "WRONG" + i + "XY" })).status);
        Assert.Equal([400, 400, 400, 429], tries);

        // A new window opens them again.
        s.Time.Advance(TimeSpan.FromMinutes(11));
        Assert.Equal(201, (await s.SendAsync(HttpMethod.Post, "/v1/players")).status);
    }

    [SkippableFact]
    public async Task Oversized_bodies_are_refused_with_413()
    {
        // Three different limits are tried, and each must answer 413: the size of the whole
        // request, the size of the save's data and the number of events.
        await using var s = await Start();
        var p = await s.SignInAsync();
        var huge = new string('a', 2 * 1024 * 1024);
        var (events, _) = await s.SendAsync(HttpMethod.Post, "/v1/events", p.Token, content: RunningServer.RawJson("{\"source\":\"analytics\",\"events\":[{\"name\":\"" + huge + "\"}]}"));
        Assert.Equal(413, events);
        // The data is one byte over the limit before encoding. Base64 makes the body about a third
        // larger, so the server's limit on the request has to be judged with that in mind.
        var (save, _) = await s.SendAsync(HttpMethod.Put, "/v1/saves/default", p.Token, Commit(0, 1, new string('b', Saves.MaxDataBytes + 1)));
        Assert.Equal(413, save);
        // Each event here is tiny; what goes over is their number, by one.
        var tooMany = new { source = "analytics", events = Enumerable.Range(0, Analytics.MaxEvents + 1).Select(i => new { name = "e" }).ToArray() };
        Assert.Equal(413, (await s.SendAsync(HttpMethod.Post, "/v1/events", p.Token, tooMany)).status);
        // The server is fine afterwards.
        Assert.Equal(200, (await s.SendAsync(HttpMethod.Get, "/v1/saves/default", p.Token)).status);
    }

    [SkippableFact]
    public async Task Malformed_requests_get_a_4xx_with_a_message_never_a_500()
    {
        await using var s = await Start();
        var p = await s.SignInAsync();
        (HttpMethod method, string path, HttpContent? content)[] cases =
        [
            (HttpMethod.Put, "/v1/saves/default", RunningServer.RawJson("{not json")),
            (HttpMethod.Put, "/v1/saves/default", RunningServer.RawJson("{\"baseVersion\":0,\"playedTimeMs\":1,\"data\":\"***\"}")),
            (HttpMethod.Put, "/v1/saves/default", new StringContent("baseVersion=0", Encoding.UTF8, "text/plain")),
            (HttpMethod.Put, "/v1/saves/" + new string('n', 65), RunningServer.RawJson("{}")),
            (HttpMethod.Put, "/v1/players/me/name", RunningServer.RawJson("null")),
            (HttpMethod.Post, "/v1/events", RunningServer.RawJson("{\"source\":\"analytics\",\"events\":[{\"name\":\"x\",\"params\":[1]}]}")),
            (HttpMethod.Post, "/v1/events", RunningServer.RawJson("{\"source\":\"nowhere\",\"events\":[]}")),
            (HttpMethod.Post, "/v1/reports", RunningServer.RawJson("{\"message\":\"\"}")),
            (HttpMethod.Post, "/consent/consents", RunningServer.RawJson("{}")),
            (HttpMethod.Post, "/consent/updateConsents", new FormUrlEncodedContent([new("token", "abcdefghij"), new("appId", "a"), new("consents", "[{")])),
            (HttpMethod.Post, "/1/upload", new StringContent("x")),
            (HttpMethod.Get, "/images/../../etc/passwd", null),
            (HttpMethod.Get, "/no/such/thing", null),
        ];
        // The token sent is valid, so a player call cannot pass merely by answering 401 for a
        // missing one.
        foreach (var (method, path, content) in cases)
        {
            var (st, body) = await s.SendAsync(method, path, p.Token, content: content);
            Assert.True(st is >= 400 and < 500, method + " " + path + " answered " + st);
            // An answer that is not a JSON object has no "error" to read, so the message is
            // checked only where there is an object.
            if (body.ValueKind == JsonValueKind.Object) Assert.False(string.IsNullOrEmpty(body.GetProperty("error").GetString()));
        }
        // .NET starts each line of a stack trace with this text. Finding it in the log would
        // reveal an exception that was written there even though the client got a proper 4xx.
        Assert.DoesNotContain("   at ", s.Logs.Text);
    }

    [SkippableFact]
    public async Task Consent_forms_start_a_record_update_it_and_refuse_a_bad_token()
    {
        await using var s = await Start();
        // Builds a form body from name and value pairs. These endpoints take their token from the
        // form, which is why the calls below pass none to SendAsync.
        static FormUrlEncodedContent Form(params (string, string)[] f) => new(f.Select(x => new KeyValuePair<string, string>(x.Item1, x.Item2)));
        const string token = "user-token-123456";
        var (st, record) = await s.SendAsync(HttpMethod.Post, "/consent/consents", content: Form(("token", token), ("appId", "quorrin"), ("languageId", "0"), ("optOutOfAdsPersonalization", "N"), ("clientversion", "1.0")));
        Assert.Equal(200, st);
        var consents = record.GetProperty("Consents").EnumerateArray().ToDictionary(c => c.GetProperty("ConsentId").GetString()!, c => c);
        // The order of the four consents is checked along with their names, because the list of
        // statuses further down is compared by position. A repeated ConsentId would throw in
        // ToDictionary.
        Assert.Equal(["Cgu", "Analytics", "Advertising", "Notifications"], consents.Keys);
        Assert.All(consents.Values, c => Assert.Equal(0, c.GetProperty("ConsentStatus").GetInt32()));
        Assert.True(consents["Cgu"].GetProperty("IsMandatory").GetBoolean());

        // The choices travel as JSON text inside one form field. Only two of the four consents are
        // named, so the update must leave the other two alone.
        var grant = "[{\"consentId\":\"Cgu\",\"consentStatus\":\"granted\"},{\"consentId\":\"Analytics\",\"consentStatus\":\"granted\"}]";
        var (up, _) = await s.SendAsync(HttpMethod.Post, "/consent/updateConsents", content: Form(("token", token), ("appId", "quorrin"), ("consents", grant), ("clientversion", "1.0"), ("gdprVersion", "0"), ("channel", "inApp")));
        Assert.Equal(200, up);
        // The call that started the record now reads it back and does not reset it: "granted"
        // shows as 1, and the two consents not named stay 0.
        var (_, after) = await s.SendAsync(HttpMethod.Post, "/consent/consents", content: Form(("token", token), ("appId", "quorrin")));
        var statuses = after.GetProperty("Consents").EnumerateArray().Select(c => c.GetProperty("ConsentStatus").GetInt32()).ToList();
        Assert.Equal([1, 1, 0, 0], statuses);
        // Another token has its own record.
        var (_, other) = await s.SendAsync(HttpMethod.Post, "/consent/consents", content: Form(("token", "someone-else-999"), ("appId", "quorrin")));
        Assert.All(other.GetProperty("Consents").EnumerateArray(), c => Assert.Equal(0, c.GetProperty("ConsentStatus").GetInt32()));

        // Four tokens on two paths. The refusal is plain text, not JSON, and is compared word for
        // word, so the request goes straight through s.Http.
        foreach (var bad in new[] { "", "short", "has space inside", new string('t', 600) })
            foreach (var path in new[] { "/consent/consents", "/consent/updateConsents" })
            {
                using var r = await s.Http.PostAsync(s.Url + path, Form(("token", bad), ("appId", "quorrin"), ("consents", grant)));
                Assert.Equal(401, (int)r.StatusCode);
                Assert.Equal("Invalid token...", await r.Content.ReadAsStringAsync());
            }
    }

    [SkippableFact]
    public async Task Remote_settings_are_set_by_the_admin_and_read_by_the_games_own_client()
    {
        await using var s = await Start();
        // Returns only the status. A null key leaves the header out altogether, which is a
        // different case from sending a wrong one.
        async Task<int> Put(string? key, string body)
        {
            using var m = new HttpRequestMessage(HttpMethod.Put, s.Url + "/admin/remote-settings") { Content = RunningServer.RawJson(body) };
            if (key != null) m.Headers.Add("X-Admin-Key", key);
            using var r = await s.Http.SendAsync(m);
            return (int)r.StatusCode;
        }
        Assert.Equal(401, await Put(null, "{\"AuthMode\":\"disabled\"}"));
        Assert.Equal(401, await Put("wrong", "{\"AuthMode\":\"disabled\"}"));
        // The key is right this time, so the 400 is about the body: a setting's value must be
        // text, or null to remove it.
        Assert.Equal(400, await Put(RunningServer.AdminKey, "{\"AuthMode\":3}"));
        Assert.Equal(200, await Put(RunningServer.AdminKey, "{\"AuthMode\":\"disabled\",\"EndlessSeedOffset\":\"4\",\"Gone\":\"x\"}"));
        // A write changes only the settings it names. Null removes "Gone", while AuthMode and
        // EndlessSeedOffset stay as the write before left them, as the reads below confirm.
        Assert.Equal(200, await Put(RunningServer.AdminKey, "{\"Gone\":null}"));

        // Reads the settings through the client class and not as raw JSON, so a change in the
        // format the client cannot follow fails here. The order is fetch, then activate, then
        // read.
        var sdk = new LocalRemoteConfigSdk(s.Url + "/remote-settings");
        await sdk.FetchAsync(TimeSpan.Zero);
        Assert.Equal(RemoteConfigFetchStatus.Success, sdk.LastFetchStatus);
        Assert.True(await sdk.ActivateAsync());
        Assert.Equal("disabled", sdk.GetString("AuthMode"));
        Assert.Equal("4", sdk.GetString("EndlessSeedOffset"));
        Assert.DoesNotContain("Gone", sdk.Keys);
        Assert.DoesNotContain(RunningServer.AdminKey, s.Logs.Text);
    }

    [SkippableFact]
    public async Task Without_an_admin_key_setting_the_admin_endpoints_stay_closed()
    {
        await using var s = await Start(new() { ["Admin:Key"] = "" });
        // The header is sent, yet the answer is 403 and not the 401 a wrong key gets: with no key
        // configured the endpoint is closed, whatever the request brings.
        using var m = new HttpRequestMessage(HttpMethod.Put, s.Url + "/admin/remote-settings") { Content = RunningServer.RawJson("{}") };
        m.Headers.Add("X-Admin-Key", "");
        using var r = await s.Http.SendAsync(m);
        Assert.Equal(403, (int)r.StatusCode);
    }

    [SkippableFact]
    public async Task Events_are_stored_per_player_and_day()
    {
        await using var s = await Start();
        var p = await s.SignInAsync();
        // Thirty hours is more than a day, so this falls on an earlier date than now at any hour,
        // and the two days expected below cannot merge into one.
        var when = s.Time.GetUtcNow().AddHours(-30);
        var batch = new
        {
            source = "analytics",
            events = new object[]
            {
                new { time = when.ToString("O"), call = "event", name = "LevelStart", @params = new { name = "L1", index = 0 } },
                new { time = "not a time", call = "event", name = "Ad_Impression" },
                new { time = "1990-01-01T00:00:00Z", call = "user_property", name = "level" },
            },
        };
        // All three events count as stored: a bad time does not lose the event or refuse the
        // batch.
        var (st, reply) = await s.SendAsync(HttpMethod.Post, "/v1/events", p.Token, batch);
        Assert.Equal(200, st);
        Assert.Equal(3, reply.GetProperty("stored").GetInt32());
        var store = s.OpenStore();
        // The range starts in 2000, so an event filed under 1990 would be missing from the result.
        // Today's count of 2 shows that it was moved to the arrival day together with the
        // malformed one.
        var days = await store.PerDayAsync("2000-01-01", null, false);
        // A time a day back is kept; a malformed or far-off one is the arrival time.
        Assert.Equal([(Quorrin.Server.Data.Store.Day(when.ToUnixTimeMilliseconds()), 1L), (Quorrin.Server.Data.Store.Day(s.Time.GetUtcNow().ToUnixTimeMilliseconds()), 2L)], days);
        Assert.Equal(3, await store.CountEventsAsync(p.PlayerId));
        // The test opened this store itself, so it closes the database itself, before the server
        // is shut down at the end of the method.
        await store.Database.DisposeAsync();
    }

    [SkippableFact]
    public async Task A_screenshot_upload_answers_its_address_and_a_report_names_it()
    {
        await using var s = await Start();
        var p = await s.SignInAsync();
        byte[] png = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 1, 2, 3, 4, 5];
        // Labels whatever bytes it gets as image/png and builds new content for each request. The
        // GIF bytes below therefore arrive under a PNG label, and the 400 they get has to come
        // from looking at the content.
        MultipartFormDataContent Image(byte[] bytes)
        {
            var part = new ByteArrayContent(bytes);
            part.Headers.ContentType = new MediaTypeHeaderValue("image/png");
            return new MultipartFormDataContent { { part, "image", "image.png" } };
        }
        var (st, reply) = await s.SendAsync(HttpMethod.Post, "/1/upload?expiration=15552000", p.Token, content: Image(png));
        Assert.Equal(200, st);
        Assert.True(reply.GetProperty("success").GetBoolean());
        var url = reply.GetProperty("data").GetProperty("url").GetString()!;
        // The address points back to this server, and fetching it returns the same bytes that were
        // uploaded.
        Assert.StartsWith(s.Url + "/images/", url);
        Assert.Equal(png, await s.Http.GetByteArrayAsync(url));

        Assert.Equal(401, (await s.SendAsync(HttpMethod.Post, "/1/upload", "qt_nope-not-a-token-of-anyone", content: Image(png))).status);
        // A key in the address is refused even when it is right: addresses end up in logs.
        Assert.Equal(401, (await s.SendAsync(HttpMethod.Post, "/1/upload?key=" + Uri.EscapeDataString(p.Token), p.Token, content: Image(png))).status);
        Assert.Equal(400, (await s.SendAsync(HttpMethod.Post, "/1/upload", p.Token, content: Image("GIF89a-----"u8.ToArray()))).status);
        // Starts with the accepted image, so only its size can be wrong: 13 bytes plus
        // MaxImageBytes is 13 over the limit, and the answer is 413, not 400.
        Assert.Equal(413, (await s.SendAsync(HttpMethod.Post, "/1/upload", p.Token, content: Image([.. png, .. new byte[Reports.MaxImageBytes]]))).status);

        // The request has no field for the image. The server finds the address in the log lines
        // and keeps the part after the last slash as ImageId.
        var (rs, _) = await s.SendAsync(HttpMethod.Post, "/v1/reports", p.Token, new
        {
            message = "user_report",
            keys = new Dictionary<string, string> { ["level"] = "L3" },
            logs = new[] { "------", "Bug report screenshot: " + url, "Bug report comment: the wall is invisible", "------" },
        });
        Assert.Equal(201, rs);
        var store = s.OpenStore();
        var report = Assert.Single(await store.RecentReportsAsync(10));
        Assert.Equal(url[(url.LastIndexOf('/') + 1)..], report.ImageId);
        Assert.Contains("the wall is invisible", report.Logs);
        await store.Database.DisposeAsync();
        // The upload key is a token: it never reaches a log line.
        Assert.DoesNotContain(p.Token, s.Logs.Text);
    }

    [SkippableFact]
    public async Task Two_server_processes_share_one_database_and_a_restart_keeps_everything()
    {
        await using var s = await Start();
        var other = await s.StartProcessAsync();
        var p = await s.SignInAsync();
        await s.SendAsync(HttpMethod.Put, "/v1/saves/default", p.Token, Commit(0, 100, "made on one"));
        var (_, seen) = await s.SendAsync(HttpMethod.Get, "/v1/saves/default", p.Token, url: other);
        Assert.Equal("made on one", Data(seen));
        // The code is made by the second process and used on the first, so it has to live in the
        // shared database and not in one process's memory.
        var (_, code) = await s.SendAsync(HttpMethod.Post, "/v1/players/me/link-code", p.Token, url: other);
        var q = await s.SignInAsync();
        Assert.Equal(200, (await s.SendAsync(HttpMethod.Post, "/v1/players/link", q.Token, new { code = code.GetProperty("code").GetString() })).status);

        // The token from before the restart is still accepted afterwards, so sign-ins are kept in
        // the database just as saves are.
        await s.RestartAsync();
        var (_, again) = await s.SendAsync(HttpMethod.Get, "/v1/saves/default", p.Token);
        Assert.Equal("made on one", Data(again));
        Assert.Equal(1, again.GetProperty("version").GetInt64());
    }

    [SkippableFact]
    public async Task A_report_sent_again_with_its_id_is_kept_once_and_one_without_an_id_each_time()
    {
        await using var s = await RunningServer.StartAsync(Backend);
        var p = await s.SignInAsync();
        var other = await s.SignInAsync();
        // Everything but the id is the same in each report, so only the id and the player can
        // decide whether one counts as a repeat.
        object Report(string? id) => new { id, message = "non_fatal crash", logs = new[] { "at Runner.Step" } };
        var (first, firstBody) = await s.SendAsync(HttpMethod.Post, "/v1/reports", p.Token, Report("r0123"));
        Assert.Equal(201, first);
        // Its batch halved and sent again: the same id answers the report already kept.
        var (again, againBody) = await s.SendAsync(HttpMethod.Post, "/v1/reports", p.Token, Report("r0123"));
        Assert.Equal(200, again);
        Assert.True(againBody.GetProperty("repeated").GetBoolean());
        Assert.Equal(firstBody.GetProperty("id").GetInt64(), againBody.GetProperty("id").GetInt64());
        // Another player's id is their own; a game that sends no id has every report kept.
        Assert.Equal(201, (await s.SendAsync(HttpMethod.Post, "/v1/reports", other.Token, Report("r0123"))).status);
        Assert.Equal(201, (await s.SendAsync(HttpMethod.Post, "/v1/reports", p.Token, Report(null))).status);
        Assert.Equal(201, (await s.SendAsync(HttpMethod.Post, "/v1/reports", p.Token, Report(null))).status);
        // One character over the longest id allowed; the report is refused, not kept under a
        // shortened id.
        Assert.Equal(400, (await s.SendAsync(HttpMethod.Post, "/v1/reports", p.Token, Report(new string('r', Reports.MaxReportId + 1)))).status);

        var store = s.OpenStore();
        var kept = await store.RecentReportsAsync(10);
        // Closed before the checks, so that a failing one does not leave the database open.
        await store.Database.DisposeAsync();
        // Three are left for the first player: r0123 once and the two without an id. The resend
        // and the refused report added nothing.
        Assert.Equal(3, kept.Count(r => r.PlayerId == p.PlayerId));
        Assert.Single(kept, r => r.PlayerId == other.PlayerId);
    }
}

/// <summary>
/// Gives xUnit a concrete class to run the inherited cases on, here with SQLite. A case added to
/// the base class needs no change here.
/// </summary>
public sealed class SqliteServerApiTests : ServerApiTests
{
    protected override Backend Backend => Backend.Sqlite;
}

/// <summary>
/// Runs the same cases on PostgreSQL, so a query that works on only one of the two databases shows
/// up as a failure in one class and not the other.
/// </summary>
public sealed class PostgresServerApiTests : ServerApiTests
{
    protected override Backend Backend => Backend.Postgres;
}
