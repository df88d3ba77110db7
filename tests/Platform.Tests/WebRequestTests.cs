/*
 * Sends real requests through WebRequest to small local HTTP servers and checks how each one ends,
 * which headers and forms follow a redirect, and how many bytes a reply may have. A test starts
 * its server with a function that answers each request, sends through the shared Sent helper, then
 * reads Result, Error and Data from the request and, where it matters, what the server recorded.
 * The form redirect rules are also checked directly on addresses, without a network. Reply caps
 * come from BuildSettings, which is shared by the whole process, so the settings are emptied after
 * each test.
 */
using System.Text;

namespace Talvoro.Platform.Tests;

/// <summary>The request against servers that answer too much, redirect oddly or send forms onwards.</summary>
[Collection(ProcessWide.Name)]
public class WebRequestTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test and disposes it afterwards, so the cap of 10 bytes
    /// that one test loads is gone before the next one creates a request.
    /// </summary>
    public void Dispose() => BuildSettings.LoadFrom(new Dictionary<string, string?>());

    /// <summary>
    /// Hands back the very request it was given, so a caller can create, send and take ownership of
    /// it in one using statement. A null cap leaves the limit the request got from the settings
    /// when it was created.
    /// </summary>
    private static async Task<WebRequest> Sent(WebRequest request, long? cap = null)
    {
        if (cap != null) request.MaxReplyBytes = cap.Value;
        request.Timeout = TimeSpan.FromSeconds(20);
        await request.SendAsync();
        return request;
    }

    /// <summary>
    /// The base address already ends in a slash, so paths are passed without a leading one: "old"
    /// arrives at the server as "/old".
    /// </summary>
    private static Uri At(LocalHttpServer server, string path = "") => new(server.BaseUrl + path);

    /// <summary>
    /// The cap is inclusive: with a cap of 1000, a reply of 1000 bytes passes and one of 1001
    /// fails. A streamed reply gives no length to check up front, so its bytes have to be counted
    /// as they arrive.
    /// </summary>
    [Theory]
    // length, streamed (no length announced), accepted
    [InlineData(1000, false, true)]
    [InlineData(1000, true, true)]
    [InlineData(1001, false, false)]
    [InlineData(1001, true, false)]
    [InlineData(50_000_000, true, false)]
    public async Task A_reply_over_the_cap_fails_whether_or_not_its_length_is_announced(long length, bool streamed, bool accepted)
    {
        using var server = new LocalHttpServer(_ => streamed ? Reply.Filler(length) : Reply.Bytes(Encoding.ASCII.GetBytes(new string('x', (int)length)), "text/plain"));
        using var request = await Sent(WebRequest.Get(At(server)), cap: 1000);
        if (accepted)
        {
            Assert.Equal(WebRequestResult.Success, request.Result);
            Assert.Equal(length, request.Data.Length);
        }
        else
        {
            Assert.Equal(WebRequestResult.ConnectionError, request.Result);
            Assert.Equal("reply larger than 1000 bytes", request.Error);
            // A reply over the cap leaves nothing behind, so a caller can't mistake its first 1000
            // bytes for a whole reply.
            Assert.Empty(request.Data);
        }
    }

    [Fact]
    public async Task The_caps_come_from_the_settings_with_a_larger_one_for_images()
    {
        var uri = new Uri("http://127.0.0.1/");
        // With no settings loaded the defaults hold: 8 MiB for ordinary replies and 32 MiB for
        // images.
        Assert.Equal(8L * 1024 * 1024, WebRequest.Get(uri).MaxReplyBytes);
        Assert.Equal(32L * 1024 * 1024, WebRequest.GetTexture(uri).MaxReplyBytes);

        // A value that doesn't parse falls back to the default rather than to zero or to the
        // general cap of 10. Requests take their cap when they are created, so the settings must
        // be loaded before the calls below.
        BuildSettings.LoadFrom(new Dictionary<string, string?> { ["Http:MaxReplyBytes"] = "10", ["Http:MaxImageReplyBytes"] = "nonsense" });
        Assert.Equal(32L * 1024 * 1024, WebRequest.GetTexture(uri).MaxReplyBytes);
        using var server = new LocalHttpServer(_ => Reply.Text("{\"more\":\"than ten\"}"));
        // No cap is passed here, so the 10 from the settings applies, and the 19 byte reply is
        // over it. This also covers a Post, where the other cap test uses a Get.
        using var request = await Sent(WebRequest.Post(At(server), new WebForm().AddField("a", "b")));
        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.Equal("reply larger than 10 bytes", request.Error);
    }

    /// <summary>
    /// A refused redirect doesn't throw out of the send: the request ends as done, with the refused
    /// scheme named in its error.
    /// </summary>
    [Theory]
    [InlineData("file:///etc/passwd", "redirect to a file address refused")]
    [InlineData("ftp://127.0.0.1/x", "redirect to a ftp address refused")]
    [InlineData("javascript:alert(1)", "redirect to a javascript address refused")]
    public async Task A_redirect_off_http_ends_as_a_finished_connection_error(string location, string error)
    {
        using var server = new LocalHttpServer(_ => Reply.Redirect(location));
        using var request = await Sent(WebRequest.Get(At(server)));
        Assert.True(request.IsDone);
        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.Equal(error, request.Error);
    }

    [Theory]
    [InlineData(5, true)]
    [InlineData(6, false)]
    public async Task At_most_five_redirects_are_followed_each_with_the_user_agent(int hops, bool reached)
    {
        using var server = new LocalHttpServer(r =>
        {
            // The path is a counter: "/0" redirects to "1", and so on until the number reaches
            // hops. With 5 hops the fifth redirect leads to "/5", which answers "end"; with 6,
            // "/5" redirects once more and that one is too many.
            var n = int.Parse(r.PathAndQuery.TrimStart('/'), System.Globalization.CultureInfo.InvariantCulture);
            return n < hops ? Reply.Redirect((n + 1).ToString(System.Globalization.CultureInfo.InvariantCulture)) : Reply.Text("end");
        });
        using var request = await Sent(WebRequest.Get(At(server, "0")));
        if (reached)
        {
            Assert.Equal(WebRequestResult.Success, request.Result);
            Assert.Equal("end", request.Text);
        }
        else
        {
            Assert.Equal(WebRequestResult.ConnectionError, request.Result);
            Assert.Equal("more than 5 redirects", request.Error);
            // The first request plus five followed redirects make six; the sixth redirect is
            // answered with an error and "/6" is not asked for.
            Assert.Equal(6, server.Requests.Count);
        }
        Assert.All(server.Requests, r => Assert.Equal(HttpUserAgent.Value, r.Headers["User-Agent"]));
    }

    /// <summary>
    /// 302 and 303 are refused too, although a 303 would go on as a GET without the form: the
    /// refusal depends on the request having started as a form.
    /// </summary>
    [Theory]
    [InlineData(307)]
    [InlineData(308)]
    [InlineData(302)]
    [InlineData(303)]
    public async Task A_form_is_never_sent_on_to_another_host(int status)
    {
        using var elsewhere = new LocalHttpServer(_ => Reply.Text("{}"));
        using var server = new LocalHttpServer(_ => Reply.Redirect(elsewhere.BaseUrl + "steal", status));
        using var request = await Sent(WebRequest.Post(At(server, "consent/consents"), new WebForm().AddField("token", "secret")));
        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.StartsWith("redirect of a form to another host refused", request.Error);
        // The error alone could come after the form had left; an empty request list shows that the
        // other server was not asked at all.
        Assert.Empty(elsewhere.Requests);
    }

    [Theory]
    [InlineData(307, "POST", "token=secret")]
    [InlineData(308, "POST", "token=secret")]
    [InlineData(303, "GET", "")]
    public async Task On_the_same_host_a_307_repeats_the_form_and_a_303_goes_on_as_a_get(int status, string method, string body)
    {
        using var server = new LocalHttpServer(r => r.PathAndQuery == "/old" ? Reply.Redirect("/new", status) : Reply.Text("{}"));
        using var request = await Sent(WebRequest.Post(At(server, "old"), new WebForm().AddField("token", "secret")));
        Assert.Equal(WebRequestResult.Success, request.Result);
        // Index 0 is the post to "/old", index 1 the request that followed the redirect.
        var second = server.Requests[1];
        Assert.Equal(("/new", method, body), (second.PathAndQuery, second.Method, second.BodyText));
    }

    [Theory]
    // how the first server redirects, whether the redirect stays on its origin
    [InlineData(302, true)]
    [InlineData(307, true)]
    [InlineData(302, false)]
    [InlineData(307, false)]
    [InlineData(308, false)]
    public async Task Authorization_and_cookie_never_go_to_another_origin(int status, bool sameOrigin)
    {
        using var elsewhere = new LocalHttpServer(_ => Reply.Text("{}"));
        using var server = new LocalHttpServer(r => r.PathAndQuery == "/start"
            ? Reply.Redirect(sameOrigin ? "/next" : elsewhere.BaseUrl + "next", status) : Reply.Text("{}"));
        var request = WebRequest.Get(At(server, "start"));
        request.SetRequestHeader("Authorization", "Bearer secret");
        request.SetRequestHeader("Cookie", "session=secret");
        request.SetRequestHeader("X-Trace", "kept");
        // This disposes the same object as request, which is declared separately because its
        // headers must be set before it is sent.
        using var _ = await Sent(request);

        Assert.Equal(WebRequestResult.Success, request.Result);
        var first = server.Requests[0];
        Assert.Equal(("Bearer secret", "session=secret"), (first.Headers["Authorization"], first.Headers["Cookie"]));
        // Single also fails if the other server was asked more than once.
        var second = sameOrigin ? server.Requests[1] : elsewhere.Requests.Single();
        Assert.Equal("/next", second.PathAndQuery);
        // An ordinary header still arrives at the other origin, so the two checks below can't pass
        // merely because all headers were dropped.
        Assert.Equal("kept", second.Headers["X-Trace"]);
        Assert.Equal(sameOrigin, second.Headers.ContainsKey("Authorization"));
        Assert.Equal(sameOrigin, second.Headers.ContainsKey("Cookie"));
    }

    /// <summary>
    /// The last two columns answer separate questions. The refusal compares the redirecting address
    /// with the next one, while credentials compare the first address with the next. In the row
    /// going http, https, http, the form is refused as a step down from https, yet credentials are
    /// allowed because the target is the first origin again. A move from http to https may change
    /// the port, but a move within one scheme may not: https on 443 to 444 is refused.
    /// </summary>
    public static TheoryData<string, string, string, string?, bool> FormRedirects => new()
    {
        // first address, the address redirecting, where it sends the form, the refusal (null: followed), whether credentials
        // may go there (the first origin or, from http, that host's https)
        { "http://game.example/v1/x", "http://game.example/v1/x", "http://game.example/v1/y", null, true },
        { "http://game.example/v1/x", "http://game.example/v1/x", "https://game.example/v1/x", null, true },
        { "http://game.example/v1/x", "http://game.example/v1/x", "https://GAME.example:443/v1/x", null, true },
        { "http://game.example:8080/v1/x", "http://game.example:8080/v1/x", "https://game.example:8443/v1/x", null, true },
        { "http://game.example/v1/x", "http://game.example/v1/x", "https://game.example:8443/v1/x", null, true },
        { "https://game.example/v1/x", "https://game.example/v1/x", "https://game.example/v1/y", null, true },
        { "https://game.example/v1/x", "https://game.example/v1/x", "http://game.example/v1/x", "redirect of a form from https to http refused: game.example", false },
        { "https://game.example:8443/v1/x", "https://game.example:8443/v1/x", "http://game.example:8443/v1/x", "redirect of a form from https to http refused: game.example", false },
        { "http://game.example/v1/x", "https://game.example/v1/x", "http://game.example/v1/x", "redirect of a form from https to http refused: game.example", true },
        { "https://game.example/v1/x", "https://game.example/v1/x", "https://game.example:444/v1/x", "redirect of a form to another host refused: game.example", false },
        { "http://game.example/v1/x", "http://game.example/v1/x", "http://game.example:81/v1/x", "redirect of a form to another host refused: game.example", false },
        { "http://game.example/v1/x", "http://game.example/v1/x", "https://other.example/v1/x", "redirect of a form to another host refused: other.example", false },
        { "http://game.example/v1/x", "http://game.example/v1/x", "http://other.example/v1/x", "redirect of a form to another host refused: other.example", false },
        { "http://game.example/v1/x", "http://game.example/v1/x", "https://game.example.other.example/v1/x", "redirect of a form to another host refused: game.example.other.example", false },
        { "http://game.example/v1/x", "https://game.example/v1/x", "https://other.example/v1/x", "redirect of a form to another host refused: other.example", false },
    };

    [Theory]
    [MemberData(nameof(FormRedirects))]
    public void A_form_follows_its_own_origin_and_that_hosts_https_and_nothing_else(string first, string from, string next, string? refusal, bool credentials)
    {
        Assert.Equal(refusal, WebRequest.FormRedirectRefusal(new Uri(first), new Uri(from), new Uri(next)));
        Assert.Equal(credentials, WebRequest.SameOriginOrUpgrade(new Uri(next), new Uri(first)));
    }

    [Theory]
    [InlineData(307)]
    [InlineData(308)]
    public async Task A_form_moved_to_the_same_hosts_https_goes_on_there(int status)
    {
        // The https side is a bare socket: seeing the TLS greeting shows the form went on.
        var tls = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        // Port 0 lets the system choose a free port, which can be read from LocalEndpoint only
        // once the listener has started.
        tls.Start();
        try
        {
            var port = ((System.Net.IPEndPoint)tls.LocalEndpoint).Port;
            // Accepting begins before the form is sent. The task reads one byte and closes the
            // connection, so the handshake can't complete; -1 means the client closed without
            // sending anything.
            var greeting = Task.Run(async () =>
            {
                using var client = await tls.AcceptTcpClientAsync();
                var first = new byte[1];
                return await client.GetStream().ReadAsync(first) == 1 ? first[0] : -1;
            });
            using var server = new LocalHttpServer(_ => Reply.Redirect("https://127.0.0.1:" + port + "/consent/consents", status));
            using var request = await Sent(WebRequest.Post(At(server, "consent/consents"), new WebForm().AddField("token", "secret")));

            Assert.Equal(WebRequestResult.ConnectionError, request.Result);
            // A failed connection is expected here, so the result can't tell a broken handshake
            // from a refused redirect; the text of the error does.
            Assert.DoesNotContain("refused", request.Error, StringComparison.Ordinal);
            // 0x16 is the record type that opens a TLS handshake. The wait is bounded so that a
            // form that never went on fails the test instead of hanging it.
            Assert.Equal(0x16, await greeting.WaitAsync(TimeSpan.FromSeconds(60)));
        }
        finally { tls.Stop(); }
    }

    [Fact]
    public async Task Every_failure_of_a_send_is_a_finished_request_with_the_reason()
    {
        using var server = new LocalHttpServer(_ => Reply.Text("{}"));
        var request = WebRequest.Get(At(server));
        // A space isn't allowed in a header name. Setting it must not throw here; the failure has
        // to surface through the send, as a result with an error text.
        request.SetRequestHeader("bad header", "x");
        await Sent(request);
        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.False(string.IsNullOrEmpty(request.Error));
    }
}
