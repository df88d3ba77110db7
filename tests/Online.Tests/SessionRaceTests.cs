using Reply = Talvoro.TestSupport.Reply;

namespace Quorrin.Online.Tests;

/// <summary>
/// The check of a saved token runs in the background and its answer may come late: after the machine was linked to
/// another player, or after another data folder came into use. The answer changes the session it was asked for, in
/// the folder it was asked for, and never a newer one. The test server holds the answer until the test lets it go.
/// </summary>
public sealed class SessionRaceTests : IDisposable
{
    private readonly TestWorld world = new();
    private readonly string root = Path.Combine(Path.GetTempPath(), "quorrin-session-race-" + Guid.NewGuid().ToString("N")[..8]);
    private readonly ManualResetEventSlim answerMe = new();

    public SessionRaceTests() => GameServer.Reset();

    public void Dispose()
    {
        answerMe.Set();
        GameServer.Reset();
        BuildSettings.LoadFrom(new Dictionary<string, string?>());
        world.Dispose();
        try { Directory.Delete(root, true); } catch (IOException) { }
    }

    private static readonly ServerSession Saved = new("p_ann", "qt_saved-token-0123456789", "Ann");
    private static readonly ServerSession Linked = new("p_bea", "qt_linked-token-0123456789", "Bea");

    /// <summary>A server whose answer to the token check waits for <see cref="answerMe"/>.</summary>
    private LocalHttpServer Server(Reply checkAnswer) => new(r => (r.Method, r.PathAndQuery) switch
    {
        ("GET", "/v1/players/me") => answerMe.Wait(TimeSpan.FromSeconds(60)) ? checkAnswer : Reply.Text("{\"error\":\"the test gave up\"}", 500),
        ("POST", "/v1/players/link") => Reply.Text("{\"playerId\":\"" + Linked.PlayerId + "\",\"token\":\"" + Linked.Token + "\",\"name\":\"" + Linked.Name + "\"}"),
        ("POST", "/v1/players") => Reply.Text("{\"playerId\":\"p_new\",\"token\":\"qt_new-token-0123456789\",\"name\":\"Player 1234\"}", 201),
        _ => Reply.Text("{}"),
    });

    /// <summary>A machine's data folder holding <paramref name="session"/>, now in use.</summary>
    private string Machine(string name, ServerSession session)
    {
        var dir = Path.Combine(root, name);
        DataFolder.Use(dir);
        GameServer.Session = session;
        return GameServer.Folder;
    }

    private ServerGameServices SignedInFromSaved(LocalHttpServer server)
    {
        BuildSettings.LoadFrom(new Dictionary<string, string?> { [ServerAddress.Setting] = server.BaseUrl });
        var services = new ServerGameServices();
        bool? ok = null;
        services.Authenticate(true, (o, _) => ok = o);
        Assert.True(world.PumpUntil(() => ok != null, 60), "no answer came");
        Assert.True(ok);
        return services;
    }

    private void LetTheCheckAnswer(ServerGameServices services)
    {
        answerMe.Set();
        Assert.True(services.Refreshing.Wait(TimeSpan.FromSeconds(60)), "the token check did not end");
    }

    public static TheoryData<string, int> LateAnswers => new()
    {
        // the token check's answer: the player renamed elsewhere, or the token unknown
        { "{\"playerId\":\"p_ann\",\"name\":\"Ann Renamed\"}", 200 },
        { "{\"error\":\"the token is not valid\"}", 401 },
    };

    [Theory]
    [MemberData(nameof(LateAnswers))]
    public void A_token_check_answered_after_a_link_leaves_the_linked_session(string answer, int status)
    {
        using var server = Server(Reply.Text(answer, status));
        var folder = Machine("a", Saved);
        var services = SignedInFromSaved(server);
        (bool ok, string? error)? linked = null;
        services.Link("ABCD2345", (ok, e) => linked = (ok, e));
        Assert.True(world.PumpUntil(() => linked != null, 60), "no answer came");
        Assert.True(linked!.Value.ok, linked.Value.error);

        LetTheCheckAnswer(services);
        Assert.Equal(Linked, GameServer.Session);
        Assert.Equal(Linked, ServerSession.Load(Path.Combine(folder, "session.json")));
        // Nor is a new player made in place of the one just linked.
        Assert.DoesNotContain(server.Requests, r => r is { Method: "POST", PathAndQuery: "/v1/players" });
    }

    [Fact]
    public void A_token_check_answered_once_another_data_folder_is_in_use_changes_its_own_folder_only()
    {
        using var server = Server(Reply.Text("{\"playerId\":\"p_ann\",\"name\":\"Ann Renamed\"}"));
        var first = Machine("a", Saved);
        var services = SignedInFromSaved(server);
        var second = Machine("b", Linked);

        LetTheCheckAnswer(services);
        Assert.Equal(Linked, GameServer.Session);
        Assert.Equal(Linked, ServerSession.Load(Path.Combine(second, "session.json")));
        Assert.Equal(Saved with { Name = "Ann Renamed" }, ServerSession.Load(Path.Combine(first, "session.json")));
    }
}
