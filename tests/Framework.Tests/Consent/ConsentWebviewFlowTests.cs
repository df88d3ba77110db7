using System.Text.Json.Nodes;
using Talvoro.Consent;

namespace Talvoro.Framework.Tests.Consent;

/// <summary>The consent page driven end to end: the test plays the page, storing decisions on the server and
/// talking to the app through "unity" messages.</summary>
public sealed class ConsentWebviewFlowTests : ConsentFixture
{
    private readonly ConsentServer server = new();
    private readonly List<(string type, IReadOnlyDictionary<string, string> args)> messages = new();
    private bool consentDone;
    private string? consentError;

    public ConsentWebviewFlowTests()
    {
        // The event belongs to the type and not to the manager instance. Subscribing in the
        // constructor means that messages are recorded from the first page on.
        ConsentManager.OnMessageReceived += (t, a) => messages.Add((t, a));
    }

    public override void Dispose()
    {
        server.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// Waits for Init but not for AskConsent, whose callback stays pending while the page is open.
    /// Tests wait for consentDone themselves once they have played the user's part.
    /// </summary>
    private void InitAndAsk()
    {
        var ready = false;
        Manager.Init(_ => ready = true, "app-7", "user-token-123", server.BaseUrl, "Loading consents", 2, null);
        Pump(() => ready);
        Manager.AskConsent(e => { consentError = e; consentDone = true; });
    }

    private WebView OpenPage()
    {
        // The pattern is also false while Webview is null, so this covers the time before the view
        // exists as well as its loading.
        Pump(() => Manager.Webview is { IsVisible: true, IsLoading: false });
        return Manager.Webview!;
    }

    private static JsonNode PayloadOf(WebView view)
    {
        var url = view.Url!;
        // Skips the 9 characters of "?payload=" and undoes the URL escaping before parsing.
        return JsonNode.Parse(Uri.UnescapeDataString(url[(url.IndexOf("?payload=", StringComparison.Ordinal) + 9)..]))!;
    }

    [Fact]
    public void Unknown_consents_open_the_page_and_closing_it_after_the_user_decided_ends_with_the_consent_callback()
    {
        server.SetStatus("Cgu", 0);
        server.SetStatus("Advertising", 0);
        var requirer = new Requirer();
        Manager.RegisterConsent(requirer);
        InitAndAsk();

        var view = OpenPage();
        Assert.NotNull(Manager.Loader);
        // With no toolbar and no back button, the page itself has to send the message that ends
        // the question.
        Assert.False(view.ToolbarShown);
        Assert.False(view.BackButtonEnabled);
        Assert.Contains("unity", view.UrlSchemes);
        Assert.Equal("Loading consents", view.SpinnerText);
        Assert.Equal(0, (int)PayloadOf(view)["ConsentWebviewMode"]!);
        // Query[9..] is the payload still in its escaped form, so this checks that the server
        // received the very address the view reports, and received it once.
        Assert.Single(server.Requests("/consent/page?payload=" + new Uri(view.Url!).Query[9..]));

        // the page stores the user's choices on the server, then says it is done
        server.SetStatus("Cgu", 1);
        server.SetStatus("Advertising", 2);
        view.Navigate("unity://consentAction?closeWebview=true");
        Pump(() => consentDone);

        Assert.Null(consentError);
        // One request comes from Init and one from closing the page; the second brings in the
        // choices made on the page.
        Assert.Equal(2, server.Requests("/consent/consents").Length);
        Assert.Equal(ConsentStatus.Revoked, Manager.GetConsentStatus(ConsentID.Advertising));
        // Registered before Init, the component was still told only once: nothing was sent while
        // Cgu was unknown.
        Assert.Equal(1, requirer.Updates);
        Assert.Equal(ConsentStatus.Revoked, requirer.LastAds);
        Assert.Contains("Info ConsentManager - CheckConsents() - The user has already given his consents", Logs);
        Assert.Contains(Logs, l => l.StartsWith("Info ConsentManager - OnWebviewMessageReceived() - path=consentAction, args=closeWebview=true", StringComparison.Ordinal));
        Assert.Equal("consentAction", messages.Single().type);

        // Gives the engine 0.3 simulated seconds to finish closing before checking that no view or
        // loader is left behind.
        World.Engine.Simulate(0.3f);
        Assert.False(view.IsAlive);
        Assert.Null(Manager.Loader);
        Assert.Empty(GameObject.FindObjectsOfType<WebView>());
    }

    [Fact]
    public void With_the_terms_accepted_but_other_consents_unknown_the_page_opens_again_in_edit_mode()
    {
        server.SetStatus("Cgu", 0);
        server.SetStatus("Analytics", 0);
        InitAndAsk();
        var first = OpenPage();

        server.SetStatus("Cgu", 1);   // the user accepted the terms but skipped analytics
        first.Navigate("unity://consentAction?closeWebview=1");
        // Comparing with the first view matters, because OpenPage on its own could return the old
        // view while it is still shown.
        Pump(() => Manager.Webview != null && Manager.Webview != first);
        var second = OpenPage();
        Assert.Equal((int)ConsentWebviewMode.Edit, (int)PayloadOf(second)["ConsentWebviewMode"]!);
        // Edit mode leaves the terms out of its list, so Analytics is the only entry.
        Assert.Equal("Analytics", (string?)PayloadOf(second)["Consents"]!.AsArray().Single()!["ConsentId"]);
        Assert.Contains("Info ConsentManager - CheckConsents() - The user has given cgu consent but has consents with unknown status", Logs);
        Assert.False(consentDone);
        Assert.NotNull(Manager.Loader);   // one overlay for the whole flow
        Assert.Single(GameObject.FindObjectsOfType<CircularProgress>());

        server.SetStatus("Analytics", 1);
        second.Navigate("unity://consentAction?closeWebview=1");
        Pump(() => consentDone);
        Assert.Null(consentError);
    }

    [Fact]
    public void Remove_user_data_with_close_first_closes_and_asks_the_server_then_tells_the_components()
    {
        server.SetStatus("Cgu", 0);
        InitAndAsk();
        var view = OpenPage();
        var requirer = new Requirer();
        Manager.RegisterConsent(requirer);
        var closedBeforeDeletion = false;
        var askedBeforeDeletion = 0;
        // Takes its readings at the moment of deletion, since checking afterwards could not tell
        // which step came first.
        var watcher = new DeletionWatcher(() =>
        {
            closedBeforeDeletion = Manager.Webview == null;
            askedBeforeDeletion = server.Requests("/consent/consents").Length;
        });
        Manager.RegisterConsent(watcher);

        server.SetStatus("Cgu", 1);
        // removeUserData stands before closeWebview in the address, yet the view is already gone
        // when the components are told. The order of handling is therefore fixed by the manager
        // and not by the message.
        view.Navigate("unity://consentAction?removeUserData=1&closeWebview=1");
        Assert.Equal(1, requirer.Deletions);
        // No "update" may appear before the deletion. Navigate handles the message at once, so
        // these checks need no pumping.
        Assert.Equal(new[] { "delete" }, requirer.Calls);
        Assert.True(closedBeforeDeletion);
        Pump(() => consentDone);
        Assert.True(askedBeforeDeletion >= 1);
    }

    /// <summary>
    /// The link comes from page content, so only http and https may reach the system browser. File,
    /// script, intent and mail links are refused with a warning.
    /// </summary>
    [Theory]
    [InlineData("https://talvoro.example.org/privacy?lang=fr", true)]
    [InlineData("http://talvoro.example.org/terms", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(document.cookie)", false)]
    [InlineData("intent://settings#Intent;end", false)]
    [InlineData("mailto:privacy@example.org", false)]
    public void An_open_url_message_opens_only_web_addresses_in_the_system_browser(string link, bool opens)
    {
        server.SetStatus("Cgu", 0);
        InitAndAsk();
        var view = OpenPage();
        // The link is escaped so that its own '?' and '&' stay part of the openUrl value instead
        // of adding arguments to the message.
        view.Navigate("unity://consentAction?openUrl=" + Uri.EscapeDataString(link));
        Assert.Equal(opens ? new[] { new Uri(link).AbsoluteUri } : Array.Empty<string>(), Host.OpenedUrls);
        Assert.True(view.IsAlive);
        if (!opens) Assert.Contains(Logs, l => l.StartsWith("Warning WebViewAddress - OpenInBrowser() refused", StringComparison.Ordinal));
    }

    /// <summary>
    /// Listeners receive the four messages in order, but the manager acts only when the path is
    /// "consentAction" and the key is known. The last message has a valid closeWebview on the wrong
    /// path, so the page must stay open.
    /// </summary>
    [Fact]
    public void Messages_on_other_paths_and_unknown_keys_only_reach_the_listeners()
    {
        server.SetStatus("Cgu", 0);
        InitAndAsk();
        var view = OpenPage();
        view.Navigate("unity://event?name=consent_shown");
        view.Navigate("unity://consentAction?somethingElse=1");
        view.Navigate("unity://consentAction");
        view.Navigate("unity://action?closeWebview=1");
        World.Engine.Simulate(0.5f);
        Assert.Equal(new[] { "event", "consentAction", "consentAction", "action" }, messages.Select(m => m.type));
        Assert.Same(view, Manager.Webview);
        Assert.True(view.IsVisible);
        // The single request is the one made by Init; a close that was acted on would have added a
        // second.
        Assert.Single(server.Requests("/consent/consents"));
    }

    [Fact]
    public void The_users_close_control_does_not_end_the_flow()
    {
        server.SetStatus("Cgu", 0);
        InitAndAsk();
        var view = OpenPage();
        // The view only reports that the user wants to close it; the consent question stays open
        // until the page sends its message.
        view.RequestClose();
        World.Engine.Simulate(0.5f);
        Assert.True(view.IsAlive);
        Assert.False(consentDone);
    }

    [Theory]
    [InlineData(500, "{}", "Http error")]
    [InlineData(200, "{\"Consents\":[{", "Deserialize error")]
    [InlineData(200, "Invalid token...", "Invalid token...")]
    public void A_bad_reply_after_the_page_closed_keeps_the_last_known_consents_and_ends_with_the_error(int status, string body, string expected)
    {
        server.SetStatus("Cgu", 0);
        server.SetStatus("Advertising", 2);
        InitAndAsk();
        var view = OpenPage();
        // Set only after the page has loaded, so Init and the page get normal answers and just the
        // request after closing fails.
        server.Override = _ => Reply.Text(body, status);
        view.Navigate("unity://consentAction?closeWebview=1");
        Pump(() => consentDone);

        Assert.Equal(expected, consentError);
        Assert.True(Manager.IsInit);
        // The statuses from Init, 2 and 0, survive the failed refresh, and the manager stays
        // initialized with them.
        Assert.Equal(ConsentStatus.Revoked, Manager.GetConsentStatus(ConsentID.Advertising));
        Assert.Equal(ConsentStatus.Unknown, Manager.GetConsentStatus(ConsentID.Cgu));
        Assert.Null(Manager.Loader);
        Assert.Contains(Logs, l => l.Contains("OnPrivacyConsentsRecoveryFromServer()", StringComparison.Ordinal) && !l.StartsWith("Info", StringComparison.Ordinal));
    }

    [Fact]
    public void Nothing_unknown_needs_no_page()
    {
        server.SetStatus("Cgu", 1);
        var requirer = new Requirer();
        Manager.RegisterConsent(requirer);
        InitAndAsk();
        // There is no pumping after AskConsent: when nothing is unknown the callback runs within
        // the call.
        Assert.True(consentDone);
        Assert.Null(consentError);
        Assert.Null(Manager.Webview);
        Assert.Equal(2, requirer.Updates);   // at initialization and at the check
    }

    /// <summary>
    /// Runs the given action when the manager asks for data deletion, which lets a test look at the
    /// state at that moment. Consent updates are ignored.
    /// </summary>
    private sealed class DeletionWatcher(Action onDelete) : IConsentRequirable
    {
        public void UpdateConsent() { }
        public void HandleDataDeletion() => onDelete();
    }
}
