/*
 * Runs the consent manager against a local consent server and checks the requests it sends, how it
 * reads replies, how long it caches them and the address it builds for the consent page. A test
 * first sets the server's statuses or its Override, then calls InitAndWait, and then inspects
 * Manager, Logs, ConsentCache and the requests the server received. The helpers pump frames until
 * the manager's callback has set a flag, because a reply from the server arrives later than the
 * call. The clock and the request timeout are static settings that some tests change.
 */
using System.Text.Json.Nodes;
using Talvoro.Consent;
using Talvoro.Utilities;

namespace Talvoro.Framework.Tests.Consent;

public sealed class ConsentServerModeTests : ConsentFixture
{
    private readonly ConsentServer server = new();

    public override void Dispose()
    {
        server.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// Returns the error passed to the Init callback, where null means success. The fixed arguments
    /// come back in the assertions: "app-7" is the application id, 3 the language id and "B" the
    /// ABTest member of the page payload.
    /// </summary>
    private string? InitAndWait(string token = "user-token-123")
    {
        var done = false;
        string? error = null;
        Manager.Init(e => { error = e; done = true; }, "app-7", token, server.BaseUrl, "Please wait", 3, "B");
        Pump(() => done);
        return error;
    }

    private string? AskAndWait()
    {
        var done = false;
        string? error = null;
        Manager.AskConsent(e => { error = e; done = true; });
        Pump(() => done);
        return error;
    }

    [Fact]
    public void Init_posts_the_form_fields_in_order_and_reads_the_consents_of_the_reply()
    {
        server.SetStatus("Cgu", 1);
        server.SetStatus("Advertising", 2);
        Assert.Null(InitAndWait());

        var request = server.Requests("/consent/consents").Single();
        Assert.Equal("POST", request.Method);
        Assert.StartsWith("application/x-www-form-urlencoded", request.Headers["Content-Type"]);
        // The fields are compared as a sequence, so a changed order fails as well as a changed
        // value. Form has already undone the URL encoding.
        Assert.Equal(
            new[] { "token=user-token-123", "appId=app-7", "languageId=3", "optOutOfAdsPersonalization=N", "clientversion=" + Application.Version },
            ConsentServer.Form(request).Select(p => p.Key + "=" + p.Value));
        Assert.Equal(DeviceUtilities.GetUserAgent(), request.Headers["user-agent"]);
        Assert.True(Manager.IsInit);
        Assert.Equal(ConsentStatus.Granted, Manager.GetConsentStatus(ConsentID.Cgu));
        Assert.Equal(ConsentStatus.Revoked, Manager.GetConsentStatus(ConsentID.Advertising));
        // 604800 seconds is 7 * 24 * 3600, one week. The comparison rounds to whole seconds, which
        // absorbs the moment that passed since the entry was written.
        Assert.Equal(604800, ConsentCache.GetDataExpiration(ConsentManager.CONSENT_DATA_KEY), 0);
        Assert.Contains("Info ConsentManager - Init() - appId=app-7, userToken=[...], languageId=3", Logs);
        // The Init line prints "[...]" in place of the token; this makes sure no other log line
        // shows the token either.
        Assert.DoesNotContain(Logs, l => l.Contains("user-token-123", StringComparison.Ordinal));
    }

    /// <summary>
    /// Cgu stands for the terms. It is already granted here, so the components are told during
    /// Init; while it is unknown they hear nothing until the user has answered.
    /// </summary>
    [Fact]
    public void Registered_components_hear_the_consents_once_the_terms_are_answered()
    {
        server.SetStatus("Cgu", 1);
        server.SetStatus("Advertising", 1);
        var requirer = new Requirer();
        Manager.RegisterConsent(requirer);
        InitAndWait();
        Assert.Equal(1, requirer.Updates);
        Assert.Equal(ConsentStatus.Granted, requirer.LastAds);
    }

    [Fact]
    public void The_reply_members_are_read_in_any_letter_case_with_names_or_numbers_and_defaults_for_missing_ones()
    {
        // The status and the mode are given as names instead of numbers, and the page address is
        // left out so that its default has to be filled in.
        server.Override = _ => Reply.Text("{\"consents\":[{\"consentid\":\"Cgu\",\"CONSENTSTATUS\":\"Revoked\",\"ismandatory\":true}],\"initConsentWebviewMode\":\"Edit\"}");
        Assert.Null(InitAndWait());
        Assert.Equal(ConsentWebviewMode.Edit, Manager.ConsentData!.InitConsentWebviewMode);
        Assert.True(Manager.ConsentData.Consents![0].IsMandatory);
        Assert.Equal(ConsentStatus.Revoked, Manager.GetConsentStatus(ConsentID.Cgu));
        Assert.Equal(ConsentData.DefaultWebviewUrl, Manager.ConsentData.ConsentWebviewUrl);
    }

    /// <summary>
    /// The HTTP status is judged before the body: 401 and 403 mean a refused token whatever the
    /// text, and 500 fails even though "{}" is valid JSON. With status 200 the refusal text is
    /// recognised first, and the rest must parse; "null" parses but holds no data, so it counts as
    /// a deserialize error too.
    /// </summary>
    [Theory]
    [InlineData(401, "nope", "Invalid token...")]
    [InlineData(403, "nope", "Invalid token...")]
    [InlineData(200, "Invalid token...", "Invalid token...")]
    [InlineData(500, "{}", "Http error")]
    [InlineData(404, "missing", "Http error")]
    [InlineData(200, "{\"Consents\":[", "Deserialize error")]
    [InlineData(200, "null", "Deserialize error")]
    [InlineData(200, "<html>proxy</html>", "Deserialize error")]
    public void A_bad_first_reply_reports_its_error_and_leaves_the_manager_uninitialized(int status, string body, string expected)
    {
        server.Override = _ => Reply.Text(body, status);
        Assert.Equal(expected, InitAndWait());
        Assert.False(Manager.IsInit);
        // A failed first reply must not be cached, or a later start would be served from it
        // instead of asking the server.
        Assert.Null(ConsentCache.GetData(ConsentManager.CONSENT_DATA_KEY));
        if (expected == "Deserialize error")
            Assert.Contains(Logs, l => l.StartsWith("Error ConsentManager - OnPrivacyConsentsRecoveryFromServer() - Cannot deserialize consent data from cache, error=", StringComparison.Ordinal) && l.EndsWith("IsInit=False", StringComparison.Ordinal));
        else
            Assert.Contains(Logs, l => l.StartsWith("Warning ConsentManager - OnPrivacyConsentsRecoveryFromServer() - error=" + expected, StringComparison.Ordinal));

        // a later Init tries again
        server.Override = null;
        server.SetStatus("Cgu", 1);
        Assert.Null(InitAndWait());
        Assert.True(Manager.IsInit);
    }

    [Fact]
    public void A_server_that_does_not_answer_in_time_is_an_http_error()
    {
        // The limit of 300 ms is far below the 5 second delay of the reply, so the request ends by
        // timeout and not by its body.
        WebRequestUtilities.Timeout = TimeSpan.FromMilliseconds(300);
        server.Override = _ => Reply.Text("{}") with { Delay = TimeSpan.FromSeconds(5) };
        Assert.Equal("Http error", InitAndWait());
        Assert.False(Manager.IsInit);
    }

    [Fact]
    public void A_server_that_is_down_is_an_http_error()
    {
        var down = server.BaseUrl;
        // The test's Dispose stops the server once more at teardown, so the server has to accept
        // being disposed twice.
        server.Dispose();
        var done = false;
        string? error = null;
        Manager.Init(e => { error = e; done = true; }, "app-7", "t", down, "", 1, null);
        Pump(() => done);
        Assert.Equal("Http error", error);
    }

    [Fact]
    public void A_week_old_cached_entry_is_dropped_and_the_server_asked_again()
    {
        var now = new DateTime(2026, 3, 1, 8, 0, 0, DateTimeKind.Utc);
        // The lambda reads the variable and not a copy, so assigning to now later in the test
        // moves the clock.
        WallClock.Override = () => now;
        try
        {
            server.SetStatus("Cgu", 1);
            InitAndWait();
            Assert.Single(server.Requests("/consent/consents"));

            Restart();
            now = now.AddDays(6);
            InitAndWait();
            Assert.Single(server.Requests("/consent/consents"));   // served from the cache

            Restart();
            // The entry is now 6 + 1.5 = 7.5 days old, past the 7 day limit. Age counts from the
            // download: had the cached read on day 6 renewed the entry, it would be only 1.5 days
            // old and no second request would come.
            now = now.AddDays(1.5);
            InitAndWait();
            Assert.Equal(2, server.Requests("/consent/consents").Length);
        }
        finally { WallClock.Override = null; }
    }

    [Fact]
    public void GrantAllConsents_posts_the_update_form_and_caches_the_granted_set_for_a_week()
    {
        server.SetStatus("Cgu", 0);
        server.SetStatus("Analytics", 2);
        InitAndWait();
        var requirer = new Requirer();
        Manager.RegisterConsent(requirer);
        var done = false;
        // Starts with a value that is not null, so the null checked below must have come from the
        // callback.
        string? error = "x";
        Manager.GrantAllConsents(e => { error = e; done = true; });
        Pump(() => done);

        Assert.Null(error);
        var request = server.Requests("/consent/updateConsents").Single();
        // The update sends statuses as words and covers consents that were revoked as well as
        // unknown ones, in the order the server listed them.
        Assert.Equal(
            new[]
            {
                "token=user-token-123", "appId=app-7",
                "consents=[{\"consentId\":\"Cgu\",\"consentStatus\":\"granted\"},{\"consentId\":\"Analytics\",\"consentStatus\":\"granted\"}]",
                "clientversion=" + Application.Version, "gdprVersion=0", "channel=inApp",
            },
            ConsentServer.Form(request).Select(p => p.Key + "=" + p.Value));
        // The server now holds the word "granted" for this id, which StatusOf reads as 1; before
        // the call it held 2.
        Assert.Equal(1, server.StatusOf("Analytics"));
        Assert.Equal(1, requirer.Updates);
        Assert.Equal(604800, ConsentCache.GetDataExpiration(ConsentManager.CONSENT_DATA_KEY), 0);
        // The cached text uses the number 1 for granted, unlike the word in the update request.
        Assert.Contains("\"ConsentStatus\":1", ConsentCache.GetData(ConsentManager.CONSENT_DATA_KEY));
    }

    /// <summary>
    /// The grant takes effect in memory even though the server refuses it, but the cache keeps the
    /// text from before. Memory and cache therefore differ after a failed grant, and the caller
    /// learns of it only through the error.
    /// </summary>
    [Theory]
    [InlineData(500, "Http error")]
    [InlineData(401, "Invalid token...")]
    public void A_refused_grant_keeps_the_statuses_granted_in_memory_and_the_earlier_cache(int status, string expected)
    {
        server.SetStatus("Cgu", 0);
        InitAndWait();
        var cachedBefore = ConsentCache.GetData(ConsentManager.CONSENT_DATA_KEY);
        server.Override = _ => Reply.Text("bad", status);
        var done = false;
        string? error = null;
        Manager.GrantAllConsents(e => { error = e; done = true; });
        Pump(() => done);
        Assert.Equal(expected, error);
        Assert.Equal(ConsentStatus.Granted, Manager.GetConsentStatus(ConsentID.Cgu));
        Assert.Equal(cachedBefore, ConsentCache.GetData(ConsentManager.CONSENT_DATA_KEY));
    }

    [Fact]
    public void A_reply_without_consents_is_reported_by_grant_and_check()
    {
        server.Override = _ => Reply.Text("{\"ConsentWebviewUrl\":\"https://example.org/p\"}");
        InitAndWait();
        Assert.True(Manager.IsInit);
        Assert.False(Manager.ShouldAskConsent());
        string? error = null;
        // No pumping is needed here: with no consents to send, the callback runs inside the call
        // itself.
        Manager.GrantAllConsents(e => error = e);
        Assert.Equal("No consent was given by the server", error);
        // The same empty reply is an error for a grant but not for a check, which ends with null
        // and only logs the reason.
        Assert.Null(AskAndWait());
        Assert.Contains("Info ConsentManager - CheckConsents() - No consent was given by the server", Logs);
    }

    [Fact]
    public void The_payload_lists_the_consents_of_the_mode_and_never_carries_the_terms_in_edit_mode()
    {
        server.SetStatus("Cgu", 1);
        server.SetStatus("Analytics", 2);
        server.SetStatus("Advertising", 0);
        server.SetStatus("Notifications", 2);
        server.Mandatory.Add("Notifications");
        InitAndWait();

        // Opens the page in the given mode and returns the consents of its payload as "id:status"
        // pairs. The calls below depend on their order, because a start mode changes the stored
        // status of Notifications from 2 to 0 and the edit mode has to be read before that.
        string Payload(ConsentWebviewMode mode)
        {
            Assert.True(Manager.TryOpenWebview(mode));
            var url = Manager.Webview!.Url!;
            // 9 is the length of "?payload=", so the slice starts at the first character of the
            // escaped JSON.
            var payload = Uri.UnescapeDataString(url[(url.IndexOf("?payload=", StringComparison.Ordinal) + 9)..]);
            var node = JsonNode.Parse(payload)!;
            Assert.Equal(3, (int)node["LanguageId"]!);
            Assert.Equal("user-token-123", (string?)node["UserToken"]);
            Assert.Equal((int)mode, (int)node["ConsentWebviewMode"]!);
            return string.Join(",", node["Consents"]!.AsArray().Select(c => (string)c!["ConsentId"]! + ":" + (int)c["ConsentStatus"]!));
        }

        // edit mode lists what is stored; the start modes first turn a revoked mandatory consent back to unknown
        Assert.Equal("Analytics:2,Advertising:0,Notifications:2", Payload(ConsentWebviewMode.Edit));
        // Only status 0 is listed: Analytics is revoked and not mandatory, so it stays out, while
        // the mandatory Notifications has gone from 2 to 0 and is included.
        Assert.Equal("Advertising:0,Notifications:0", Payload(ConsentWebviewMode.AppStart_ShowUnknownConsents));
        // Revoked consents now count too, which adds Analytics. Cgu is missing because it is
        // granted.
        Assert.Equal("Analytics:2,Advertising:0,Notifications:0", Payload(ConsentWebviewMode.AppStart_ShowUnknownAndRevokedConsents));
    }

    [Fact]
    public void The_payload_carries_every_member_in_order_and_the_page_reads_back_the_exact_json()
    {
        server.SetStatus("Cgu", 0);
        // The token holds characters that mean something in an address. Left unescaped, '#' would
        // start a fragment and '&' a second parameter, which the checks on the fragment and the
        // query below would catch.
        InitAndWait("tok+en/with&odd#chars=");
        Assert.True(Manager.TryOpenWebview(ConsentWebviewMode.AppStart_ShowUnknownConsents));
        var url = new Uri(Manager.Webview!.Url!);
        Assert.Equal(server.WebviewUrl, url.GetLeftPart(UriPartial.Path));
        Assert.Equal("", url.Fragment);
        var query = url.Query.TrimStart('?');
        Assert.StartsWith("payload=", query);
        Assert.DoesNotContain('&', query);
        var json = Uri.UnescapeDataString(query["payload=".Length..]);
        Assert.Equal(
            "{\"LanguageId\":3,\"UserToken\":\"tok+en/with&odd#chars=\",\"AppId\":\"app-7\",\"OptOutOfAdsPersonalization\":false,\"ConsentWebviewMode\":0," +
            "\"Consents\":[{\"ConsentId\":\"Cgu\",\"ConsentStatus\":0,\"IsMandatory\":false,\"RequireAdvertisingAd\":false}]," +
            "\"ClientVersion\":\"" + Application.Version + "\",\"IDFA\":\"ad-id-1\",\"ABTest\":\"B\"}",
            json.Replace("\\u002B", "+").Replace("\\u0026", "&"));
        // The log gives the page address without its query, since the payload contains the user
        // token.
        Assert.Contains(Logs, l => l == "Info ConsentManager - TryOpenWebview() - consentWebviewMode=AppStart_ShowUnknownConsents, url=" + server.WebviewUrl);
        Assert.DoesNotContain(Logs, l => l.Contains("tok+en", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("relative/page")]
    [InlineData("")]
    public void A_page_address_from_the_server_that_is_not_http_or_https_is_not_opened(string page)
    {
        server.WebviewUrl = page;
        server.SetStatus("Cgu", 0);
        InitAndWait();
        var called = false;
        Manager.AskConsent(_ => called = true);
        // Steps a fixed number of frames instead of pumping for the callback, because the callback
        // is expected not to come.
        World.Step(3);
        Assert.Null(Manager.Webview);
        Assert.Empty(GameObject.FindObjectsOfType<WebView>());
        Assert.False(called);
        Assert.Contains(Logs, l => l.StartsWith("Warning ConsentManager - TryOpenWebview() - Cannot create uri, error", StringComparison.Ordinal));
    }

    /// <summary>
    /// 5000 characters fit under the size cap and fail only at parsing, while 9 MiB (9437184 bytes)
    /// is over the cap and fails as a transfer error before any parsing.
    /// </summary>
    [Theory]
    [InlineData(5_000, ConsentManager.DeserializeError)]
    [InlineData(9 * 1024 * 1024, ConsentManager.HttpError)]
    public void A_long_reply_is_logged_as_a_short_excerpt_and_one_over_the_cap_is_an_http_error(int length, string? error)
    {
        server.Override = _ => Reply.Filler(length);
        Assert.Equal(error, InitAndWait());
        Assert.All(Logs, l => Assert.True(l.Length < 1000, "a log line of " + l.Length + " characters"));
        if (length == 5_000) Assert.Contains(Logs, l => l.Contains("data=xxx", StringComparison.Ordinal) && l.EndsWith("(5000 characters)", StringComparison.Ordinal));
    }
}
