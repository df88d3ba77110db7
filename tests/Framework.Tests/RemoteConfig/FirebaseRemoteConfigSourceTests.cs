/*
 * Checks the remote config source on its own and behind the manager, mostly against a local HTTP
 * server. A fetch gets the server's JSON, compares it with the values in use, saves it to
 * Preferences when it differs, and reports success and change through OnFetched. A new source
 * starts from the saved copy, so values are available before any request. The tests change the
 * server's reply through shared fields and pump frames until the expected event arrives. The
 * manager and the analytics hook are static, so they are cleared before and after each test.
 */
using Talvoro.RemoteConfig;

namespace Talvoro.Framework.Tests.RemoteConfig;

public sealed class FirebaseRemoteConfigSourceTests : IDisposable
{
    private const string StoreKey = "firebase_remote_config_values";
    private readonly TestWorld world = new();
    private readonly List<string> logs = new();
    /// <summary>
    /// The reply fields are read anew for each request, so a test can alter them between two
    /// fetches.
    /// </summary>
    private string body = "{\"InputLayout\":\"B\",\"AdMinGames\":\"3\"}";
    private int status = 200;
    private TimeSpan? delay;
    // Holds the server's answer until the test lets it go, so "slower than the limit" does not depend on timing.
    private readonly ManualResetEventSlim answer = new(true);
    private readonly LocalHttpServer server;

    public FirebaseRemoteConfigSourceTests()
    {
        RemoteConfigManager.DropInstance();
        FirebaseRemoteConfigSource.WaitForAnalytics = null;
        server = new LocalHttpServer(_ =>
        {
            // Open by default, so replies go out at once. The limit frees the request if a test
            // resets the event and never sets it again.
            answer.Wait(TimeSpan.FromSeconds(30));
            return Reply.Text(body, status) with { Delay = delay };
        });
        Log.MessageLogged += OnLog;
    }

    /// <summary>
    /// Level and text are joined so that a test can match both as one string, such as "Info
    /// FirebaseRemoteConfigSource - Start fetch()".
    /// </summary>
    private void OnLog(LogMessage m) { lock (logs) logs.Add(m.Level + " " + m.Text); }

    public void Dispose()
    {
        Log.MessageLogged -= OnLog;
        FirebaseRemoteConfigSource.WaitForAnalytics = null;
        RemoteConfigManager.DropInstance();
        // Releases a request still waiting in the server callback before the server is disposed.
        answer.Set();
        server.Dispose();
        world.Dispose();
    }

    /// <summary>
    /// An optional source without automatic fetching, so requests happen only when a test or the
    /// manager asks for them.
    /// </summary>
    private FirebaseRemoteConfigSource NewSource(ulong timeoutSeconds = 5, ulong cacheExpiration = 0) =>
        new(false, timeoutSeconds, cacheExpiration, false, 1000, new LocalRemoteConfigSdk(server.BaseUrl));

    private List<(bool success, bool changed)> FetchAndWait(FirebaseRemoteConfigSource source, int answers = 1)
    {
        var results = new List<(bool, bool)>();
        // Subscribed before Fetch so that the result can't be missed. Each call collects into its
        // own list, so a second fetch on the same source doesn't see the result of the first.
        source.OnFetched += (_, ok, changed) => results.Add((ok, changed));
        source.Fetch();
        Assert.True(world.PumpUntil(() => results.Count >= answers));
        return results;
    }

    /// <summary>
    /// Timeouts are given in seconds and handed on in milliseconds: 5 becomes 5000. The minimum
    /// fetch interval is one second less than the cache expiration, so 900 gives 899 * 1000 =
    /// 899000. An expiration of 0 must stay 0, because subtracting from an unsigned zero would wrap
    /// to a huge number.
    /// </summary>
    [Fact]
    public void Settings_follow_the_constructor()
    {
        var game = NewSource(5, 900);
        Assert.Equal(5000UL, game.FetchTimeoutInMilliseconds);
        Assert.Equal(899_000UL, game.MinimumFetchIntervalInMilliseconds);
        Assert.Equal(TimeSpan.FromSeconds(900), game.CacheExpiration);
        Assert.Equal(0UL, NewSource(5, 0).MinimumFetchIntervalInMilliseconds);
        Assert.False(game.IsMandatory);
        Assert.False(game.AutoFetching);
        Assert.Equal(1000f, game.FetchInterval);
    }

    [Fact]
    public void A_first_run_is_empty_until_the_fetch_then_the_values_are_stored_and_served_at_the_next_start()
    {
        var source = NewSource();
        Assert.Empty(source.GetValues()!);

        Assert.Equal(new[] { (true, true) }, FetchAndWait(source));
        Assert.Equal("B", source.GetValues()!["InputLayout"]);
        // The stored JSON has its keys sorted; the server sends InputLayout first.
        Assert.Equal("{\"AdMinGames\":\"3\",\"InputLayout\":\"B\"}", Preferences.GetString(StoreKey));
        Assert.Contains("Info FirebaseRemoteConfigSource - Initialized successfully", logs);
        Assert.Contains("Info FirebaseRemoteConfigSource - Start fetch()", logs);
        Assert.Contains("Info FirebaseRemoteConfigSource - OnRemoteConfigFetched() LastFetchStatus=Success", logs);

        // the next start: a new source reads the stored copy before any fetch
        Preferences.Save();
        DataFolder.Use(world.DataDir);   // the store is read again from disk, as at a new start
        var next = NewSource();
        Assert.Equal("3", next.GetValues()!["AdMinGames"]);
        // Still only the request of the first source, so the second one answered from the store
        // alone.
        Assert.Single(server.Requests);
    }

    [Fact]
    public void A_fetch_of_the_stored_values_changes_nothing_and_does_not_rewrite_the_store()
    {
        // The spaces differ from the compact form the source writes, so finding this exact text
        // afterwards proves that nothing was saved. The change check therefore compares values,
        // not text.
        const string stored = "{ \"AdMinGames\": \"3\", \"InputLayout\": \"B\" }";
        Preferences.SetString(StoreKey, stored);
        var source = NewSource();
        Assert.Equal(new[] { (true, false) }, FetchAndWait(source));
        Assert.Equal(stored, Preferences.GetString(StoreKey));
    }

    /// <summary>
    /// The two values the server sends equal the stored ones, so the only difference is the missing
    /// "Old". The check must notice keys that disappeared, and the fetched set replaces the old one
    /// instead of being merged into it.
    /// </summary>
    [Fact]
    public void A_removed_key_is_a_change_and_leaves_the_values_and_the_store()
    {
        Preferences.SetString(StoreKey, "{\"AdMinGames\":\"3\",\"InputLayout\":\"B\",\"Old\":\"x\"}");
        var source = NewSource();
        Assert.Equal(new[] { (true, true) }, FetchAndWait(source));
        Assert.False(source.GetValues()!.ContainsKey("Old"));
        Assert.DoesNotContain("Old", Preferences.GetString(StoreKey));
    }

    [Fact]
    public void A_stored_copy_that_does_not_parse_starts_empty()
    {
        Preferences.SetString(StoreKey, "{not json");
        Assert.Empty(NewSource().GetValues()!);
        // Valid JSON, but the value is a number and not a string, so the whole copy is dropped.
        Preferences.SetString(StoreKey, "{\"A\":1}");
        Assert.Empty(NewSource().GetValues()!);
    }

    /// <summary>
    /// The first fetch puts good values in place. A truncated body with status 200 and a plain 500
    /// then fail alike: no success, no change, and "B" stays in service. The second fetch also
    /// shows that the source can fetch again after one has finished.
    /// </summary>
    [Theory]
    [InlineData(200, "{\"InputLayout\":")]
    [InlineData(500, "oops")]
    public void A_bad_answer_fails_the_fetch_and_keeps_the_last_good_values(int badStatus, string badBody)
    {
        var source = NewSource();
        FetchAndWait(source);
        body = badBody;
        status = badStatus;
        var results = FetchAndWait(source);
        Assert.Equal((false, false), results.Single());
        Assert.Equal("B", source.GetValues()!["InputLayout"]);
        Assert.Contains("Info FirebaseRemoteConfigSource - OnRemoteConfigFetched() LastFetchStatus=Failure", logs);
    }

    [Fact]
    public void With_the_manager_a_slow_server_leaves_the_stored_and_default_values_in_service()
    {
        Preferences.SetString(StoreKey, "{\"AdMinGames\":\"4\"}");
        // The reply takes five seconds and the source below waits only one, so the fetch must
        // fail.
        delay = TimeSpan.FromSeconds(5);
        var manager = RemoteConfigManager.Instance;
        var source = NewSource(timeoutSeconds: 1);
        manager.AddSource(source);
        var fetched = new List<bool>();
        manager.OnFetched += fetched.Add;
        bool? initialized = null;

        manager.Initialize(ok => initialized = ok, 10);
        Assert.True(initialized);   // no mandatory source: served at once from the stored copy
        // The stored text "4" comes back as a number, in the type of the default. InputLayout
        // isn't stored, so the next line gets the default it passes.
        Assert.Equal(4, manager.GetValue("AdMinGames", 2));
        Assert.Equal("A", manager.GetValue("InputLayout", "A"));

        Assert.True(world.PumpUntil(() => fetched.Count > 0));
        // The manager still announces a failed fetch, with false, and the stored value stays in
        // use.
        Assert.Equal(new[] { false }, fetched);
        Assert.Equal(4, manager.GetValue("AdMinGames", 2));
    }

    [Fact]
    public void With_the_manager_a_fetch_that_changes_values_is_announced()
    {
        var manager = RemoteConfigManager.Instance;
        manager.AddSource(NewSource());
        var fetched = new List<bool>();
        manager.OnFetched += fetched.Add;
        // The callback may be null when the caller only wants the OnFetched event.
        manager.Initialize(null, 10);
        Assert.True(world.PumpUntil(() => fetched.Count > 0));
        Assert.Equal(new[] { true }, fetched);
        Assert.Equal(3, manager.GetValue("AdMinGames", 2));
    }

    /// <summary>
    /// A mandatory source makes the manager wait, here for at most half a second. While the server
    /// is held, one simulated second passes and the callback hears false once. The source's own
    /// timeout of 5 seconds is longer, so its request can still succeed after the answer is
    /// released and initialize the manager late.
    /// </summary>
    [Fact]
    public void A_mandatory_source_against_a_server_that_answers_slowly_times_out_then_initializes_late()
    {
        answer.Reset();
        var manager = RemoteConfigManager.Instance;
        manager.AddSource(new FirebaseRemoteConfigSource(true, 5, 0, false, 0, new LocalRemoteConfigSdk(server.BaseUrl)));
        var results = new List<bool>();
        manager.Initialize(results.Add, 0.5f);
        // The server answers only after the game's half second of waiting has passed.
        world.Engine.Simulate(1f);
        Assert.Equal(new[] { false }, results);
        answer.Set();
        Assert.True(world.PumpUntil(() => manager.IsInitialized));
    }

    [Fact]
    public void Fetch_before_initialization_sets_up_the_sdk_first_and_a_second_fetch_while_fetching_does_nothing()
    {
        var sdk = new RecordingSdk();
        var source = new FirebaseRemoteConfigSource(false, 5, 900, false, 0, sdk);
        var results = new List<bool>();
        source.OnFetched += (_, ok, _) => results.Add(ok);
        Action? analyticsReady = null;
        // Keeps the callback instead of running it, so the test decides when analytics counts as
        // ready.
        FirebaseRemoteConfigSource.WaitForAnalytics = ready => analyticsReady = ready;

        source.Fetch();
        source.Fetch();
        Assert.Empty(sdk.Calls);   // waits for the analytics back-end
        analyticsReady!();
        Assert.True(world.PumpUntil(() => results.Count > 0));
        // Extra frames give a wrongly queued second fetch the chance to show up in the calls or
        // results.
        world.Step(5);
        // The order is fixed: settings first, then the fetch, then activation. Each appears once,
        // although Fetch was called twice.
        Assert.Equal(new[] { "settings 5000/899000", "fetch 900", "activate" }, sdk.Calls);
        Assert.Single(results);
    }

    /// <summary>
    /// Writes down the calls it receives and always reports success. The short delays keep the
    /// settings and fetch tasks unfinished when they are returned, so the recorded order depends on
    /// the source waiting for each one.
    /// </summary>
    private sealed class RecordingSdk : IRemoteConfigSdk
    {
        public List<string> Calls { get; } = new();
        public RemoteConfigFetchStatus LastFetchStatus => RemoteConfigFetchStatus.Success;
        public IReadOnlyCollection<string> Keys => ["K"];
        public string GetString(string key) => "V";

        public Task SetConfigSettingsAsync(RemoteConfigSettings settings)
        {
            Calls.Add("settings " + settings.FetchTimeoutInMilliseconds + "/" + settings.MinimumFetchIntervalInMilliseconds);
            return Task.Delay(20);
        }

        public Task FetchAsync(TimeSpan cacheExpiration)
        {
            Calls.Add("fetch " + cacheExpiration.TotalSeconds);
            return Task.Delay(20);
        }

        public Task<bool> ActivateAsync()
        {
            Calls.Add("activate");
            return Task.FromResult(true);
        }
    }
}
