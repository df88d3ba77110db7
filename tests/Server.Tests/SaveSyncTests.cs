using System.Text;
using Quorrin;
using Quorrin.Online;
using Talvoro.Platform;
using Talvoro.TestSupport;

namespace Quorrin.Server.Tests;

/// <summary>
/// Two machines signed in as one player save their progress through the real server, with the game's own merge;
/// whatever the order they sync in, offline or online, no machine's win is lost.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class SaveSyncTests : IDisposable
{
    private readonly TestWorld world = new();
    private readonly List<string> folders = new();
    private string url = "";
    /// <summary>An address nobody answers at: a machine set to it is offline.</summary>
    private readonly ClosedPort away = new();

    public SaveSyncTests()
    {
        GameServer.Reset();
        GameServices.Reset();
    }

    public void Dispose()
    {
        GameServer.Reset();
        GameServices.Reset();
        BuildSettings.LoadFrom(new Dictionary<string, string?>());
        world.Dispose();
        away.Dispose();
        foreach (var f in folders) try { Directory.Delete(f, true); } catch (IOException) { }
    }

    private string NewFolder(string what)
    {
        var dir = Path.Combine(Path.GetTempPath(), "quorrin-" + what + "-" + Guid.NewGuid().ToString("N")[..8]);
        folders.Add(dir);
        return dir;
    }

    /// <summary>
    /// Makes the machine of <paramref name="folder"/> the one playing, as its start-up would, and signs it in; an
    /// offline machine cannot reach the server (it plays on its last copies).
    /// </summary>
    private ServerGameServices On(string folder, bool offline = false)
    {
        GameServer.Reset();
        DataFolder.Use(folder);
        BuildSettings.LoadFrom(new Dictionary<string, string?> { [ServerAddress.Setting] = offline ? away.Url : url });
        Assert.True(OnlineServices.UseConfigured(GameServicesAuthentication.MergeSaved));
        var s = Assert.IsType<ServerGameServices>(GameServices.Client);
        var (ok, error) = Wait<(bool, string?)>(cb => s.Authenticate(true, (o, e) => cb((o, e))));
        Assert.True(ok, error);
        return s;
    }

    private T Wait<T>(Action<Action<T>> call)
    {
        var done = false;
        T result = default!;
        call(r => { result = r; done = true; });
        Assert.True(world.PumpUntil(() => done, 60), "no answer came");
        return result;
    }

    private SavedGameMetadata Open(ServerGameServices s)
    {
        var (status, meta) = Wait<(SavedGameStatus, SavedGameMetadata?)>(cb => s.OpenSavedGame("default", (st, m) => cb((st, m))));
        Assert.Equal(SavedGameStatus.Success, status);
        return meta!;
    }

    private UserData Read(ServerGameServices s)
    {
        var meta = Open(s);
        var (rs, data) = Wait<(SavedGameStatus, byte[]?)>(cb => s.ReadSavedGame(meta, (st, d) => cb((st, d))));
        Assert.Equal(SavedGameStatus.Success, rs);
        return data!.Length == 0 ? new UserData() : UserData.Parse(Encoding.UTF8.GetString(data), "test")!;
    }

    private void Commit(ServerGameServices s, SavedGameMetadata on, UserData progress)
    {
        var (cs, _) = Wait<(SavedGameStatus, SavedGameMetadata?)>(cb => s.CommitUpdate(on, TimeSpan.FromSeconds(progress.TotalPlayTime), "Saved game at now",
            GameServicesAuthentication.ToBytes(progress), (st, m) => cb((st, m))));
        Assert.Equal(SavedGameStatus.Success, cs);
    }

    /// <summary>What a machine's game holds after its runs: a level won, and play time.</summary>
    private static UserData Progress(string device, string level, int stars, float seconds, UserData? from = null)
    {
        var d = from ?? new UserData();
        d.DeviceId = device;
        d.StartLevel(level);
        d.LevelCompleted(level, stars, seconds);
        return d;
    }

    private async Task<RunningServer> Server(Backend backend)
    {
        var server = await RunningServer.StartAsync(backend);
        url = server.Url;
        return server;
    }

    private (string a, string b) LinkedMachines()
    {
        var a = NewFolder("machine-a");
        var b = NewFolder("machine-b");
        var onA = On(a);
        var (code, _, error) = Wait<(string?, DateTime, string?)>(cb => onA.RequestLinkCode((c, x, e) => cb((c, x, e))));
        Assert.NotNull(code);
        var onB = On(b);
        var (linked, linkError) = Wait<(bool, string?)>(cb => onB.Link(code!, (o, e) => cb((o, e))));
        Assert.True(linked, linkError);
        return (a, b);
    }

    [SkippableTheory]
    [InlineData(Backend.Sqlite, true)]
    [InlineData(Backend.Sqlite, false)]
    [InlineData(Backend.Postgres, true)]
    [InlineData(Backend.Postgres, false)]
    public async Task Both_machines_play_offline_and_after_both_sync_the_server_holds_every_win(Backend backend, bool longerPlayerSyncsFirst)
    {
        await using var server = await Server(backend);
        var (a, b) = LinkedMachines();
        var first = Progress("machine-a", "level01", 3, 30);
        Commit(On(a), Open(On(a)), first);
        // Both machines have read the same copy before they go offline.
        Assert.Equal(3, Read(On(b)).GetLevelScore("level01"));
        Assert.Equal(3, Read(On(a)).GetLevelScore("level01"));

        // Offline: A wins level 10 in a short session, B plays much longer without winning it.
        var onA = On(a, offline: true);
        Commit(onA, Open(onA), Progress("machine-a", "level10", 3, 60, Read(onA)));
        var onB = On(b, offline: true);
        Commit(onB, Open(onB), Progress("machine-b", "level03", 2, 3600, Read(onB)));

        foreach (var machine in longerPlayerSyncsFirst ? new[] { b, a } : [a, b])
        {
            On(machine);
            Assert.True(await GameServer.FlushAsync());
        }
        var onServer = await server.OpenStore().ReadSaveAsync(On(a).PlayerId, "default");
        var kept = UserData.Parse(Encoding.UTF8.GetString(onServer!.Data), "server")!;
        Assert.Equal(3, kept.GetLevelScore("level01"));
        Assert.Equal(3, kept.GetLevelScore("level10"));
        Assert.Equal(2, kept.GetLevelScore("level03"));
        // Each machine's play time counts once.
        Assert.Equal(30 + 60 + 3600, kept.TotalPlayTime, 1);
        // And each machine reads the merged copy.
        Assert.Equal(3, Read(On(b)).GetLevelScore("level10"));
        Assert.Equal(2, Read(On(a)).GetLevelScore("level03"));
    }

    [SkippableTheory]
    [InlineData(Backend.Sqlite)]
    [InlineData(Backend.Postgres)]
    public async Task Both_machines_play_online_at_once_and_the_commit_made_on_an_old_copy_is_merged_not_lost(Backend backend)
    {
        await using var server = await Server(backend);
        var (a, b) = LinkedMachines();
        // Both open the saved game; A commits a win; B, still on the copy it opened, commits its own.
        var onA = On(a);
        var openedByA = Open(onA);
        var onB = On(b);
        var openedByB = Open(onB);
        onA = On(a);
        Commit(onA, openedByA, Progress("machine-a", "level10", 3, 60));
        onB = On(b);
        Commit(onB, openedByB, Progress("machine-b", "level02", 1, 900));
        // B's game never saw A's win and opens and commits again on the copy it now reads: the win stays too.
        Commit(onB, Open(onB), Progress("machine-b", "level04", 2, 950));

        var kept = Read(On(a));
        Assert.Equal(3, kept.GetLevelScore("level10"));
        Assert.Equal(1, kept.GetLevelScore("level02"));
        Assert.Equal(2, kept.GetLevelScore("level04"));
    }
}
