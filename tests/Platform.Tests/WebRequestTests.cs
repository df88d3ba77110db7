/*
 * Checks how a web request ends when the server's answer is too large, redirects or cannot be
 * asked for at all. Each test starts a LocalHttpServer whose handler plays the awkward server,
 * sends through Sent and reads the outcome from the request's Result and Error, since a failed
 * send is a finished request and not an exception. Where it matters what went over the wire, the
 * server's list of received requests is checked too.
 */
using System.Text;

namespace Talvoro.Platform.Tests;

/// <summary>The request against servers that answer too much, redirect oddly or send forms onwards.</summary>
public class WebRequestTests : IDisposable
{
    /// <summary>
    /// The settings are shared by the whole process, and xUnit disposes the test object after each
    /// case. Loading an empty set drops the caps a test has loaded, so the next one starts from the
    /// defaults.
    /// </summary>
    public void Dispose() => BuildSettings.LoadFrom(new Dictionary<string, string?>());

    private static async Task<WebRequest> Sent(WebRequest request, long? cap = null)
    {
        // Without a cap the request keeps the one it took from the settings when it was created.
        if (cap != null) request.MaxReplyBytes = cap.Value;
        request.Timeout = TimeSpan.FromSeconds(20);
        await request.SendAsync();
        return request;
    }

    private static Uri At(LocalHttpServer server, string path = "") => new(server.BaseUrl + path);

    [Theory]
    // length, streamed (no length announced), accepted
    [InlineData(1000, false, true)]
    [InlineData(1000, true, true)]
    [InlineData(1001, false, false)]
    [InlineData(1001, true, false)]
    [InlineData(50_000_000, true, false)]
    public async Task A_reply_over_the_cap_fails_whether_or_not_its_length_is_announced(long length, bool streamed, bool accepted)
    {
        // The filler reply announces no length, so the client can only find the excess by counting
        // while it reads. The plain reply states its length in advance. The cap is inclusive: 1000
        // bytes pass and 1001 fail.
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
            // The part that was read before the cap is not handed out.
            Assert.Empty(request.Data);
        }
    }

    [Fact]
    public async Task The_caps_come_from_the_settings_with_a_larger_one_for_images()
    {
        var uri = new Uri("http://127.0.0.1/");
        Assert.Equal(8L * 1024 * 1024, WebRequest.Get(uri).MaxReplyBytes);
        Assert.Equal(32L * 1024 * 1024, WebRequest.GetTexture(uri).MaxReplyBytes);

        // A number replaces its default, while text that is no number leaves the default of 32 MiB
        // in place.
        BuildSettings.LoadFrom(new Dictionary<string, string?> { ["Http:MaxReplyBytes"] = "10", ["Http:MaxImageReplyBytes"] = "nonsense" });
        Assert.Equal(32L * 1024 * 1024, WebRequest.GetTexture(uri).MaxReplyBytes);
        // The reply is 19 bytes long, over the loaded cap of 10. Sent gets no cap here, so the
        // limit can only come from the settings, and it holds for a POST as well.
        using var server = new LocalHttpServer(_ => Reply.Text("{\"more\":\"than ten\"}"));
        using var request = await Sent(WebRequest.Post(At(server), new WebForm().AddField("a", "b")));
        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.Equal("reply larger than 10 bytes", request.Error);
    }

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
        // The reason names the scheme that was refused, so each case has its own text.
        Assert.Equal(error, request.Error);
    }

    [Theory]
    [InlineData(5, true)]
    [InlineData(6, false)]
    public async Task At_most_five_redirects_are_followed_each_with_the_user_agent(int hops, bool reached)
    {
        using var server = new LocalHttpServer(r =>
        {
            // The path carries the count: /0 redirects to 1, that to 2, until the number of hops
            // is reached. With 5 hops the sixth request, /5, gets the answer; with 6 it gets one
            // more redirect, which is not followed.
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
            // The first request and five followed redirects make six; a seventh would mean the
            // limit came too late.
            Assert.Equal(6, server.Requests.Count);
        }
        Assert.All(server.Requests, r => Assert.Equal(HttpUserAgent.Value, r.Headers["User-Agent"]));
    }

    [Theory]
    [InlineData(307)]
    [InlineData(308)]
    [InlineData(302)]
    [InlineData(303)]
    public async Task A_form_is_never_sent_on_to_another_host(int status)
    {
        using var elsewhere = new LocalHttpServer(_ => Reply.Text("{}"));
        // A 302 or 303 is refused as well, although the form's fields would not have to travel
        // with a GET.
        using var server = new LocalHttpServer(_ => Reply.Redirect(elsewhere.BaseUrl + "steal", status));
        using var request = await Sent(WebRequest.Post(At(server, "consent/consents"), new WebForm().AddField("token", "secret")));
        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.StartsWith("redirect of a form to another host refused", request.Error);
        // The error alone would not prove that nothing was sent; the other server's empty list
        // does.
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
        // The first entry is the form sent to /old, the second is what the client made of the
        // redirect. 307 and 308 keep method and body, while 303 turns the request into a GET
        // without a body.
        var second = server.Requests[1];
        Assert.Equal(("/new", method, body), (second.PathAndQuery, second.Method, second.BodyText));
    }

    [Fact]
    public async Task Every_failure_of_a_send_is_a_finished_request_with_the_reason()
    {
        using var server = new LocalHttpServer(_ => Reply.Text("{}"));
        var request = WebRequest.Get(At(server));
        // A header name may not contain a space, so this send fails on the client's side. That
        // Sent returns without an exception is part of what is tested.
        request.SetRequestHeader("bad header", "x");
        await Sent(request);
        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.False(string.IsNullOrEmpty(request.Error));
    }
}
