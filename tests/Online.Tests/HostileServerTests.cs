/*
 * Runs ServerGameServices against a local HTTP server whose replies are far too big or wrongly
 * shaped, then checks both what the caller gets and what is written to disk. Each test points
 * BuildSettings at its own server, starts a call that answers through a callback, and pumps the
 * world until the callback has stored a result; Top and SignedIn wrap these steps for boards and
 * sign-in. The server address and GameServer are shared by the whole process, so they are reset
 * around each test.
 */
using System.Globalization;
using System.Text;

namespace Quorrin.Online.Tests;

/// <summary>The server-backed game services against a server that answers far more, or other, than it was asked for.</summary>
public sealed class HostileServerTests : IDisposable
{
    private readonly TestWorld world = new();

    /// <summary>
    /// Field initializers run before this body, so the test world already exists when GameServer is
    /// reset.
    /// </summary>
    public HostileServerTests() => GameServer.Reset();

    public void Dispose()
    {
        GameServer.Reset();
        // Empty settings drop the address of a server that is already disposed, so a later test
        // cannot call it by accident.
        BuildSettings.LoadFrom(new Dictionary<string, string?>());
        world.Dispose();
    }

    /// <summary>
    /// The name is spliced in without JSON escaping, so it must hold no quotes or backslashes.
    /// Scores fall by one as ranks rise: rank 1 gets 999999 and rank 60000 gets 940000, which keeps
    /// the two orders in agreement.
    /// </summary>
    private static string Entry(int rank, string name) =>
        "{\"rank\":" + rank.ToString(CultureInfo.InvariantCulture) + ",\"playerId\":\"p_" + rank.ToString(CultureInfo.InvariantCulture)
        + "\",\"name\":\"" + name + "\",\"score\":" + (1_000_000 - rank).ToString(CultureInfo.InvariantCulture) + ",\"dateUtc\":\"2026-03-07T12:00:00Z\"}";

    private static string Board(IEnumerable<string> entries) => "{\"board\":\"endless\",\"entries\":[" + string.Join(",", entries) + "]}";

    /// <summary>
    /// Null means that no answer has come yet, so the callback must hand over a list, even an empty
    /// one, to end the wait. Each call makes a new ServerGameServices, so nothing held in an
    /// earlier object's fields can supply the answer.
    /// </summary>
    private IReadOnlyList<LeaderboardEntry> Top(LocalHttpServer server, int count)
    {
        BuildSettings.LoadFrom(new Dictionary<string, string?> { [ServerAddress.Setting] = server.BaseUrl });
        IReadOnlyList<LeaderboardEntry>? top = null;
        new ServerGameServices().LoadTopScores("endless", count, t => top = t);
        Assert.True(world.PumpUntil(() => top != null, 60), "no answer came");
        return top!;
    }

    /// <summary>
    /// The last column counts text elements, not chars. "Player 1" gives 8, while a letter with
    /// 100,000 marks is one element too big to keep, so its name comes out empty (0) though the
    /// entry itself is still taken (1).
    /// </summary>
    public static TheoryData<string, int, int, int> Replies => new()
    {
        // what the server sends, the count asked, entries taken, the longest name taken (a letter too long to keep is dropped whole)
        { "sixty thousand entries", 10, 10, 8 },
        { "sixty thousand entries", 100, 100, 8 },
        { "one seven-megabyte name", 10, 1, DisplayName.MaxLength },
        { "a name of seventeen letters", 10, 1, DisplayName.MaxLength },
        { "a name of one letter and many marks", 10, 1, 0 },
    };

    /// <summary>
    /// This method hides the Reply class of the test support library, which is why that class is
    /// written with its full name in this file. The combining mark U+0301 joins the "e" before it,
    /// making 100,001 chars that read as one letter.
    /// </summary>
    private static string Reply(string what) => what switch
    {
        "sixty thousand entries" => Board(Enumerable.Range(1, 60_000).Select(r => Entry(r, "Player " + (r % 10)))),
        "one seven-megabyte name" => Board([Entry(1, new string('W', 7_000_000))]),
        "a name of seventeen letters" => Board([Entry(1, "ABCDEFGHIJKLMNOPQ")]),
        "a name of one letter and many marks" => Board([Entry(1, "e" + new string('\u0301', 100_000))]),
        _ => throw new ArgumentException(what),
    };

    [Theory]
    [MemberData(nameof(Replies))]
    public void At_most_the_entries_asked_for_are_taken_and_names_are_cut_to_the_servers_limit(string what, int count, int taken, int longest)
    {
        var body = Encoding.UTF8.GetBytes(Reply(what));
        Assert.True(body.Length < WebRequest.DefaultMaxReplyBytes, "the reply must pass the cap to test what is taken from it");
        using var server = new LocalHttpServer(_ => Talvoro.TestSupport.Reply.Bytes(body, "application/json"));
        var top = Top(server, count);

        Assert.Equal(taken, top.Count);
        // Names are measured twice: here in text elements, as a reader sees them, and below in
        // UTF-16 units. The letter with many marks would pass the first limit alone while still
        // filling memory and disk.
        Assert.Equal(longest, top.Max(e => new StringInfo(e.PlayerName).LengthInTextElements));
        Assert.All(top, e => Assert.True(e.PlayerName.Length <= DisplayName.MaxChars, e.PlayerName.Length + " units"));
        // Ranks 1 to taken, in order, show that the first entries of the reply were used and not
        // just the right number of them.
        Assert.Equal(Enumerable.Range(1, taken), top.Select(e => e.Rank));
        // Single also proves that one request was enough. The count does go out in the query; the
        // server here simply ignores it.
        Assert.Equal("/v1/leaderboards/endless/top?count=" + count.ToString(CultureInfo.InvariantCulture), server.Requests.Single().PathAndQuery);

        // The board kept for when the server is away is the board as taken, not the reply.
        var kept = new FileInfo(Path.Combine(GameServer.Folder, "boards", "endless.json"));
        // Allows about 200 bytes an entry plus 200 for the wrapping: 2,200 for a count of 10,
        // against some six megabytes for the full reply.
        Assert.True(kept.Length < 200 * (count + 1), kept.Length + " bytes kept");
    }

    [Fact]
    public void Away_the_last_board_taken_is_shown_again()
    {
        var body = Encoding.UTF8.GetBytes(Board([Entry(1, "Ann"), Entry(2, new string('W', 1000))]));
        using (var server = new LocalHttpServer(_ => Talvoro.TestSupport.Reply.Bytes(body, "application/json")))
            Assert.Equal(2, Top(server, 10).Count);
        // The first server is disposed by now, and this one answers 503 to everything, so the
        // entries below can only come from the board kept by the first call.
        using var away = new LocalHttpServer(_ => Talvoro.TestSupport.Reply.Text("{\"error\":\"down\"}", 503));
        var again = Top(away, 10);
        // The thousand-letter name comes back at the limit, so the cut was made before the board
        // was kept.
        Assert.Equal(["Ann", new string('W', DisplayName.MaxLength)], again.Select(e => e.PlayerName));
    }

    /// <summary>
    /// Signs in and returns the services ready for use. The nullable flag tells "no answer yet"
    /// from "answered with a failure", so the two fail on different asserts.
    /// </summary>
    private ServerGameServices SignedIn(LocalHttpServer server)
    {
        BuildSettings.LoadFrom(new Dictionary<string, string?> { [ServerAddress.Setting] = server.BaseUrl });
        var services = new ServerGameServices();
        bool? ok = null;
        services.Authenticate(true, (o, _) => ok = o);
        Assert.True(world.PumpUntil(() => ok != null, 60), "no answer came");
        Assert.True(ok);
        return services;
    }

    [Fact]
    public void A_name_sent_at_sign_in_is_cut_to_the_servers_limit_and_kept_so()
    {
        var body = Encoding.UTF8.GetBytes("{\"playerId\":\"p_me\",\"token\":\"t\",\"name\":\"" + new string('W', 7_000_000) + "\"}");
        using var server = new LocalHttpServer(r => r.Method == "POST" ? Talvoro.TestSupport.Reply.Bytes(body, "application/json") : Talvoro.TestSupport.Reply.Text("{}"));
        var services = SignedIn(server);
        Assert.Equal(new string('W', DisplayName.MaxLength), services.PlayerName);
        // The name must be cut before the session is saved as well as in memory; uncut, this file
        // would hold seven megabytes.
        Assert.True(new FileInfo(Path.Combine(GameServer.Folder, "session.json")).Length < 200);
    }

    [Theory]
    // the server's answer to a new name, the name kept (null: none, with a reason)
    [InlineData("{\"name\":5}", null)]
    [InlineData("{\"name\":[\"Ann\"]}", null)]
    [InlineData("{\"name\":\"ABCDEFGHIJKLMNOPQRS\"}", "ABCDEFGHIJKLMNOP")]
    [InlineData("{\"name\":\"Ann\"}", "Ann")]
    public void A_name_answer_of_another_shape_is_answered_as_a_failure_not_left_waiting(string answer, string? kept)
    {
        // Signing in gives the name "Me", which differs from every name in the table, so the last
        // assert can tell an unchanged name from a new one.
        using var server = new LocalHttpServer(r => r.Method switch
        {
            "POST" => Talvoro.TestSupport.Reply.Text("{\"playerId\":\"p_me\",\"token\":\"t\",\"name\":\"Me\"}"),
            "PUT" => Talvoro.TestSupport.Reply.Text(answer),
            _ => Talvoro.TestSupport.Reply.Text("{}"),
        });
        var services = SignedIn(server);
        (string? name, string? error)? result = null;
        services.SetName("Ann", (n, e) => result = (n, e));
        Assert.True(world.PumpUntil(() => result != null, 60), "no answer came");
        Assert.Equal(kept, result!.Value.name);
        // Exactly one of name and error is set: a reason comes when no name was kept, and none
        // comes with a name.
        Assert.Equal(kept == null, result.Value.error != null);
        Assert.Equal(kept ?? "Me", services.PlayerName);
    }

    [Fact]
    public void A_link_code_answer_of_another_shape_is_answered_as_a_failure()
    {
        // The path is matched as well as the method, so that only the sign-in gets a proper
        // player. Whatever else is asked, the link code included, gets a number for the code and a
        // word for the expiry.
        using var server = new LocalHttpServer(r => r.Method == "POST" && r.PathAndQuery == "/v1/players"
            ? Talvoro.TestSupport.Reply.Text("{\"playerId\":\"p_me\",\"token\":\"t\",\"name\":\"Me\"}")
            : Talvoro.TestSupport.Reply.Text("{\"code\":7,\"expiresUtc\":\"soon\"}"));
        var services = SignedIn(server);
        (string? code, string? error)? result = null;
        services.RequestLinkCode((c, _, e) => result = (c, e));
        Assert.True(world.PumpUntil(() => result != null, 60), "no answer came");
        Assert.Null(result!.Value.code);
        Assert.NotNull(result.Value.error);
    }
}
