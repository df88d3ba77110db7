/*
 * Drives the static webview manager against a local HTTP server and an HTTP-backed view, covering
 * opening, messages, closing, load failures, cache clearing and refused addresses. The constructor
 * starts the server, clears the manager's static state, installs the backend and then subscribes
 * the recorders that fill messages, closed and logs. Tests move time by hand: Step and Simulate
 * advance the engine, while PumpUntil waits for something that depends on the server's reply.
 * Tests that need a loaded page begin with ShowAndLoad, then act on the view it returns and read
 * the recorders.
 */
using Talvoro.Framework.Tests.RemoteConfig;
using Talvoro.Utilities;

namespace Talvoro.Framework.Tests.Webview;

public sealed class WebviewManagerTests : IDisposable
{
    private readonly TestWorld world = new();
    // Held shut by a test that must see the page before it has loaded; open for all others.
    private readonly ManualResetEventSlim pageGate = new(initialState: true);
    private readonly LocalHttpServer server;
    private readonly List<string> logs = new();
    /// <summary>
    /// Counts close events instead of noting one, so a close reported twice would show up as 2.
    /// </summary>
    private int closed;
    private readonly List<(string path, IReadOnlyDictionary<string, string> args)> messages = new();

    public WebviewManagerTests()
    {
        server = new LocalHttpServer(req =>
        {
            // The handler holds its reply until the gate opens; the 10 s limit turns a gate left
            // shut into a late reply rather than an endless wait.
            pageGate.Wait(TimeSpan.FromSeconds(10));
            return req.PathAndQuery.StartsWith("/missing", StringComparison.Ordinal)
                ? Reply.Text("no", 404, "text/html")
                : Reply.Text("<html>privacy</html>", 200, "text/html");
        });
        // Must come before Show is used: an Instance left by an earlier test would make the next
        // Show do nothing.
        WebviewManager.ResetState();
        WebView.Backend = new HttpWebViewBackend();
        WebviewManager.OnWebviewClosed += () => closed++;
        WebviewManager.OnMessageReceived += (p, a) => messages.Add((p, a));
        Log.MessageLogged += OnLog;
    }

    /// <summary>
    /// Stores the level name, a space and the text, such as "Info WebviewUI - Close()", which is
    /// the form the assertions compare with. The lock lets messages be added from more than one
    /// thread.
    /// </summary>
    private void OnLog(LogMessage m) { lock (logs) logs.Add(m.Level + " " + m.Text); }

    public void Dispose()
    {
        // The log event is static and outlives this object, so the handler has to be taken off or
        // later tests would still write here.
        Log.MessageLogged -= OnLog;
        WebviewManager.ResetState();
        // The gate opens before the server goes, so a request still waiting in the handler can
        // return, and it is disposed after the server because the handler uses it.
        pageGate.Set();
        server.Dispose();
        pageGate.Dispose();
        world.Dispose();
    }

    /// <summary>
    /// Waits for visibility, which comes after loading, so callers can navigate in the returned
    /// view at once. The path is joined to a base address that already ends in a slash; one that
    /// begins with "missing" gets the 404 reply.
    /// </summary>
    private WebView ShowAndLoad(string path = "privacy?lang=1")
    {
        WebviewManager.Show(server.BaseUrl + path);
        Assert.NotNull(WebviewManager.Instance);
        Assert.True(world.PumpUntil(() => GameObject.FindObjectOfType<WebView>() is { IsVisible: true }));
        return GameObject.FindObjectOfType<WebView>()!;
    }

    [Fact]
    public void A_page_opens_hidden_and_becomes_visible_once_loaded_with_the_view_set_up_for_messages()
    {
        WebviewManager.SpinnerText = "Loading";
        // Shut before Show, so the reply cannot arrive while the hidden state is being checked.
        pageGate.Reset();
        WebviewManager.Show(server.BaseUrl + "privacy?lang=1");
        world.Step();
        var view = GameObject.FindObjectOfType<WebView>()!;
        Assert.False(view.IsVisible);
        Assert.False(view.ToolbarShown);
        Assert.False(view.BackButtonEnabled);
        Assert.Contains("unity", view.UrlSchemes);
        Assert.True(view.ShowSpinnerWhileLoading);
        Assert.Equal("Loading", view.SpinnerText);
        Assert.Equal(server.BaseUrl + "privacy?lang=1", view.Url);

        pageGate.Set();
        Assert.True(world.PumpUntil(() => view.IsVisible));
        // This matches a whole log line, so it also shows that the logged address drops "?lang=1",
        // while the server did receive the query.
        Assert.Contains("Info WebviewUI - HandleLoadingComplete() statusCode=200 url=" + server.BaseUrl + "privacy", logs);
        Assert.Equal("/privacy?lang=1", server.Requests.Single().PathAndQuery);
    }

    [Fact]
    public void Show_while_a_page_is_up_does_nothing()
    {
        ShowAndLoad();
        var first = WebviewManager.Instance;
        // The second address is dropped, not queued: three steps later the first page's address
        // and its single view are still there.
        WebviewManager.Show(server.BaseUrl + "other");
        world.Step(3);
        Assert.Same(first, WebviewManager.Instance);
        Assert.Equal(server.BaseUrl + "privacy?lang=1", WebviewManager.Url);
        Assert.Single(GameObject.FindObjectsOfType<WebView>());
    }

    [Fact]
    public void An_action_message_with_closeWebview_closes_the_view_and_the_next_Show_works()
    {
        var view = ShowAndLoad();
        view.Navigate("unity://action?closeWebview=true");
        Assert.Single(messages);
        Assert.Equal("action", messages[0].path);
        Assert.Equal("true", messages[0].args["closeWebview"]);
        Assert.Contains("Info WebviewUI - Close()", logs);

        world.Engine.Simulate(0.1f);
        Assert.Equal(0, closed);   // the hide takes 0.2 s
        // 0.1 s + 0.2 s = 0.3 s, which is past the end of the hide, so the close event has come
        // and the view is gone.
        world.Engine.Simulate(0.2f);
        Assert.Equal(1, closed);
        Assert.Null(WebviewManager.Instance);
        Assert.Empty(GameObject.FindObjectsOfType<WebView>());

        ShowAndLoad("second");
        Assert.NotNull(WebviewManager.Instance);
    }

    [Fact]
    public void A_listener_that_fails_does_not_keep_the_page_from_closing()
    {
        var view = ShowAndLoad();
        // Subscribed after the constructor's recorder. The exception must be caught and logged
        // inside the manager, otherwise Navigate would throw here and the close would not follow.
        WebviewManager.OnMessageReceived += (_, _) => throw new InvalidOperationException("listener broke");
        view.Navigate("unity://action?closeWebview=true");
        Assert.Contains(logs, l => l.StartsWith("Error WebviewUI - OnMessageReceived a listener failed: listener broke", StringComparison.Ordinal));
        world.Engine.Simulate(0.3f);
        Assert.Equal(1, closed);
        Assert.Null(WebviewManager.Instance);
    }

    [Fact]
    public void Other_messages_only_reach_the_listeners()
    {
        var view = ShowAndLoad();
        // The escaped "%20" reaches listeners as a space.
        view.Navigate("unity://event?name=opened&screen=privacy%20page");
        // closeWebview stands here as both path and argument and the page still stays open,
        // because the close needs the path "action".
        view.Navigate("unity://closeWebview?closeWebview=1");
        // One second is far longer than the 0.2 s hide, so a close that had started would have
        // been counted by now.
        world.Engine.Simulate(1f);
        Assert.Equal(2, messages.Count);
        Assert.Equal("privacy page", messages[0].args["screen"]);
        Assert.NotNull(WebviewManager.Instance);
        Assert.True(view.IsVisible);
        Assert.Equal(0, closed);
    }

    [Fact]
    public void A_page_that_fails_to_load_never_shows_and_still_reports_the_close()
    {
        // Started just to obtain a local address and then stopped, so that nothing answers there
        // and the load ends in an error instead of a status code.
        using var down = new LocalHttpServer(_ => Reply.Text(""));
        var address = down.BaseUrl + "gone";
        down.Dispose();
        var order = new List<string>();
        // Records the close count at the moment of failure: "failed 0" means that no close had
        // been reported yet.
        void Failed(int code, string message) => order.Add("failed " + closed);
        WebviewManager.OnLoadFailed += Failed;
        WebviewManager.Show(address);
        var wasVisible = false;
        Assert.True(world.PumpUntil(() =>
        {
            // Sampled at each check and accumulated, so a page that appeared briefly and went away
            // again would still be noticed.
            wasVisible |= GameObject.FindObjectOfType<WebView>() is { IsVisible: true };
            return closed == 1;
        }));
        Assert.False(wasVisible);
        Assert.Contains(logs, l => l.StartsWith("Warning WebviewUI - HandleLoadingComplete() errorCode=", StringComparison.Ordinal));
        // The failure is told once, before the close, so the app can tell the player why nothing opened.
        Assert.Equal(new[] { "failed 0" }, order);
        Assert.Null(WebviewManager.Instance);
    }

    [Fact]
    public void A_page_that_answers_an_error_status_still_finishes_loading()
    {
        // ShowAndLoad itself asserts that the page becomes visible, so a 404 reply counts as a
        // loaded page; a load fails when no reply comes at all.
        ShowAndLoad("missing");
        Assert.Contains(logs, l => l.Contains("statusCode=404", StringComparison.Ordinal));
    }

    [Fact]
    public void The_users_close_request_is_answered_by_a_hidden_close()
    {
        var view = ShowAndLoad();
        view.RequestClose();
        world.Step();
        Assert.True(view.IsAlive);   // the view does not close by itself
        // The request starts the same 0.2 s hide as a close message, so 0.3 s is enough for the
        // event and the end of the view.
        world.Engine.Simulate(0.3f);
        Assert.Equal(1, closed);
        Assert.False(view.IsAlive);
    }

    [Fact]
    public void The_first_page_of_a_run_and_the_one_after_ClearCache_start_with_a_cleared_cache()
    {
        // The counter is static and runs on across tests, so the checks compare with its value
        // here and not with fixed numbers.
        var before = WebView.CacheClearCount;
        // closeWebview without a value closes the page too; its presence in the query is enough.
        ShowAndLoad().Navigate("unity://action?closeWebview");
        world.Engine.Simulate(0.3f);
        Assert.Equal(before + 1, WebView.CacheClearCount);

        ShowAndLoad().Navigate("unity://action?closeWebview");
        world.Engine.Simulate(0.3f);
        Assert.Equal(before + 1, WebView.CacheClearCount);

        // The next page clears the cache again: before + 1 after the first page, unchanged by the
        // second, before + 2 after the third.
        WebviewManager.ClearCache();
        ShowAndLoad();
        Assert.Equal(before + 2, WebView.CacheClearCount);
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("unity://action?closeWebview")]
    [InlineData("not an address")]
    [InlineData("")]
    public void Addresses_that_are_not_http_or_https_are_refused(string address)
    {
        // The refusal happens before anything is built, so there is neither an Instance nor a view
        // to clean up. Even the manager's own message scheme is refused as a page address.
        WebviewManager.Show(address);
        world.Step(2);
        Assert.Null(WebviewManager.Instance);
        Assert.Empty(GameObject.FindObjectsOfType<WebView>());
        Assert.Contains(logs, l => l.StartsWith("Warning WebviewUI - Show() refused", StringComparison.Ordinal));
    }
}
