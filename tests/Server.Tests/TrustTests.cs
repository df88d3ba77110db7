/*
 * Drives a running server over HTTP, and in places its stores directly, to check text refusal,
 * rate limits, admin sessions, player names, device tokens, account linking and deletion. The
 * abstract class holds the tests, and the two sealed classes at the end choose the database, so
 * the test runner executes the set once for each. Nearly all tests start a server of their own
 * through Start; those that depend on time move its clock through s.Time instead of waiting. Raw
 * serves requests that need special headers or must see redirects and cookies, while s.SendAsync
 * serves calls made with a player's token or none.
 */
using System.Net;
using System.Text;
using System.Text.Json;

namespace Quorrin.Server.Tests;

/// <summary>What a hostile player, a careless proxy or a guesser tries against the server; each case on both databases.</summary>
public abstract class TrustTests
{
    protected abstract Backend Backend { get; }

    /// <summary>
    /// The caller owns the server and disposes it with await using. The extra settings let a test
    /// lower a limit far enough to reach it in a few requests.
    /// </summary>
    private Task<RunningServer> Start(Dictionary<string, string?>? extra = null) => RunningServer.StartAsync(Backend, extra);

    /// <summary>A request with headers of the test's choosing; redirects are not followed and cookies not kept.</summary>
    private static async Task<(int status, string body, HttpResponseMessage reply)> Raw(RunningServer s, HttpMethod method, string path,
        Dictionary<string, string>? headers = null, HttpContent? content = null)
    {
        // The dashboard tests read the 302 and its Set-Cookie themselves and send the cookie back
        // by hand, which a handler that followed redirects or managed cookies would disturb.
        using var client = new HttpClient(new SocketsHttpHandler { AllowAutoRedirect = false, UseCookies = false });
        var m = new HttpRequestMessage(method, s.Url + path) { Content = content };
        // Skips the format checks that Add makes, so a test can send a header value the client
        // library would otherwise reject.
        foreach (var (k, v) in headers ?? new()) m.Headers.TryAddWithoutValidation(k, v);
        var r = await client.SendAsync(m);
        var body = await r.Content.ReadAsStringAsync();
        // A 5xx fails the test here with the path and body in the message, so callers only compare
        // the status they expect. The body is read before the client is disposed; the reply is
        // handed back for its headers.
        Assert.True((int)r.StatusCode < 500, path + " answered " + (int)r.StatusCode + ": " + body);
        return ((int)r.StatusCode, body, r);
    }

    [SkippableFact]
    public async Task Text_no_database_can_keep_is_refused_with_a_400_wherever_it_comes_in()
    {
        await using var s = await Start();
        var p = await s.SignInAsync();
        var admin = new Dictionary<string, string> { ["X-Admin-Key"] = RunningServer.AdminKey };
        // The escapes as a hostile client writes them in the JSON text.
        (HttpMethod method, string path, string json)[] cases =
        [
            (HttpMethod.Put, "/v1/saves/default", "{\"baseVersion\":0,\"playedTimeMs\":1,\"description\":\"a\\u0000b\",\"data\":\"\"}"),
            (HttpMethod.Put, "/v1/saves/default", "{\"baseVersion\":0,\"playedTimeMs\":1,\"description\":\"\\ud800\",\"data\":\"\"}"),
            (HttpMethod.Post, "/v1/events", "{\"source\":\"analytics\",\"events\":[{\"name\":\"x\\udc00\"}]}"),
            (HttpMethod.Post, "/v1/events", "{\"source\":\"analytics\",\"events\":[{\"name\":\"x\",\"params\":{\"k\\u0000\":1}}]}"),
            (HttpMethod.Post, "/v1/reports", "{\"message\":\"a\\uffffb\"}"),
            (HttpMethod.Post, "/v1/reports", "{\"message\":\"m\",\"keys\":{\"\\ufdd0\":\"v\"}}"),
            (HttpMethod.Post, "/v1/reports", "{\"message\":\"m\",\"logs\":[\"\\ud83d\"]}"),
            (HttpMethod.Put, "/v1/players/me/name", "{\"name\":\"Ana\\u0000\"}"),
        ];
        foreach (var (method, path, json) in cases)
        {
            // The JSON goes out as written: serializing an object here could alter the broken
            // escapes before they reach the server.
            var (st, body) = await s.SendAsync(method, path, p.Token, content: RunningServer.RawJson(json));
            Assert.True(st == 400, path + " " + json + " answered " + st);
            // Comparing the error text makes sure the text check refused the request, since a 400
            // for some other reason would pass the status test alone.
            Assert.Equal(TextGuard.Refusal, body.GetProperty("error").GetString());
        }
        // The same text raw in the body (a non-character written as UTF-8), in a form, in the query, in an admin setting.
        Assert.Equal(400, (await s.SendAsync(HttpMethod.Post, "/v1/reports", p.Token,
            content: new ByteArrayContent([.. "{\"message\":\"a"u8, 0xEF, 0xBF, 0xBE, .. "\"}"u8]) { Headers = { ContentType = new("application/json") } })).status);
        // The form body is plain ASCII on the wire; the NUL appears only once %00 is decoded, so a
        // check of the raw bytes would miss it.
        Assert.Equal(400, (await s.SendAsync(HttpMethod.Post, "/consent/consents",
            content: new StringContent("token=abcdefghij&appId=a%00b", Encoding.ASCII, "application/x-www-form-urlencoded"))).status);
        Assert.Equal(400, (await s.SendAsync(HttpMethod.Get, "/v1/leaderboards/endless/top?count=%00")).status);
        // Goes through Raw because the admin key travels in a header of its own.
        Assert.Equal(400, (await Raw(s, HttpMethod.Put, "/admin/remote-settings", admin, RunningServer.RawJson("{\"Motd\":\"hi\\u0000\"}"))).status);

        // Nothing of it was stored; proper text of every plane still is.
        Assert.Empty(await s.OpenStore().RemoteSettingsAsync());
        var (ok, _) = await s.SendAsync(HttpMethod.Put, "/v1/saves/default", p.Token,
            content: RunningServer.RawJson("{\"baseVersion\":0,\"playedTimeMs\":1,\"description\":\"Z\\u00f6\\ud83d\\ude00 \\u0928\\u092e\\u0938\\u094d\\u0924\\u0947\",\"data\":\"\"}"));
        Assert.Equal(200, ok);
        var (_, read) = await s.SendAsync(HttpMethod.Get, "/v1/saves/default", p.Token);
        // Reading the text back shows it was kept unchanged, not just accepted: the accented
        // letter, the emoji and the Devanagari combining marks must all survive the database.
        Assert.Equal("Zö😀 नमस्ते", read.GetProperty("description").GetString());
        Assert.Equal(200, (await Raw(s, HttpMethod.Put, "/admin/remote-settings", admin, RunningServer.RawJson("{\"Motd\":\"h\\u00e9\"}"))).status);
    }

    [SkippableFact]
    public async Task Admin_key_guesses_by_header_are_limited_like_the_form_and_then_even_the_right_key_waits()
    {
        await using var s = await Start(new() { ["Limits:AdminTriesPer10Minutes"] = "5" });
        var right = new Dictionary<string, string> { ["X-Admin-Key"] = RunningServer.AdminKey };
        // The right key is accepted before the guessing, and five wrong ones still get their 401
        // afterwards, so this success must not use up a try.
        Assert.Equal(200, (await Raw(s, HttpMethod.Put, "/admin/remote-settings", right, RunningServer.RawJson("{}"))).status);
        // With a limit of 5, guesses 0 to 4 are each judged and answered 401; the next request is
        // turned away with 429 before its key counts for anything.
        for (var i = 0; i < 5; i++)
            Assert.Equal(401, (await Raw(s, HttpMethod.Put, "/admin/remote-settings", new() { ["X-Admin-Key"] = "guess-" + i }, RunningServer.RawJson("{}"))).status);
        Assert.Equal(429, (await Raw(s, HttpMethod.Put, "/admin/remote-settings", new() { ["X-Admin-Key"] = "guess-6" }, RunningServer.RawJson("{}"))).status);
        // A 200 here would tell a guesser which key is right even after the tries ran out, so the
        // limit has to be checked before the key.
        Assert.Equal(429, (await Raw(s, HttpMethod.Put, "/admin/remote-settings", right, RunningServer.RawJson("{}"))).status);
        // The form draws on the same budget.
        Assert.Equal(429, (await Raw(s, HttpMethod.Post, "/dashboard/login", content: new FormUrlEncodedContent([new("key", RunningServer.AdminKey)]))).status);
        // One minute more than the ten-minute window, so the failed tries no longer count.
        s.Time.Advance(TimeSpan.FromMinutes(11));
        Assert.Equal(200, (await Raw(s, HttpMethod.Put, "/admin/remote-settings", right, RunningServer.RawJson("{}"))).status);
    }

    [SkippableFact]
    public async Task The_server_refuses_to_start_with_a_short_admin_key()
    {
        // This test calls ServerHost.Build itself instead of Start, so it checks for PostgreSQL
        // here.
        Skip.If(Backend == Backend.Postgres && RunningServer.PostgresConnection == null, "no PostgreSQL here");
        // Only named, not created: whether it exists afterwards depends on how far Build gets,
        // hence the check before the delete.
        var dir = Path.Combine(Path.GetTempPath(), "quorrin-short-key-" + Guid.NewGuid().ToString("N")[..8]);
        try
        {
            // One character below the minimum, the closest length that must still be refused. The
            // message asserted below spells out 24, so it has to change together with the
            // constant.
            var args = new List<string> { "--DataDir=" + dir, "--urls=http://127.0.0.1:0", "--Admin:Key=" + new string('k', TrustSettings.MinAdminKeyLength - 1) };
            if (Backend == Backend.Postgres) args.AddRange(["--Database:Provider=postgres", "--Database:ConnectionString=" + RunningServer.PostgresConnection]);
            // Builds the host inside the test process, so the exception can be examined directly.
            // Assert.Throws wants exactly this type; a derived exception would fail the test.
            var e = Assert.Throws<InvalidOperationException>(() => ServerHost.Build(args.ToArray()));
            Assert.Contains("Admin:Key must have at least 24 characters", e.Message);
        }
        finally { if (Directory.Exists(dir)) Directory.Delete(dir, true); }
    }

    [SkippableFact]
    public async Task A_dashboard_link_opens_once_and_a_logout_ends_the_session_on_the_server()
    {
        await using var s = await Start();
        var (_, linkBody, _) = await Raw(s, HttpMethod.Post, "/admin/dashboard-link", new() { ["X-Admin-Key"] = RunningServer.AdminKey });
        // Raw puts the server's address in front, so the returned url has to be a path and not a
        // full address.
        var link = JsonDocument.Parse(linkBody).RootElement.GetProperty("url").GetString()!;

        var (first, _, opened) = await Raw(s, HttpMethod.Get, link);
        Assert.Equal(302, first);
        // Single requires exactly one Set-Cookie header. Only the name=value part before the first
        // semicolon belongs in a Cookie header; the rest is attributes for the browser.
        var cookie = opened.Headers.GetValues("Set-Cookie").Single().Split(';')[0];
        Assert.StartsWith(Admin.Cookie + "=", cookie);
        // The same link again, without the cookie: the first opening has used it up, so a copy
        // left in a browser history or a log opens nothing.
        var (second, page, _) = await Raw(s, HttpMethod.Get, link);
        Assert.Equal(401, second);
        Assert.Contains("used already", page);

        var withCookie = new Dictionary<string, string> { ["Cookie"] = cookie };
        // The cookie alone must open both the page and the admin API, with no X-Admin-Key sent.
        // Without these two successes, the 401s after the logout would prove nothing.
        Assert.Equal(200, (await Raw(s, HttpMethod.Get, "/dashboard", withCookie)).status);
        Assert.Equal(200, (await Raw(s, HttpMethod.Put, "/admin/remote-settings", withCookie, RunningServer.RawJson("{}"))).status);
        Assert.Equal(200, (await Raw(s, HttpMethod.Post, "/dashboard/logout", withCookie)).status);
        // The browser may keep the cookie: the server no longer takes it.
        Assert.Equal(401, (await Raw(s, HttpMethod.Get, "/dashboard", withCookie)).status);
        Assert.Equal(401, (await Raw(s, HttpMethod.Put, "/admin/remote-settings", withCookie, RunningServer.RawJson("{}"))).status);
        // A session from the form ends the same way.
        var (login, _, signedIn) = await Raw(s, HttpMethod.Post, "/dashboard/login", content: new FormUrlEncodedContent([new("key", RunningServer.AdminKey)]));
        Assert.Equal(302, login);
        var formCookie = new Dictionary<string, string> { ["Cookie"] = signedIn.Headers.GetValues("Set-Cookie").Single().Split(';')[0] };
        Assert.Equal(200, (await Raw(s, HttpMethod.Get, "/dashboard", formCookie)).status);
        // The status of this logout is not asserted; the 401 for the same cookie on the next
        // request is what counts.
        await Raw(s, HttpMethod.Post, "/dashboard/logout", formCookie);
        Assert.Equal(401, (await Raw(s, HttpMethod.Get, "/dashboard", formCookie)).status);
    }

    [SkippableFact]
    public async Task Names_are_unique_by_their_folded_form_and_blank_or_invisible_ones_are_refused()
    {
        await using var s = await Start();
        var ada = await s.SignInAsync();
        var other = await s.SignInAsync();
        // Takes the name that the first seven cases below collide with.
        Assert.Equal(200, (await s.SendAsync(HttpMethod.Put, "/v1/players/me/name", ada.Token, new { name = "Ada Lovelace" })).status);
        (string name, int status)[] cases =
        [
            ("Ada Lovelace", 409),
            ("ada lovelace", 409),
            ("ＡＤＡ ＬＯＶＥＬＡＣＥ", 409),        // full width
            ("Аdа Lоvеlасе", 409),               // Cyrillic а, о, е, с
            ("Αda Lovelace", 409),               // Greek capital alpha
            ("Ada_Lovelace", 409),
            ("AdaLovelace", 409),
            ("\u3164\u3164\u3164", 400),         // Hangul filler: looks blank
            ("Ada\u200BLove", 400),              // zero-width space
            ("Ada\u2060Love", 400),              // word joiner
            ("Ad\uFE0Fa", 400),                  // variation selector
            ("Player 1234", 400),                // the form of the names given at sign-in
            ("नमस्ते", 200),                     // Devanagari with its combining marks
            ("Zoë", 200),
        ];
        // All cases are tried by the other player. A 409 means the folded form is taken:
        // "Ada_Lovelace" and "AdaLovelace" both match "Ada Lovelace", so separators do not tell
        // names apart. A 400 means the name is refused for itself, whoever holds it. The two
        // accepted names come last and rename the other player each time.
        foreach (var (name, status) in cases)
        {
            var (st, _) = await s.SendAsync(HttpMethod.Put, "/v1/players/me/name", other.Token, new { name });
            Assert.True(st == status, name + " answered " + st + ", not " + status);
        }
        // Its owner may write its own name another way.
        Assert.Equal(200, (await s.SendAsync(HttpMethod.Put, "/v1/players/me/name", ada.Token, new { name = "ADA lovelace" })).status);
        // A name that was freed is free.
        Assert.Equal(200, (await s.SendAsync(HttpMethod.Put, "/v1/players/me/name", ada.Token, new { name = "Countess" })).status);
        // The very name that answered 409 in the first case now succeeds, so a rename must release
        // the old folded form as well as the visible name.
        Assert.Equal(200, (await s.SendAsync(HttpMethod.Put, "/v1/players/me/name", other.Token, new { name = "Ada Lovelace" })).status);
    }

    /// <summary>
    /// Posts a new sign-in and returns only its status: 201 for a new player, 429 once the address
    /// has used its minute's allowance. A null address leaves the header out altogether.
    /// </summary>
    private static async Task<int> SignInFrom(RunningServer s, string? forwardedFor)
    {
        var headers = forwardedFor == null ? null : new Dictionary<string, string> { ["X-Forwarded-For"] = forwardedFor };
        return (await Raw(s, HttpMethod.Post, "/v1/players", headers)).status;
    }

    [SkippableFact]
    public async Task Forwarded_addresses_count_only_from_trusted_proxies_and_IPv6_counts_by_its_64()
    {
        await using (var s = await Start(new() { ["Limits:SignInsPerMinute"] = "2", ["Server:TrustedProxies"] = "127.0.0.1" }))
        {
            (string from, int status)[] cases =
            [
                ("203.0.113.5", 201), ("203.0.113.5", 201), ("203.0.113.5", 429),
                ("203.0.113.6", 201),
                ("2001:db8:1:2::1", 201), ("2001:db8:1:2::ffff", 201), ("2001:db8:1:2:aaaa::9", 429),
                ("2001:db8:1:3::1", 201),
            ];
            foreach (var (from, status) in cases) Assert.True(await SignInFrom(s, from) == status, from + " was not answered " + status);
        }
        // Without a trusted proxy the header is anyone's to write: every request counts as its socket's address.
        await using (var s = await Start(new() { ["Limits:SignInsPerMinute"] = "2" }))
        {
            // Three different claimed addresses use up one allowance of 2, and the request without
            // the header falls under the same count. Were the header believed, all three would be
            // answered 201.
            Assert.Equal(201, await SignInFrom(s, "203.0.113.1"));
            Assert.Equal(201, await SignInFrom(s, "203.0.113.2"));
            Assert.Equal(429, await SignInFrom(s, "203.0.113.3"));
            Assert.Equal(429, await SignInFrom(s, null));
        }
    }

    [SkippableFact]
    public async Task A_token_unused_for_the_idle_time_stops_working_and_each_use_keeps_it_alive()
    {
        await using var s = await Start(new() { ["Players:TokenIdleDays"] = "30" });
        var p = await s.SignInAsync();
        // Three steps of 29 days add up to 87, far beyond the 30 allowed, so the token survives
        // only if each use restarts the idle time. A limit counted from sign-in would fail at the
        // second step, day 58.
        foreach (var days in new[] { 29, 29, 29 })
        {
            s.Time.Advance(TimeSpan.FromDays(days));
            Assert.Equal(200, (await s.SendAsync(HttpMethod.Get, "/v1/players/me", p.Token)).status);
        }
        // Now 31 days pass since the last use, one more than allowed.
        s.Time.Advance(TimeSpan.FromDays(31));
        Assert.Equal(401, (await s.SendAsync(HttpMethod.Get, "/v1/players/me", p.Token)).status);
        // And it stays dead: the time going back does not revive it.
        Assert.Equal(401, (await s.SendAsync(HttpMethod.Get, "/v1/saves/default", p.Token)).status);
    }

    [SkippableFact]
    public async Task A_player_lists_its_machines_and_revokes_one_but_not_another_players()
    {
        await using var s = await Start();
        var first = await s.SignInAsync();
        // The first machine makes the code and the second redeems it, so the second joins the
        // first one's player. From then on the test uses the token from the link reply for the
        // second machine.
        var (_, code) = await s.SendAsync(HttpMethod.Post, "/v1/players/me/link-code", first.Token);
        var second = await s.SignInAsync();
        var (_, linked) = await s.SendAsync(HttpMethod.Post, "/v1/players/link", second.Token, new { code = code.GetProperty("code").GetString() });
        var secondToken = linked.GetProperty("token").GetString()!;

        var (_, list) = await s.SendAsync(HttpMethod.Get, "/v1/players/me/devices", secondToken);
        var devices = list.GetProperty("devices").EnumerateArray().ToList();
        Assert.Equal(2, devices.Count);
        // "current" marks the device whose token made the request, here the second machine. The
        // one entry without the mark is therefore the first machine, whose id is needed below.
        Assert.Single(devices, d => d.GetProperty("current").GetBoolean());
        var firstDevice = devices.Single(d => !d.GetProperty("current").GetBoolean()).GetProperty("id").GetString()!;

        var stranger = await s.SignInAsync();
        // A stranger who names a real device gets the same 404 as for an id that does not exist,
        // so the answer does not reveal that the device is there. The next line checks that the
        // refused delete changed nothing.
        Assert.Equal(404, (await s.SendAsync(HttpMethod.Delete, "/v1/players/me/devices/" + firstDevice, stranger.Token)).status);
        Assert.Equal(200, (await s.SendAsync(HttpMethod.Get, "/v1/players/me", first.Token)).status);
        Assert.Equal(404, (await s.SendAsync(HttpMethod.Delete, "/v1/players/me/devices/not-a-device", secondToken)).status);

        // Either machine of a player may revoke the other. The first token stops working at once,
        // while the token that asked stays valid and the list shrinks to one.
        Assert.Equal(200, (await s.SendAsync(HttpMethod.Delete, "/v1/players/me/devices/" + firstDevice, secondToken)).status);
        Assert.Equal(401, (await s.SendAsync(HttpMethod.Get, "/v1/players/me", first.Token)).status);
        Assert.Equal(200, (await s.SendAsync(HttpMethod.Get, "/v1/players/me", secondToken)).status);
        var (_, after) = await s.SendAsync(HttpMethod.Get, "/v1/players/me/devices", secondToken);
        Assert.Single(after.GetProperty("devices").EnumerateArray());
    }

    [SkippableFact]
    public async Task Link_codes_are_stored_with_the_servers_secret_and_its_files_are_the_servers_alone()
    {
        await using var s = await Start();
        var p = await s.SignInAsync();
        var (_, reply) = await s.SendAsync(HttpMethod.Post, "/v1/players/me/link-code", p.Token);
        var code = reply.GetProperty("code").GetString()!;
        await using (var sql = await s.OpenStore().Database.OpenAsync())
        {
            // Reads the row directly because the API shows only the code itself, not what is
            // stored.
            var stored = await sql.ScalarAsync<string>("SELECT code_hash FROM link_codes WHERE player_id = @p", [("p", p.PlayerId)]);
            // A plain hash of a short code could be found by hashing every possible code. The
            // stored value must therefore differ from Secrets.Hash(code), which uses no secret.
            Assert.NotEqual(Secrets.Hash(code), stored);
            Assert.Equal(64, stored.Length);
        }
        var secret = Path.Combine(s.DataDir, ServerSecret.FileName);
        Assert.True(File.Exists(secret));
        // Unix file modes do not exist on Windows, so the test ends here on that platform.
        if (OperatingSystem.IsWindows()) return;
        const UnixFileMode owner = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        Assert.Equal(owner, File.GetUnixFileMode(secret));
        // A directory needs the execute bit to be entered, so the owner has 700 here and 600 on
        // the files; group and others have nothing.
        Assert.Equal(owner | UnixFileMode.UserExecute, File.GetUnixFileMode(s.DataDir));
        // The pattern ends in a star to include the side files, such as -wal and -shm, that SQLite
        // may keep beside the database and that hold the same data.
        if (Backend == Backend.Sqlite)
            foreach (var file in Directory.GetFiles(s.DataDir, "quorrin-server.db*"))
                Assert.True(File.GetUnixFileMode(file) == owner, file + " is " + File.GetUnixFileMode(file));
        // The code still links after a restart: the secret is kept, not made anew.
        await s.RestartAsync();
        // This player signs in after the restart, but the code dates from before it. The link
        // succeeds only if the same secret yields the stored hash again.
        var q = await s.SignInAsync();
        Assert.Equal(200, (await s.SendAsync(HttpMethod.Post, "/v1/players/link", q.Token, new { code })).status);
    }

    [SkippableFact]
    public async Task Linking_merges_the_old_players_board_entries_into_the_linked_one()
    {
        await using var s = await Start();
        var main = await s.SignInAsync();
        var old = await s.SignInAsync();
        var store = s.OpenStore();
        // Scores are posted through the store, which lets the test choose exact values without
        // going through the server's own route for them.
        var boards = new Boards.BoardStore(store.Database);
        var now = s.Time.GetUtcNow().ToUnixTimeMilliseconds();
        // The five posts set up the three possible outcomes: the old player is better (900 against
        // 300), the linked one is better (700 against 200), or only the old one has an entry (50).
        await boards.PostAsync("endless", ["endless"], main.PlayerId, 300, "d", now);
        await boards.PostAsync("endless", ["endless"], old.PlayerId, 900, "d", now);
        await boards.PostAsync("endless@1", ["endless@1"], main.PlayerId, 700, "d", now);
        await boards.PostAsync("endless@1", ["endless@1"], old.PlayerId, 200, "d", now);
        await boards.PostAsync("endless@2", ["endless@2"], old.PlayerId, 50, "d", now);

        // The main player makes the code and the old one redeems it, so the main player's id is
        // the one that remains.
        var (_, code) = await s.SendAsync(HttpMethod.Post, "/v1/players/me/link-code", main.Token);
        Assert.Equal(200, (await s.SendAsync(HttpMethod.Post, "/v1/players/link", old.Token, new { code = code.GetProperty("code").GetString() })).status);

        // Each board must hold one entry, under the main player, with the higher of the two
        // scores. Assert.Single also fails if the old player's row was left beside it.
        foreach (var (board, best) in new[] { ("endless", 900L), ("endless@1", 700L), ("endless@2", 50L) })
        {
            var top = (await boards.PageAfterAsync(board, null, 10)).Entries;
            var entry = Assert.Single(top);
            Assert.Equal(main.PlayerId, entry.PlayerId);
            Assert.Equal(best, entry.Score);
        }
    }

    [SkippableFact]
    public async Task Links_and_deletes_running_beside_posts_on_the_same_boards_all_go_through_and_keep_the_counts_right()
    {
        await using var s = await Start();
        var store = s.OpenStore();
        var boards = new Boards.BoardStore(store.Database);
        var accounts = new Data.AccountStore(store.Database);
        string[] keys = ["c.run", "c.run@1", "c.run@2", "c.run@3"];
        var now = s.Time.GetUtcNow().ToUnixTimeMilliseconds();
        var n = 0;
        // Creates a player directly in the store. The token text follows from the id, so the
        // redeem call further down can name the old player's token without keeping it.
        async Task<string> PlayerAsync()
        {
            var id = "p" + Interlocked.Increment(ref n);
            await store.CreatePlayerAsync(id, id, "token-" + id, now);
            return id;
        }
        // Rows written in the reverse of the boards' order, so a delete by player meets them in that order while the
        // posts go through the boards both ways; every score sits on one count row, so they all meet there.
        async Task SeedAsync(string player, long score)
        {
            foreach (var key in keys.Reverse()) await boards.PostAsync(key, [key], player, score, "d", now);
        }
        // How the tasks interleave is up to the scheduler, so a wrong lock order may show in only
        // some rounds. Each round uses new players, while the boards keep the entries of earlier
        // rounds.
        for (var round = 0; round < 25; round++)
        {
            var owner = await PlayerAsync();
            var old = await PlayerAsync();
            var gone = await PlayerAsync();
            var others = new List<string>();
            for (var i = 0; i < 6; i++) others.Add(await PlayerAsync());
            await SeedAsync(owner, 300);
            await SeedAsync(old, 200);
            await SeedAsync(gone, 200);
            foreach (var o in others) await SeedAsync(o, 200);
            var code = "code-" + round;
            await store.AddLinkCodeAsync(owner, code, now + 600_000, now);

            // A starting gate: every task waits on it, so the work begins as nearly together as
            // possible. Without RunContinuationsAsynchronously, SetResult could run the waiting
            // tasks one after another on this thread, and little would overlap.
            var go = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            async Task After(Func<Task> work) { await go.Task; await work(); }
            var work = new List<Task>
            {
                Task.Run(() => After(async () => Assert.NotNull(await accounts.RedeemLinkCodeAsync(code, "token-" + old, "token-new-" + old, now)))),
                Task.Run(() => After(async () => Assert.True(await accounts.DeletePlayerAsync(gone) > 0))),
            };
            for (var i = 0; i < others.Count; i++)
            {
                // Even-numbered players go through the boards forwards, odd-numbered ones
                // backwards. If the store locked rows in the order given, two such posts could
                // each hold what the other waits for.
                var (player, order) = (others[i], i % 2 == 0 ? keys : keys.Reverse().ToArray());
                work.Add(Task.Run(() => After(() => boards.PostAsync(order[0], order.Select(k => (Boards.BoardKey)k).ToList(), player, 250, "d", now))));
            }
            // The linked player plays meanwhile too, through the boards the other way.
            work.Add(Task.Run(() => After(() => boards.PostAsync(keys[^1], keys.Reverse().Select(k => (Boards.BoardKey)k).ToList(), owner, 350, "d", now))));
            go.SetResult();
            // Nine tasks run at once: one link, one delete, six posts by the others and one by the
            // owner. WhenAll passes on exceptions, so an assertion that fails inside a task fails
            // the test.
            await Task.WhenAll(work);

            foreach (var key in keys)
            {
                // Each round leaves seven entries on a board, the owner and six others. After 25
                // rounds that is 175, so a page of 1000 holds them all.
                var entries = (await boards.PageAfterAsync(key, null, 1000)).Entries;
                // The old player was merged into the owner and the other one deleted, so neither
                // may appear, whichever task ran first.
                Assert.DoesNotContain(entries, e => e.PlayerId == old || e.PlayerId == gone);
                // 350 beats both the owner's 300 and the 200 merged from the old player, so the
                // result is the same whether the link or the post came first. Single also fails on
                // a duplicate row.
                Assert.Equal(350, entries.Single(e => e.PlayerId == owner).Score);
                Assert.All(others, o => Assert.Equal(250, entries.Single(e => e.PlayerId == o).Score));
                // The kept counts give every entry the rank its place on the page says.
                foreach (var e in entries.Where(e => e.PlayerId == owner || others.Contains(e.PlayerId)))
                    Assert.Equal(e.Rank, (await boards.AroundAsync(key, e.PlayerId, 0))!.Value.me.Rank);
            }
        }
        // Taken in one order, the locks never met in a circle: nothing had to be run again.
        Assert.Equal(0, store.Database.RetriedTransactions);
    }

    [SkippableFact]
    public async Task A_batch_of_events_sent_again_with_its_id_counts_once()
    {
        await using var s = await Start();
        var p = await s.SignInAsync();
        var other = await s.SignInAsync();
        // Two events per batch, so the counts below move in steps of two.
        object Batch(string id) => new { source = "analytics", batch = id, events = new[] { new { name = "LevelStart" }, new { name = "LevelEnd" } } };
        var (_, first) = await s.SendAsync(HttpMethod.Post, "/v1/events", p.Token, Batch("b0123"));
        Assert.False(first.GetProperty("repeated").GetBoolean());
        // The answer was lost on the way back: the client sends the same batch again.
        var (st, again) = await s.SendAsync(HttpMethod.Post, "/v1/events", p.Token, Batch("b0123"));
        // A repeat is answered with 200 and not an error, so a client that resends can treat the
        // batch as delivered. The "repeated" flag is what tells the two answers apart.
        Assert.Equal(200, st);
        Assert.True(again.GetProperty("repeated").GetBoolean());
        // Two and not four: the second sending stored nothing.
        Assert.Equal(2, await s.OpenStore().CountEventsAsync(p.PlayerId));
        // Another batch, or another player's batch of the same id, counts.
        await s.SendAsync(HttpMethod.Post, "/v1/events", p.Token, Batch("b4567"));
        await s.SendAsync(HttpMethod.Post, "/v1/events", other.Token, Batch("b0123"));
        // Two events from b0123 and two from b4567. The other player's b0123 is counted for that
        // player alone, so a batch is recognized by player and id together.
        Assert.Equal(4, await s.OpenStore().CountEventsAsync(p.PlayerId));
        Assert.Equal(2, await s.OpenStore().CountEventsAsync(other.PlayerId));
        // An id with spaces and an exclamation mark is refused outright instead of being stored or
        // ignored.
        Assert.Equal(400, (await s.SendAsync(HttpMethod.Post, "/v1/events", p.Token, Batch("not an id!"))).status);
    }

    [SkippableFact]
    public async Task Deleting_my_online_data_removes_every_row_of_the_player_and_no_one_elses()
    {
        await using var s = await Start();
        var p = await s.SignInAsync();
        var keep = await s.SignInAsync();
        var store = s.OpenStore();
        var boards = new Boards.BoardStore(store.Database);
        // Both players get the same kinds of rows. The second is the control: a delete that lost
        // its player condition would empty the tables and still pass a check of the first player
        // alone.
        foreach (var who in new[] { p, keep })
        {
            await s.SendAsync(HttpMethod.Put, "/v1/saves/default", who.Token, new { baseVersion = 0, playedTimeMs = 1, description = "d", data = "" });
            await s.SendAsync(HttpMethod.Post, "/v1/events", who.Token, new { source = "analytics", events = new[] { new { name = "LevelStart" } } });
            await s.SendAsync(HttpMethod.Post, "/v1/reports", who.Token, new { message = "user_report" });
            await s.SendAsync(HttpMethod.Post, "/v1/players/me/link-code", who.Token);
            await boards.PostAsync("endless", ["endless"], who.PlayerId, 10, "d", s.Time.GetUtcNow().ToUnixTimeMilliseconds());
        }
        var part = new ByteArrayContent([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 1]);
        part.Headers.ContentType = new("image/png");
        // Only the deleted player uploads an image, which is why the check of the other player's
        // rows below makes an exception for the images table.
        Assert.Equal(200, (await s.SendAsync(HttpMethod.Post, "/1/upload", p.Token, content: new MultipartFormDataContent { { part, "image", "i.png" } })).status);

        var (st, reply) = await s.SendAsync(HttpMethod.Delete, "/v1/players/me", p.Token);
        Assert.Equal(200, st);
        Assert.True(reply.GetProperty("deleted").GetBoolean());
        // The token must stop working with the account, not just lose its data.
        Assert.Equal(401, (await s.SendAsync(HttpMethod.Get, "/v1/players/me", p.Token)).status);

        await using var sql = await store.Database.OpenAsync();
        // A new table with a player_id column is covered only once it is added here. The names are
        // constants joined into the SQL, since a table name cannot be a parameter; the player id
        // is passed as one.
        string[] tables = ["tokens", "saves", "best_scores", "score_posts", "link_codes", "events", "images", "reports"];
        foreach (var table in tables)
        {
            Assert.True(await sql.ScalarAsync<long>("SELECT COUNT(*) FROM " + table + " WHERE player_id = @p", [("p", p.PlayerId)]) == 0, table + " still holds rows of the player");
            Assert.True(await sql.ScalarAsync<long>("SELECT COUNT(*) FROM " + table + " WHERE player_id = @p", [("p", keep.PlayerId)]) > 0 || table == "images", table + " lost another player's rows");
        }
        // The players table is keyed by id and has no place in the loop, which filters on
        // player_id.
        Assert.Equal(0, await sql.ScalarAsync<long>("SELECT COUNT(*) FROM players WHERE id = @p", [("p", p.PlayerId)]));
    }
}

/// <summary>
/// Test runners do not run an abstract class by itself; this subclass inherits the tests and runs
/// them on SQLite.
/// </summary>
public sealed class SqliteTrustTests : TrustTests
{
    protected override Backend Backend => Backend.Sqlite;
}

/// <summary>
/// Runs the same tests on PostgreSQL, which may not be present on a machine; that is why the
/// inherited tests are marked as skippable.
/// </summary>
public sealed class PostgresTrustTests : TrustTests
{
    protected override Backend Backend => Backend.Postgres;
}
