/*
 * Exercises LocalRemoteConfigSdk end to end: a real local HTTP server or a file under the test
 * world's data directory supplies the JSON, and the SDK fetches, parses and activates it. Most
 * tests go through the Fetched helper, which stops short of activation, so a test can look at the
 * fetch status before it calls ActivateAsync and reads values. Failures are expected to show up in
 * LastFetchStatus while the values activated earlier stay readable. The wall clock and the build
 * settings are static, so tests that change them must put them back.
 */
namespace Talvoro.Framework.Tests.RemoteConfig;

public sealed class LocalRemoteConfigSdkTests : IDisposable
{
    private readonly TestWorld world = new();

    public void Dispose()
    {
        // The override is static, so a frozen clock left in place would reach whichever test runs
        // next.
        WallClock.Override = null;
        world.Dispose();
    }

    /// <summary>
    /// Awaits one fetch and returns without activating, so GetString has nothing from this fetch to
    /// serve until the caller activates it. A failed fetch does not throw here; callers read
    /// LastFetchStatus.
    /// </summary>
    private static async Task<LocalRemoteConfigSdk> Fetched(string address, TimeSpan expiration, ulong timeoutMs = 5000)
    {
        var sdk = new LocalRemoteConfigSdk(address);
        await sdk.SetConfigSettingsAsync(new RemoteConfigSettings(timeoutMs, 0));
        await sdk.FetchAsync(expiration);
        return sdk;
    }

    [Fact]
    public async Task Fetches_a_json_document_over_http_and_activates_it()
    {
        using var server = new LocalHttpServer(_ => Reply.Text("{\"InputLayout\":\"B\",\"AdMinGames\":3,\"Flag\":true,\"Obj\":{\"a\":1}}"));
        var sdk = await Fetched(server.BaseUrl + "config.json", TimeSpan.Zero);

        Assert.Equal(RemoteConfigFetchStatus.Success, sdk.LastFetchStatus);
        Assert.Empty(sdk.Keys);   // nothing is active before Activate
        Assert.True(await sdk.ActivateAsync());
        Assert.Equal(new[] { "AdMinGames", "Flag", "InputLayout", "Obj" }, sdk.Keys.OrderBy(k => k, StringComparer.Ordinal));
        Assert.Equal("B", sdk.GetString("InputLayout"));
        // Values that are not JSON strings are served as their JSON text: 3 becomes "3", true
        // becomes "true", and an object keeps its raw form.
        Assert.Equal("3", sdk.GetString("AdMinGames"));
        Assert.Equal("true", sdk.GetString("Flag"));
        Assert.Equal("{\"a\":1}", sdk.GetString("Obj"));
        Assert.Equal("", sdk.GetString("Missing"));
        Assert.Equal("/config.json", server.Requests.Single().PathAndQuery);
    }

    /// <summary>
    /// The cases are an error status with a well-formed body, truncated JSON, a root that is an
    /// array instead of an object, and an empty body.
    /// </summary>
    [Theory]
    [InlineData(500, "{\"A\":\"1\"}")]
    [InlineData(200, "{\"A\":")]
    [InlineData(200, "[1,2]")]
    [InlineData(200, "")]
    public async Task A_bad_answer_is_a_failed_fetch_and_keeps_the_active_values(int status, string body)
    {
        // The server's lambda captures this variable, so flipping it changes the next reply
        // without a new server or SDK.
        var good = true;
        using var server = new LocalHttpServer(_ => good ? Reply.Text("{\"A\":\"1\"}") : Reply.Text(body, status));
        var sdk = await Fetched(server.BaseUrl, TimeSpan.Zero);
        await sdk.ActivateAsync();

        good = false;
        await sdk.FetchAsync(TimeSpan.Zero);
        Assert.Equal(RemoteConfigFetchStatus.Failure, sdk.LastFetchStatus);
        // False because the failed fetch left nothing new to activate; "A" still comes from the
        // first activation.
        Assert.False(await sdk.ActivateAsync());
        Assert.Equal("1", sdk.GetString("A"));
    }

    [Fact]
    public async Task A_server_slower_than_the_fetch_timeout_fails_the_fetch()
    {
        using var server = new LocalHttpServer(_ => Reply.Text("{}") with { Delay = TimeSpan.FromSeconds(5) });
        var sdk = await Fetched(server.BaseUrl, TimeSpan.Zero, timeoutMs: 200);
        Assert.Equal(RemoteConfigFetchStatus.Failure, sdk.LastFetchStatus);
    }

    [Fact]
    public async Task Values_fetched_within_the_cache_expiration_are_served_without_asking_the_server()
    {
        var now = new DateTime(2026, 5, 1, 12, 0, 0, DateTimeKind.Utc);
        WallClock.Override = () => now;
        using var server = new LocalHttpServer(_ => Reply.Text("{\"A\":\"1\"}"));
        var sdk = await Fetched(server.BaseUrl, TimeSpan.FromSeconds(900));
        Assert.Single(server.Requests);

        // The lambda reads the captured variable, so moving it moves the clock. At 899 s the
        // values are younger than the 900 s expiration and no request goes out; 2 s later they are
        // 901 s old and a second one does.
        now = now.AddSeconds(899);
        await sdk.FetchAsync(TimeSpan.FromSeconds(900));
        Assert.Equal(RemoteConfigFetchStatus.Success, sdk.LastFetchStatus);
        Assert.Single(server.Requests);

        now = now.AddSeconds(2);
        await sdk.FetchAsync(TimeSpan.FromSeconds(900));
        Assert.Equal(2, server.Requests.Count);
    }

    [Fact]
    public async Task Reads_a_local_file_when_the_setting_names_a_path()
    {
        var path = Path.Combine(world.DataDir, "remote.json");
        File.WriteAllText(path, "{\"AuthMode\":\"interactive\"}");
        var sdk = await Fetched(path, TimeSpan.Zero);
        await sdk.ActivateAsync();
        Assert.Equal("interactive", sdk.GetString("AuthMode"));

        // A missing file and an empty address both end as a Failure status, not as an exception.
        var missing = await Fetched(Path.Combine(world.DataDir, "none.json"), TimeSpan.Zero);
        Assert.Equal(RemoteConfigFetchStatus.Failure, missing.LastFetchStatus);
        var unset = await Fetched("", TimeSpan.Zero);
        Assert.Equal(RemoteConfigFetchStatus.Failure, unset.LastFetchStatus);
    }

    [Fact]
    public async Task Every_fetch_carries_the_user_agent()
    {
        using var server = new LocalHttpServer(_ => Reply.Text("{}"));
        await Fetched(server.BaseUrl, TimeSpan.Zero);
        Assert.Equal(HttpUserAgent.Value, server.Requests.Single().Headers["User-Agent"]);
    }

    [Theory]
    [InlineData("huge")]
    [InlineData("file")]
    [InlineData("loop")]
    public async Task A_hostile_server_fails_the_fetch_and_keeps_the_active_values(string trick)
    {
        var good = true;
        // The filler is 800 MiB, far over the 8388608-byte (8 MiB) cap. The loop adds an "x" to
        // the path on each redirect, so no address repeats and it is the redirect count that has
        // to end it.
        using var server = new LocalHttpServer(r => good ? Reply.Text("{\"A\":\"1\"}") : trick switch
        {
            "huge" => Reply.Filler(800L * 1024 * 1024),
            "file" => Reply.Redirect("file:///etc/passwd"),
            _ => Reply.Redirect(r.PathAndQuery + "x"),
        });
        var sdk = await Fetched(server.BaseUrl, TimeSpan.Zero);
        await sdk.ActivateAsync();
        var logs = new List<string>();
        // Messages may be logged from a thread other than the test's, so additions to the list are
        // locked.
        void OnLog(LogMessage m) { lock (logs) logs.Add(m.Text); }
        Log.MessageLogged += OnLog;
        try
        {
            good = false;
            await sdk.FetchAsync(TimeSpan.Zero);
        }
        finally { Log.MessageLogged -= OnLog; }
        Assert.Equal(RemoteConfigFetchStatus.Failure, sdk.LastFetchStatus);
        Assert.Equal("1", sdk.GetString("A"));
        var expected = trick switch { "huge" => "reply larger than 8388608 bytes", "file" => "redirect to a file address refused", _ => "more than 5 redirects" };
        Assert.Contains("LocalRemoteConfigSdk - Fetch() failed: " + expected, logs);
    }

    [Fact]
    public async Task A_local_file_over_the_cap_is_not_read()
    {
        // The document written below is 26 bytes long, so a 16-byte cap refuses it. The settings
        // are static, hence the finally block that loads an empty set again.
        BuildSettings.LoadFrom(new Dictionary<string, string?> { ["Http:MaxReplyBytes"] = "16" });
        try
        {
            var path = Path.Combine(world.DataDir, "remote.json");
            File.WriteAllText(path, "{\"AuthMode\":\"interactive\"}");
            var sdk = await Fetched(path, TimeSpan.Zero);
            Assert.Equal(RemoteConfigFetchStatus.Failure, sdk.LastFetchStatus);
        }
        finally { BuildSettings.LoadFrom(new Dictionary<string, string?>()); }
    }
}
