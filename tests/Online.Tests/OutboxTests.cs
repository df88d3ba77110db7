/*
 * Queues lines in outbox files on disk, flushes them to a local server with scripted answers, and
 * then reads the files back to see which lines wait, which were set aside and which are gone. A
 * waiting line is in the outbox's own .jsonl file or, once taken for sending, in the .sending file
 * beside it; refused lines move to a file of their own. Filled writes the lines before it starts
 * the outbox and then resets GameServer, so that only the test's own flushes send. The size cap is
 * static and shared by the outboxes, so Dispose puts it back.
 */
using System.Text;
using System.Text.Json;

namespace Quorrin.Online.Tests;

/// <summary>
/// The outboxes against a server that answers with what they cannot use, refuses some lines, fails on one, or is
/// away: no line is ever lost, one bad line never holds up the rest, and the outboxes keep to their size.
/// </summary>
public sealed class OutboxTests : IDisposable
{
    private readonly TestWorld world = new();
    /// <summary>
    /// Read while the test object is built, before a test can change the cap, so Dispose restores
    /// the value the process had.
    /// </summary>
    private readonly long cap = ServerOutbox.MaxBytes;

    public OutboxTests()
    {
        GameServer.Reset();
        // With a session set directly, a test can flush without signing in, and the server's list
        // of requests starts with the outbox's own.
        GameServer.Session = new ServerSession("p_1", "qt_outbox-test-token-0123456789", "Ada");
    }

    public void Dispose()
    {
        ServerOutbox.MaxBytes = cap;
        GameServer.Reset();
        BuildSettings.LoadFrom(new Dictionary<string, string?>());
        world.Dispose();
    }

    private static void Use(string url) => BuildSettings.LoadFrom(new Dictionary<string, string?> { [ServerAddress.Setting] = url });

    /// <summary>
    /// Leaves an outbox holding the given number of lines, as if an earlier run had queued them. A
    /// poison name replaces that of the seventh line (i = 6), so it needs at least seven lines to
    /// have an effect: ten lines give nine good ones and "poison" where "line6" would be. Append
    /// answers null when the line was written.
    /// </summary>
    private static ServerOutbox Filled(string source, int lines, string poison = "")
    {
        var path = Path.Combine(GameServer.Folder, "outbox", source + ".jsonl");
        for (var i = 0; i < lines; i++)
            Assert.Null(JsonLinesFile.Append(path, "event", i == 6 && poison.Length > 0 ? poison : "line" + i, w => w.WriteNumber("i", i)));
        var box = ServerOutbox.Start(source);
        // Guards the helper itself: if the outbox read another file, the tests would flush an
        // empty queue and prove nothing.
        Assert.Equal(path, box.FilePath);
        // No background round: only the test's own flushes send.
        GameServer.Reset();
        return box;
    }

    /// <summary>The lines still queued, in order: those taken for sending first.</summary>
    private static List<string> Queued(ServerOutbox box) =>
        [.. new[] { box.FilePath + ".sending", box.FilePath }.Where(File.Exists).SelectMany(JsonLinesFile.ReadLines)];

    /// <summary>The event names the server was sent, in the batches it answered with a 200.</summary>
    private static List<string> Names(ReceivedRequest r) =>
        JsonDocument.Parse(r.BodyText).RootElement.GetProperty("events").EnumerateArray().Select(e => e.GetProperty("name").GetString()!).ToList();

    public static TheoryData<string> Unusable => ["a captive portal's page", "a body cut short", "an empty 200", "a redirect nowhere", "a 404 page that is not the server's", "a body past the reply cap"];

    [Theory]
    [MemberData(nameof(Unusable))]
    public async Task An_answer_the_outbox_cannot_use_keeps_every_line(string what)
    {
        // The last arm serves "a body past the reply cap", 1024 bytes over it. Any new name in the
        // table above needs its own arm, or it falls through to that one.
        using var server = new LocalHttpServer(_ => what switch
        {
            "a captive portal's page" => Reply.Text("<html><body>Sign in to the hotel wifi</body></html>", 200, "text/html"),
            "a body cut short" => Reply.Text("{\"stored\":", 200),
            "an empty 200" => Reply.Text("", 200),
            "a redirect nowhere" => Reply.Redirect("http://127.0.0.1:9/login"),
            "a 404 page that is not the server's" => Reply.Text("<h1>Not found</h1>", 404, "text/html"),
            _ => Reply.Filler(WebRequest.DefaultMaxReplyBytes + 1024),
        });
        Use(server.BaseUrl);
        var box = Filled("analytics", 5);
        var before = Queued(box);
        // A flush answers false while lines still wait and true once the queue is empty, even if a
        // line left it by being set aside.
        Assert.False(await box.FlushAsync());
        // Queued reads both files, so lines left in the .sending file by the failed flush count as
        // kept. Comparing whole lists also catches a line that is doubled or out of order.
        Assert.Equal(before, Queued(box));
        // An answer that is not the server's own is no verdict on the lines. Even the 404 page
        // must not move them to the refused file.
        Assert.False(File.Exists(box.RefusedPath));
    }

    [Theory]
    [InlineData(400)]
    [InlineData(500)]
    public async Task A_line_the_server_refuses_or_fails_on_goes_aside_alone_and_the_rest_are_sent(int status)
    {
        // Fails any request that has the poison line in it, whatever else it carries. The nine
        // good lines can therefore get through only if the outbox sends smaller batches until the
        // bad line is alone.
        using var server = new LocalHttpServer(r => r.BodyText.Contains("\"poison\"")
            ? Reply.Text("{\"error\":\"this line cannot be stored\"}", status)
            : Reply.Text("{\"stored\":1}"));
        Use(server.BaseUrl);
        var box = Filled("analytics", 10, poison: "poison");
        Assert.True(await box.FlushAsync());
        Assert.Empty(Queued(box));
        var aside = JsonLinesFile.ReadLines(box.RefusedPath);
        // Single shows that the good lines which shared a failed batch with the bad one were not
        // set aside along with it.
        Assert.Contains("\"poison\"", Assert.Single(aside));
        // Requests without the poison line are the ones this server stored. Distinct counts a line
        // once even if it was stored twice, so this checks that nothing is missing, not that
        // nothing is repeated.
        var taken = server.Requests.Where(r => !r.BodyText.Contains("\"poison\"")).SelectMany(Names).Distinct().ToList();
        Assert.Equal(9, taken.Count);
        Assert.DoesNotContain("poison", taken);
    }

    [Fact]
    public async Task A_server_that_fails_on_every_line_keeps_them_all_and_a_batch_sent_again_carries_the_same_id()
    {
        // The server's handler captures this variable and reads it on each request, so clearing it
        // later brings the same server, at the same address, back up.
        var down = true;
        using var server = new LocalHttpServer(_ => down ? Reply.Text("{\"error\":\"the database is not answering\"}", 503) : Reply.Text("{\"stored\":5}"));
        Use(server.BaseUrl);
        var box = Filled("social", 5);
        var before = Queued(box);
        Assert.False(await box.FlushAsync());
        Assert.Equal(before, Queued(box));
        // Here no request succeeds, so no single line is to blame, and none may be set aside as
        // the poison line was.
        Assert.False(File.Exists(box.RefusedPath));
        down = false;
        Assert.True(await box.FlushAsync());
        Assert.Empty(Queued(box));
        // Reads the id a request carries for its batch. Any smaller batches tried by the failed
        // flush lie between the first and the last request, so those two are the ones to compare.
        string Batch(ReceivedRequest r) => JsonDocument.Parse(r.BodyText).RootElement.GetProperty("batch").GetString()!;
        // The whole batch was tried first both times: one id for the same lines.
        Assert.Equal(Batch(server.Requests[0]), Batch(server.Requests.Last()));
    }

    [Fact]
    public async Task A_crash_report_sent_again_with_its_halved_batch_carries_the_id_it_was_first_sent_with()
    {
        var failedOnce = false;
        using var server = new LocalHttpServer(r =>
        {
            // Reports are answered before the failure flag is looked at, so a report can never use
            // up the one 503. That failure falls on the first batch of events, after reports have
            // already gone out.
            if (r.PathAndQuery.StartsWith("/v1/reports", StringComparison.Ordinal)) return Reply.Text("{\"id\":1}", 201);
            if (failedOnce) return Reply.Text("{\"stored\":1}");
            failedOnce = true;
            return Reply.Text("{\"error\":\"the database is not answering\"}", 503);
        });
        Use(server.BaseUrl);
        var path = Path.Combine(GameServer.Folder, "outbox", "crash.jsonl");
        // Four crashes and four log lines, and one more crash after the loop, make nine lines,
        // five of them reports.
        for (var i = 0; i < 4; i++)
        {
            Assert.Null(JsonLinesFile.Append(path, "non_fatal", "crash " + i, w => { w.WriteStartObject("keys"); w.WriteEndObject(); w.WriteStartArray("logs"); w.WriteEndArray(); }));
            Assert.Null(JsonLinesFile.Append(path, "log", "line " + i, null));
        }
        // The same message recorded twice is two reports.
        Assert.Null(JsonLinesFile.Append(path, "non_fatal", "crash 0", w => { w.WriteStartObject("keys"); w.WriteEndObject(); }));
        // Does what Filled does, start and then reset, for lines that Filled cannot write.
        var box = ServerOutbox.Start("crash");
        GameServer.Reset();
        Assert.True(await box.FlushAsync());
        Assert.Empty(Queued(box));

        var sent = server.Requests.Where(r => r.PathAndQuery.StartsWith("/v1/reports", StringComparison.Ordinal))
            .Select(r => JsonDocument.Parse(r.BodyText).RootElement).Select(b => (id: b.GetProperty("id").GetString()!, message: b.GetProperty("message").GetString()!)).ToList();
        // The failed batch was halved and its reports went again, under the ids they first had.
        Assert.True(sent.Count > 5, sent.Count + " reports sent");
        var ids = sent.Select(x => x.id).Distinct().ToList();
        // Five reports were queued, so five ids must be seen however often each was sent. A new id
        // on a second sending would raise the count.
        Assert.Equal(5, ids.Count);
        // No two different messages share an id.
        Assert.All(ids, id => Assert.Single(sent.Where(x => x.id == id).Select(x => x.message).Distinct()));
        // Both "crash 0" reports keep ids of their own, so an id cannot be made from the message
        // alone.
        Assert.Equal(2, sent.Where(x => x.message == "crash 0").Select(x => x.id).Distinct().Count());
    }

    [Fact]
    public async Task Past_their_size_the_outboxes_drop_the_oldest_analytics_first_and_never_a_score()
    {
        Use("http://127.0.0.1:9");   // nobody listens: everything waits
        var analytics = Filled("analytics", 200);
        var social = Filled("social", 10);
        var scores = Path.Combine(GameServer.Folder, "outbox", "scores.jsonl");
        Assert.Null(JsonLinesFile.Append(scores, "score", "endless", w => w.WriteNumber("score", 1234)));
        var socialBefore = Queued(social);
        // Counts the .sending file too, since lines taken for sending still use up disk space.
        long Size(ServerOutbox b) => new[] { b.FilePath, b.FilePath + ".sending" }.Where(File.Exists).Sum(f => new FileInfo(f).Length);
        // Room for all the social lines and half the analytics, so trimming analytics is enough to
        // get under the cap.
        ServerOutbox.MaxBytes = Size(social) + Size(analytics) / 2;

        Assert.False(await analytics.FlushAsync());
        Assert.False(await social.FlushAsync());
        var left = Queued(analytics);
        // Half the bytes is close to half of the 200 lines. Early lines are a little shorter
        // ("line0" against "line199"), so slightly fewer than 100 of the newest fit, and the range
        // leaves some slack.
        Assert.InRange(left.Count, 80, 110);
        // The newest stay, in order.
        Assert.EndsWith("\"line199\",\"i\":199}", left[^1]);
        // Social was flushed as well, yet lost nothing, because analytics had already made the
        // room.
        Assert.Equal(socialBefore, Queued(social));
        Assert.True(Size(analytics) + Size(social) <= ServerOutbox.MaxBytes);
        Assert.Contains("1234", Assert.Single(JsonLinesFile.ReadLines(scores)));

        // Past what analytics can give, social lines go too, still the oldest first.
        ServerOutbox.MaxBytes = Size(social) / 2;
        Assert.True(await analytics.FlushAsync());   // nothing of it is left to send
        Assert.Empty(Queued(analytics));
        Assert.False(await social.FlushAsync());
        // Takes as many lines from the end of the first list as are left now. If four remain they
        // must be the last four, in order; a gap in the middle would fail. The flush above
        // answered false, so some do remain.
        Assert.Equal(socialBefore[^Queued(social).Count..], Queued(social));
        Assert.Contains("1234", Assert.Single(JsonLinesFile.ReadLines(scores)));
    }

    [Fact]
    public void A_score_answered_with_a_page_that_is_not_the_servers_waits_and_one_the_server_refuses_goes_aside()
    {
        var refuse = false;
        // Before the switch, each request gets a web page with status 200, the sign-in's own
        // requests included. Afterwards each gets a 422 with an error in the server's JSON form.
        using var server = new LocalHttpServer(_ => refuse
            ? Reply.Text("{\"error\":\"refused: the replay does not make that score\"}", 422)
            : Reply.Text("<html>portal</html>", 200, "text/html"));
        Use(server.BaseUrl);
        var services = new ServerGameServices();
        bool? signedIn = null;
        // Succeeds although the server answers with a page, because the session set in the
        // constructor is already there to sign in with.
        services.Authenticate(true, (ok, _) => signedIn = ok);
        Assert.True(world.PumpUntil(() => signedIn != null, 60));
        Assert.True(signedIn);
        // No background round: only the calls below send.
        GameServer.Reset();
        var scores = Path.Combine(GameServer.Folder, "outbox", "scores.jsonl");
        bool? answer = null;
        services.ReportScore(777, "endless", null, ok => answer = ok);
        Assert.True(world.PumpUntil(() => answer != null, 60));
        // The value of the answer is not checked here, only that a 200 without the server's own
        // JSON does not count as stored: the score must still be queued.
        Assert.Contains("777", Assert.Single(JsonLinesFile.ReadLines(scores)));

        refuse = true;
        answer = null;
        services.ReportScore(888, "endless", null, ok => answer = ok);
        Assert.True(world.PumpUntil(() => answer != null, 60));
        Assert.False(answer);
        Assert.Contains("888", Assert.Single(JsonLinesFile.ReadLines(scores + ".refused")));
        // The one line left is the 777 from before. Refusing 888 neither drags it along to the
        // refused file nor removes it.
        Assert.Single(JsonLinesFile.ReadLines(scores));
    }
}
