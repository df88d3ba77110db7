/*
 * Tests WebView with the HTTP backend and a headless host that records the addresses opened in the
 * system browser. Navigate either turns an address into a message, when its scheme is registered,
 * or loads it through the backend. Transitions and panel updates need the world to advance, so
 * tests call Step, Simulate or PumpUntil before checking them. Application.Host is static, so each
 * test installs its own and Dispose replaces it.
 */
using Talvoro.Framework.Tests.RemoteConfig;

namespace Talvoro.Framework.Tests.Webview;

public sealed class WebViewTests : IDisposable
{
    private readonly TestWorld world = new();
    private readonly HeadlessHost host = new();

    public WebViewTests()
    {
        Application.Host = host;
        WebView.Backend = new HttpWebViewBackend();
    }

    public void Dispose()
    {
        Application.Host = new HeadlessHost();
        world.Dispose();
    }

    /// <summary>
    /// Arguments are split first and decoded afterwards, so the encoded "b%3D1" in the first row
    /// stays inside the value of openUrl and becomes "b=1". A plus becomes a space, a key without
    /// "=" gets an empty value, and the slash before "?" is not part of the path.
    /// </summary>
    [Theory]
    [InlineData("unity://consentAction?closeWebview=1&openUrl=https%3A%2F%2Fexample.org%2Fa%3Fb%3D1", "consentAction", "closeWebview=1;openUrl=https://example.org/a?b=1")]
    [InlineData("unity://event?name=hello+world&empty", "event", "name=hello world;empty=")]
    [InlineData("unity://action/?closeWebview", "action", "closeWebview=")]
    [InlineData("unity://consentAction", "consentAction", "")]
    public void Messages_on_the_registered_scheme_carry_their_path_and_decoded_arguments(string raw, string path, string args)
    {
        var view = new GameObject("view").AddComponent<WebView>();
        view.AddUrlScheme("unity");
        WebViewMessage? got = null;
        view.OnMessageReceived += (_, m) => got = m;
        view.Navigate(raw);
        Assert.NotNull(got);
        Assert.Equal(path, got!.Path);
        Assert.Equal(args, string.Join(";", got.Args.Select(p => p.Key + "=" + p.Value)));
        Assert.Null(view.Url);   // a message is not loaded
    }

    [Fact]
    public void Addresses_on_other_schemes_are_loaded_and_end_with_a_page_notice()
    {
        var view = new GameObject("view").AddComponent<WebView>();
        view.AddUrlScheme("unity");
        var notices = new List<string>();
        view.OnPageErrorReceived += (_, code, msg) => notices.Add("error " + code);
        view.OnMessageReceived += (_, m) => notices.Add("message");
        view.Navigate("other://thing?x=1");
        // The notice may come some frames later, so the test pumps until the first one and then
        // requires it to be the error alone.
        Assert.True(world.PumpUntil(() => notices.Count > 0));
        Assert.Equal(new[] { "error " + HttpWebViewBackend.ErrorUnsupportedAddress }, notices);
    }

    [Theory]
    [InlineData("https://example.org/page", true)]
    [InlineData("http://example.org", true)]
    [InlineData("mailto:someone@example.org", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("intent://scan/#Intent;scheme=zxing;end", false)]
    [InlineData("/relative/path", false)]
    public void Only_http_and_https_open_in_the_system_browser(string address, bool opens)
    {
        Assert.Equal(opens, WebViewAddress.OpenInBrowser(address));
        // Checks the host's record as well as the returned value, so a refused address must really
        // have opened nothing.
        Assert.Equal(opens ? 1 : 0, host.OpenedUrls.Count);
    }

    [Fact]
    public void Show_and_hide_take_their_duration_on_the_real_time_clock()
    {
        var view = new GameObject("view").AddComponent<WebView>();
        var done = new List<string>();
        // With the time scale at 0, scaled time stands still; the transitions can finish only if
        // they follow real time.
        Time.TimeScale = 0f;
        view.Show(true, WebViewTransitionEdge.Top, 0.25f, () => done.Add("shown"));
        Assert.True(view.IsVisible);
        world.Engine.Simulate(0.3f);
        Assert.Equal(new[] { "shown" }, done);
        view.Hide(true, WebViewTransitionEdge.Top, 0.2f, () => done.Add("hidden"));
        world.Engine.Simulate(0.1f);
        // Only 0.1 of the 0.2 seconds has passed, and the view must stay visible until hiding
        // ends. The next 0.15 brings the total to 0.25.
        Assert.True(view.IsVisible);
        world.Engine.Simulate(0.15f);
        Assert.False(view.IsVisible);
        Assert.Equal(new[] { "shown", "hidden" }, done);
    }

    [Fact]
    public void Without_a_close_handler_the_users_close_destroys_the_view()
    {
        var view = new GameObject("view").AddComponent<WebView>();
        view.RequestClose();
        world.Step();
        Assert.False(view.IsAlive);
    }

    [Fact]
    public void The_desktop_panel_shows_the_address_while_visible_and_its_buttons_close_and_open_the_browser()
    {
        world.Input.ScreenWidth = 1080;
        world.Input.ScreenHeight = 1920;
        using var server = new LocalHttpServer(_ => Reply.Text("<html/>", 200, "text/html"));
        var view = new GameObject("view").AddComponent<WebView>();
        var closes = 0;
        // Returning false keeps the view alive after a close request, unlike the case without a
        // handler.
        view.OnShouldClose += _ => { closes++; return false; };
        view.Load(server.BaseUrl + "privacy?lang=2");
        world.Step();
        var panel = view.Panel!;
        Assert.False(panel.canvas!.Enabled);   // hidden until shown

        view.Show();
        world.Step();
        Assert.True(panel.canvas.Enabled);
        // The panel shows the address without its query, while the browser button below opens the
        // full one.
        Assert.Equal(server.BaseUrl + "privacy", panel.addressText!.Content);

        panel.browserButton!.Click();
        Assert.Equal(new[] { server.BaseUrl + "privacy?lang=2" }, host.OpenedUrls);
        panel.closeButton!.Click();
        Assert.Equal(1, closes);
        Assert.True(view.IsAlive);

        view.Load("ftp://example.org/file");
        world.Step();
        // An address that the system browser would be refused disables the button.
        Assert.False(panel.browserButton.Interactable);
    }

    [Fact]
    public void The_panel_covers_the_screen_and_takes_the_pointer()
    {
        world.Input.ScreenWidth = 1080;
        world.Input.ScreenHeight = 1920;
        var view = new GameObject("view").AddComponent<WebView>();
        view.Show();
        world.Step();
        var hit = Talvoro.Platform.Ui.UiSystem.Raycast(new System.Numerics.Vector2(540, 1200));
        Assert.NotNull(hit);
        // The ray may hit a child of the panel, so the test climbs to the owning WebViewPanel
        // before comparing.
        Assert.Same(view.Panel!.GameObject, hit!.GetComponentInParent<WebViewPanel>()!.GameObject);
    }
}
