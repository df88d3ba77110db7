/*
 * Runs the game's online client against a real server in the same process and checks both ends:
 * what the callbacks answer and what the server stored. Client state is process-wide, so Machine
 * stands in for a change of computer by resetting it and pointing it at a fresh data folder. The
 * client answers through callbacks, and Wait pumps the test world until one arrives. SignIn, Read
 * and Save are built on Wait, and a test calls Machine, then SignIn, before it uses the other
 * online features.
 */
using System.Text;
using Quorrin;
using Quorrin.Online;
using Talvoro.Platform;
using Talvoro.TestSupport;

namespace Quorrin.Server.Tests;

/// <summary>
/// The game's server-backed SDK stand-ins against the real server on loopback, the engine running headless.
/// Two data folders stand for two machines.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class GameClientTests : IDisposable
{
    /// <summary>
    /// Supplies the loop that callbacks need: without PumpUntil, an answer that is delivered
    /// through the engine would not arrive.
    /// </summary>
    private readonly TestWorld world = new();
    /// <summary>
    /// Folders made by a test, client and server alike, which Dispose deletes.
    /// </summary>
    private readonly List<string> folders = new();

    /// <summary>
    /// xUnit makes a new instance for each test, so this clears whatever process-wide state earlier
    /// tests have left.
    /// </summary>
    public GameClientTests()
    {
        GameServer.Reset();
        GameServices.Reset();
        AnalyticsSdk.Reset();
    }

    public void Dispose()
    {
        GameServer.Reset();
        GameServices.Reset();
        AnalyticsSdk.Reset();
        // Loading an empty set drops the server address, so a later test does not connect to a
        // server that is gone.
        BuildSettings.LoadFrom(new Dictionary<string, string?>());
        world.Dispose();
        // The folders go last, when nothing of the client is still set up on them. One that was
        // never created, or is still in use, is passed over.
        foreach (var f in folders) try { Directory.Delete(f, true); } catch (IOException) { }
    }

    /// <summary>Switches to another machine: its own data folder, the same server.</summary>
    private ServerGameServices Machine(string url)
    {
        // The reset comes before the folder changes, so that the new machine does not go on with
        // the old one's session. As the state is shared, a test uses only the client from its
        // latest call and reads what it needs of the earlier one beforehand.
        GameServer.Reset();
        var dir = Path.Combine(Path.GetTempPath(), "quorrin-machine-" + Guid.NewGuid().ToString("N")[..8]);
        folders.Add(dir);
        DataFolder.Use(dir);
        BuildSettings.LoadFrom(new Dictionary<string, string?> { [ServerAddress.Setting] = url });
        // As the start-up does.
        Assert.True(OnlineServices.UseConfigured());
        // The exact type is asserted, so a silent fall back to the local services fails here and
        // not later in a puzzling way.
        return Assert.IsType<ServerGameServices>(GameServices.Client);
    }

    /// <summary>
    /// Turns a callback into a return value. The callback may come at once or while the world is
    /// pumped, and both set the flag. If the pumping gives up first, the assertion fails, so the
    /// default result is never returned.
    /// </summary>
    private T Wait<T>(Action<Action<T>> call)
    {
        var done = false;
        T result = default!;
        call(r => { result = r; done = true; });
        Assert.True(world.PumpUntil(() => done), "no answer came");
        return result;
    }

    private void SignIn(ServerGameServices services)
    {
        // Callbacks with several arguments are packed into one tuple, because Wait takes a single
        // value. The other helpers and tests do the same.
        var (ok, error) = Wait<(bool, string?)>(cb => services.Authenticate(true, (o, e) => cb((o, e))));
        Assert.True(ok, error);
        Assert.True(services.IsAuthenticated);
    }

    /// <summary>
    /// A saved game has to be opened first: the metadata from the open is what the read asks for.
    /// The slot is always "default", the same one that Save writes.
    /// </summary>
    private byte[] Read(ServerGameServices s)
    {
        var (status, meta) = Wait<(SavedGameStatus, SavedGameMetadata?)>(cb => s.OpenSavedGame("default", (st, m) => cb((st, m))));
        Assert.Equal(SavedGameStatus.Success, status);
        var (rs, data) = Wait<(SavedGameStatus, byte[]?)>(cb => s.ReadSavedGame(meta!, (st, d) => cb((st, d))));
        Assert.Equal(SavedGameStatus.Success, rs);
        return data!;
    }

    /// <summary>
    /// Opens the slot for its metadata and commits the text over it. The text is stored as ASCII,
    /// so any other character would come back changed.
    /// </summary>
    private void Save(ServerGameServices s, string text, TimeSpan played)
    {
        var (status, meta) = Wait<(SavedGameStatus, SavedGameMetadata?)>(cb => s.OpenSavedGame("default", (st, m) => cb((st, m))));
        Assert.Equal(SavedGameStatus.Success, status);
        var (cs, _) = Wait<(SavedGameStatus, SavedGameMetadata?)>(cb => s.CommitUpdate(meta!, played, "Saved game at now", Encoding.ASCII.GetBytes(text), (st, m) => cb((st, m))));
        Assert.Equal(SavedGameStatus.Success, cs);
    }

    [Fact]
    public async Task Two_machines_share_a_leaderboard_with_names_and_a_linked_machine_gets_the_save()
    {
        // The client's part of the boards; the server's proof of runs has its own tests.
        await using var server = await RunningServer.StartAsync(Backend.Sqlite, new() { ["Leaderboards:ProvenOnly"] = "false" });
        var a = Machine(server.Url);
        SignIn(a);
        var (nameA, _) = Wait<(string?, string?)>(cb => a.SetName("Ada", (n, e) => cb((n, e))));
        Assert.Equal("Ada", nameA);
        Assert.True(Wait<bool>(cb => a.ReportScore(1200, "endless", null, cb)));
        Save(a, "{\"progress\":\"of Ada\"}", TimeSpan.FromMinutes(30));
        // The code has to be asked for while this machine is the current one; after the next
        // Machine call the process plays as someone else.
        var (code, _, codeError) = Wait<(string?, DateTime, string?)>(cb => a.RequestLinkCode((c, x, e) => cb((c, x, e))));
        Assert.NotNull(code);
        // Kept now, to compare with the second machine before and after linking.
        var aId = a.PlayerId;

        var b = Machine(server.Url);
        SignIn(b);
        Assert.NotEqual(aId, b.PlayerId);
        var (nameB, _) = Wait<(string?, string?)>(cb => b.SetName("Bram", (n, e) => cb((n, e))));
        Assert.Equal("Bram", nameB);
        Assert.True(Wait<bool>(cb => b.ReportScore(800, "endless", null, cb)));

        var top = Wait<IReadOnlyList<LeaderboardEntry>>(cb => b.LoadTopScores("endless", 10, cb));
        Assert.Equal([("Ada", 1200L, 1), ("Bram", 800L, 2)], top.Select(e => (e.PlayerName, e.Score, e.Rank)));
        var mine = Wait<LeaderboardEntry?>(cb => b.LoadPlayerScore("endless", cb));
        Assert.Equal(2, mine!.Value.Rank);

        // Below the ten shown, the popup still gets the player's own place from the server.
        for (var i = 0; i < 10; i++)
        {
            var other = await server.SignInAsync();
            await server.SendAsync(HttpMethod.Post, "/v1/leaderboards/endless/scores", other.Token, new { score = 5000 + i });
        }
        IReadOnlyList<LeaderboardEntry>? shown = null;
        // The viewer is static, so it is cleared in the finally block; otherwise it would still be
        // called in later tests.
        LocalGameServices.LeaderboardViewer = (_, entries) => shown = entries;
        try
        {
            b.ShowLeaderboard("endless");
            Assert.True(world.PumpUntil(() => shown != null));
        }
        finally { LocalGameServices.LeaderboardViewer = null; }
        // Ten top entries and the player's own, which is added at the end because rank 12 is not
        // among them.
        Assert.Equal(11, shown!.Count);
        Assert.Equal(("Bram", 12), (shown[^1].PlayerName, shown[^1].Rank));

        // Linked with Ada's code, this machine plays as Ada and reads her save.
        var (linked, linkError) = Wait<(bool, string?)>(cb => b.Link(code!, (o, e) => cb((o, e))));
        Assert.True(linked, linkError);
        // Linking replaces the identity: the machine had an id of its own, checked above, and now
        // has Ada's.
        Assert.Equal(aId, b.PlayerId);
        Assert.Equal("Ada", b.PlayerName);
        Assert.Equal("{\"progress\":\"of Ada\"}", Encoding.ASCII.GetString(Read(b)));
        // The session survives a restart of the game.
        GameServer.Reset();
        GameServices.Reset();
        OnlineServices.UseConfigured();
        var again = (ServerGameServices)GameServices.Client;
        SignIn(again);
        Assert.Equal(aId, again.PlayerId);
    }

    [Fact]
    public async Task A_score_reported_with_its_run_goes_on_its_days_and_the_all_time_board_and_one_without_on_neither()
    {
        // Here the ProvenOnly setting is left as the server has it, unlike in the tests that post
        // bare scores.
        await using var server = await RunningServer.StartAsync(Backend.Sqlite);
        var day = Leaderboards.Today(server.Time);
        // No seed offset is set on this server, so the day's number is itself the seed of the
        // track.
        var run = new Replay { Level = GameManager.EndlessLevelName, Seed = day, RecordedUtc = DateTime.UtcNow, EndStep = 3000 };
        run.Add(90, RunCommand.Left);
        run.Add(200, RunCommand.Right);
        var score = ReplayVerifier.Score(run)!.Value;
        // Must be set before Write is called below, so that the replay sent carries its score.
        run.Score = score;

        var a = Machine(server.Url);
        SignIn(a);
        Assert.True(Wait<bool>(cb => a.ReportScore(score, "endless", new ScoreProof(run.Write(), day), cb)));
        var b = Machine(server.Url);
        SignIn(b);
        // This score is 50 higher, so if it had been accepted it would lead the boards. The single
        // entries checked below show that it is on neither.
        Assert.False(Wait<bool>(cb => b.ReportScore(score + 50, "endless", null, cb)));

        var (_, daily) = await server.SendAsync(HttpMethod.Get, "/v1/leaderboards/endless/top?day=" + day);
        Assert.Equal(score, Assert.Single(daily.GetProperty("entries").EnumerateArray()).GetProperty("score").GetInt64());
        var (_, all) = await server.SendAsync(HttpMethod.Get, "/v1/leaderboards/endless/top");
        Assert.Equal(score, Assert.Single(all.GetProperty("entries").EnumerateArray()).GetProperty("score").GetInt64());
    }

    [Fact]
    public async Task Offline_the_game_plays_on_and_what_waited_goes_when_the_server_is_back()
    {
        // A port nobody listens on yet: the server comes up there later. Between its runs the port is held, so no
        // other server is given it meanwhile.
        using var before = new ClosedPort();
        var url = before.Url;

        var s = Machine(url);
        // Both runs of the server use this folder, so the player and the session from the first
        // are still known to the second.
        var serverData = Path.Combine(Path.GetTempPath(), "quorrin-server-data-" + Guid.NewGuid().ToString("N")[..8]);
        folders.Add(serverData);
        // Signed in once while the server was there.
        before.Dispose();
        var server = await StartOn(url, serverData);
        SignIn(s);
        Save(s, "v1", TimeSpan.FromMinutes(1));
        await server.DisposeAsync();
        using var away = new ClosedPort(before.Port);

        // Away: saving, scoring and analytics all answer and keep what they could not send.
        Save(s, "made offline", TimeSpan.FromMinutes(5));
        Assert.True(Wait<bool>(cb => s.ReportScore(4321, "endless", null, cb)));
        AnalyticsSdk.Reset();
        OnlineServices.UseConfigured();
        AnalyticsSdk.Client.LogEvent("LevelStart", [AnalyticsParameter.Of("index", 2), AnalyticsParameter.Of("name", "L3")]);
        // False means that something is still waiting, which is so while the server is away.
        Assert.False(await GameServer.FlushAsync());
        Assert.Equal("made offline", Encoding.ASCII.GetString(Read(s)));
        var waiting = Path.Combine(GameServer.Folder, "outbox", "analytics.jsonl");
        // Either name will do: the queued events may still be in the outbox file or already moved
        // aside for an attempt to send them.
        Assert.True(File.Exists(waiting) || File.Exists(waiting + ".sending"));

        away.Dispose();
        await using var back = await StartOn(url, serverData);
        // True only now that the server is back; from here on everything is looked up on the
        // server's side.
        Assert.True(await GameServer.FlushAsync());
        var top = Wait<IReadOnlyList<LeaderboardEntry>>(cb => s.LoadTopScores("endless", 10, cb));
        Assert.Equal(4321, Assert.Single(top).Score);
        var store = back.OpenStore();
        // Exactly one event: the failed attempt neither lost it nor made it count twice.
        Assert.Equal(1, await store.CountEventsAsync(s.PlayerId));
        var starts = await store.EventParamsAsync("LevelStart", "2000-01-01");
        var lifted = System.Text.Json.JsonDocument.Parse(Assert.Single(starts).json!).RootElement;
        Assert.Equal(2, lifted.GetProperty("index").GetInt32());
        var save = await store.ReadSaveAsync(s.PlayerId, "default");
        Assert.Equal("made offline", Encoding.ASCII.GetString(save!.Data));
        await store.Database.DisposeAsync();
        // The file set aside for sending must be gone once its events are delivered, or they could
        // be sent again.
        Assert.False(File.Exists(Path.Combine(GameServer.Folder, "outbox", "analytics.jsonl.sending")));
    }

    /// <summary>
    /// The ftp address is well formed but has the wrong scheme, so being a valid address is not
    /// enough. The accepted one loses its trailing slash, so that paths can be added to it.
    /// </summary>
    [Theory]
    [InlineData("", false)]
    [InlineData("ftp://127.0.0.1/", false)]
    [InlineData("not an address", false)]
    [InlineData("http://127.0.0.1:5080/", true)]
    public void Only_an_http_address_in_the_setting_makes_the_game_use_a_server(string url, bool server)
    {
        BuildSettings.LoadFrom(new Dictionary<string, string?> { [ServerAddress.Setting] = url });
        GameServices.Reset();
        Assert.Equal(server, OnlineServices.UseConfigured());
        Assert.Equal(server, GameServices.Client is ServerGameServices);
        Assert.Equal(server ? "http://127.0.0.1:5080" : null, GameServer.Url);
    }

    [Fact]
    public async Task A_player_lists_its_machines_signs_one_out_and_deletes_its_online_data()
    {
        await using var server = await RunningServer.StartAsync(Backend.Sqlite, new() { ["Leaderboards:ProvenOnly"] = "false" });
        var a = Machine(server.Url);
        SignIn(a);
        // Taken while this is the current machine, because Session belongs to the process and
        // follows the next sign-in.
        var aToken = GameServer.Session!.Token;
        // The token signs in as the player: its file is the user's alone.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(GameServer.Folder, "session.json")));
        var (code, _, _) = Wait<(string?, DateTime, string?)>(cb => a.RequestLinkCode((c, x, e) => cb((c, x, e))));
        var b = Machine(server.Url);
        SignIn(b);
        Assert.True(Wait<(bool, string?)>(cb => b.Link(code!, (o, e) => cb((o, e)))).Item1);
        Save(b, "{\"progress\":\"of both\"}", TimeSpan.FromMinutes(3));
        Assert.True(Wait<bool>(cb => b.ReportScore(900, "endless", null, cb)));

        var (devices, error) = Wait<(IReadOnlyList<ServerGameServices.Device>?, string?)>(cb => b.LoadDevices((d, e) => cb((d, e))));
        Assert.True(devices != null, error);
        Assert.Equal(2, devices!.Count);
        // Both machines now belong to one player, and Current marks the one that asks, so the
        // other is the first machine.
        var other = Assert.Single(devices, d => !d.Current);
        Assert.True(other.SinceUtc > DateTime.UtcNow.AddHours(-1));
        Assert.True(Wait<(bool, string?)>(cb => b.RevokeDevice(other.Id, (o, e) => cb((o, e)))).Item1);
        Assert.Single(Wait<(IReadOnlyList<ServerGameServices.Device>?, string?)>(cb => b.LoadDevices((d, e) => cb((d, e)))).Item1!);
        // The first machine's token is tried directly on the server: signing a machine out must
        // end its token and not just take it off the list.
        Assert.Equal(401, (await server.SendAsync(HttpMethod.Get, "/v1/players/me", aToken)).status);

        // Read before the delete, since the checks on the server need the id after the player is
        // signed out.
        var playerId = b.PlayerId;
        var (deleted, deleteError) = Wait<(bool, string?)>(cb => b.DeleteOnlineData((o, e) => cb((o, e))));
        Assert.True(deleted, deleteError);
        // The delete has to clean both sides: the session and the saves in this machine's folder,
        // and the player and its save on the server.
        Assert.False(b.IsAuthenticated);
        Assert.Null(GameServer.Session);
        Assert.False(File.Exists(Path.Combine(GameServer.Folder, "session.json")));
        Assert.False(Directory.Exists(Path.Combine(GameServer.Folder, "saves")));
        var store = server.OpenStore();
        Assert.Null(await store.PlayerAsync(playerId));
        Assert.Null(await store.ReadSaveAsync(playerId, "default"));
        // The next sign-in is a new player.
        SignIn(b);
        // A different id proves that nothing left on the machine brings the deleted player back.
        Assert.NotEqual(playerId, b.PlayerId);
    }

    [Fact]
    public async Task The_boards_shown_are_todays_and_the_all_time_one_each_with_the_players_rank()
    {
        await using var server = await RunningServer.StartAsync(Backend.Sqlite, new() { ["Leaderboards:ProvenOnly"] = "false" });
        var day = Leaderboards.Today(server.Time);
        // Players 1 to 4 score 1000 to 4000 on today's track, and players 5 to 7 score 5000 to
        // 7000 on that of three days ago.
        for (var i = 1; i <= 7; i++)
        {
            var other = await server.SignInAsync();
            // Three of them played an older day's track: they count on the all-time board only.
            await server.SendAsync(HttpMethod.Post, "/v1/leaderboards/endless/scores", other.Token, new { score = i * 1000, seedDay = i > 4 ? day - 3 : day });
        }
        var me = Machine(server.Url);
        SignIn(me);
        // The run is from two days ago, so it counts for the all-time board only. Its replay is
        // empty, which this server accepts because ProvenOnly is off.
        Assert.True(Wait<bool>(cb => me.ReportScore(2500, "endless", new ScoreProof("", day - 2), cb)));
        (ServerGameServices.Board today, ServerGameServices.Board all)? shown = null;
        ServerGameServices.BoardsViewer = (_, t, a) => shown = (t, a);
        try
        {
            me.ShowLeaderboard("endless");
            Assert.True(world.PumpUntil(() => shown != null));
        }
        finally { ServerGameServices.BoardsViewer = null; }
        var (today, allTime) = shown!.Value;
        // Three entries are shown, so the fourth of today's scores, 1000, is left out.
        Assert.Equal([4000L, 3000, 2000], today.Top.Select(e => e.Score));
        // The player has no score on today's track, and that is shown as null and not as a rank of
        // 0.
        Assert.Null(today.Mine);
        Assert.Equal([7000L, 6000, 5000], allTime.Top.Select(e => e.Score));
        // Five scores are above 2500, from 7000 down to 3000, which makes it sixth, outside the
        // three shown.
        Assert.Equal((6, 2500L), (allTime.Mine!.Value.Rank, allTime.Mine.Value.Score));
    }

    /// <summary>
    /// Starts a server at a fixed address, where the other tests take whatever address they are
    /// given. Passing the same data folder again gives a restart with its data kept.
    /// </summary>
    private static Task<RunningServer> StartOn(string url, string? dataDir = null) =>
        RunningServer.StartAsync(Backend.Sqlite, new() { ["urls"] = url, ["Leaderboards:ProvenOnly"] = "false" }, dataDir);
}
