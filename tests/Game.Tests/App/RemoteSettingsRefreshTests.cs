/*
 * Serves one setting from a local HTTP server and moves the clock by hand to see when the manager
 * fetches again. The server reads the body field at each request, so assigning it changes the
 * remote side. The ahead field is added to real time both in the manager's time provider and in
 * WallClock.Override, so one assignment moves both clocks. The constructor and Dispose drop the
 * shared manager, and Dispose also removes the override.
 */
using Talvoro.Platform;
using Talvoro.RemoteConfig;

namespace Quorrin.Tests.App;

/// <summary>A running game takes a changed remote setting at its next scheduled fetch, without a restart.</summary>
[Collection(ProcessWide.Name)]
public sealed class RemoteSettingsRefreshTests : IDisposable
{
    private readonly TestWorld world = new();
    /// <summary>
    /// Volatile because the test writes it while the server may read it on another thread.
    /// </summary>
    private volatile string body = "{\"AdMinGames\":\"3\"}";
    private readonly LocalHttpServer server;
    private TimeSpan ahead;

    private sealed class MovedTime(Func<DateTime> now) : ITimeProvider
    {
        public DateTime Now => now();
    }

    public RemoteSettingsRefreshTests()
    {
        RemoteConfigManager.DropInstance();
        FirebaseRemoteConfigSource.WaitForAnalytics = null;
        server = new LocalHttpServer(_ => Reply.Text(body));
        // The copy the settings client keeps expires on the wall clock: it moves with the game's clock here.
        WallClock.Override = () => DateTime.UtcNow + ahead;
    }

    public void Dispose()
    {
        WallClock.Override = null;
        RemoteConfigManager.DropInstance();
        server.Dispose();
        world.Dispose();
    }

    [Fact]
    public void A_changed_setting_reaches_the_running_game_within_its_fetch_interval()
    {
        var source = LoadingScreenView.GameRemoteConfigSource(new LocalRemoteConfigSdk(server.BaseUrl));
        Assert.True(source.AutoFetching);
        var manager = new RemoteConfigManager(new MovedTime(() => DateTime.Now + ahead), null);
        var changed = new List<bool>();
        manager.OnFetched += changed.Add;
        manager.AddSource(source);
        manager.Initialize(_ => { }, 10);
        Assert.True(world.PumpUntil(() => manager.GetValue("AdMinGames", "") == "3"));
        Assert.Single(server.Requests);

        body = "{\"AdMinGames\":\"5\"}";
        // Five seconds short of the interval, a tick must send no request, so the old "3" stays
        // although the server already holds "5".
        ahead = TimeSpan.FromSeconds(source.FetchInterval - 5);
        manager.Tick();
        world.Step(10);
        Assert.Single(server.Requests);
        Assert.Equal("3", manager.GetValue("AdMinGames", ""));

        // The offset is replaced, not added to: the clock now stands one whole interval past real
        // time.
        ahead = TimeSpan.FromSeconds(LoadingScreenView.RemoteConfigFetchIntervalSeconds);
        manager.Tick();
        Assert.True(world.PumpUntil(() => manager.GetValue("AdMinGames", "") == "5"));
        Assert.Equal(2, server.Requests.Count);
        Assert.Contains(true, changed);
    }
}
