/*
 * Runs WebRequestUtilities against a local HTTP server and checks what its callbacks receive, what
 * the server saw and what was logged. Run starts a request, pumps the world until the callback
 * fires and returns a copy of the response, so that test bodies read as straight-line code. The
 * log hook collects messages into a list shared with the Logged helper. Timeout and the debug flag
 * are static, so the constructor sets them and Dispose puts them back for the tests that follow.
 */
using System.Text;
using Talvoro.Utilities;

namespace Talvoro.Framework.Tests.Utilities;

public class WebRequestUtilitiesTests : IDisposable
{
    private readonly TestWorld world = new();
    private readonly List<LogMessage> lines = new();
    private readonly Action<LogMessage> hook;
    /// <summary>
    /// Taken while the test object is being built, to be compared with the thread on which a
    /// callback runs.
    /// </summary>
    private readonly int mainThread = Environment.CurrentManagedThreadId;

    public WebRequestUtilitiesTests()
    {
        WebRequestUtilities.DebugLogEnabled = true;
        WebRequestUtilities.Timeout = TimeSpan.FromSeconds(WebRequestUtilities.TimeoutSeconds);
        hook = m => { lock (lines) lines.Add(m); };
        Log.MessageLogged += hook;
    }

    public void Dispose()
    {
        // Unhooks from the static log event first; otherwise this instance would stay referenced
        // and keep collecting messages.
        Log.MessageLogged -= hook;
        WebRequestUtilities.DebugLogEnabled = false;
        WebRequestUtilities.Timeout = TimeSpan.FromSeconds(WebRequestUtilities.TimeoutSeconds);
        world.Dispose();
    }

    /// <summary>The response of one request, copied inside the callback (the request is released after it).</summary>
    private sealed record Seen(WebRequestResult Result, long Code, string? Error, string Text, string? ContentType, int Thread, Texture2D? Texture);

    /// <summary>
    /// Takes a function that receives the callback, so the same steps serve Get, GetTexture and
    /// Post. It throws if no answer comes within the pump's limit of 15 seconds, so a returned
    /// value also proves that the callback ran.
    /// </summary>
    private Seen Run(Action<Action<WebRequest>> start)
    {
        Seen? seen = null;
        start(r => seen = new Seen(r.Result, r.ResponseCode, r.Error, r.Text, r.GetResponseHeader("Content-Type"), Environment.CurrentManagedThreadId, r.Texture));
        Pump(() => seen != null);
        return seen ?? throw new TimeoutException("no answer");
    }

    // The HTTP answer arrives in real time.
    private bool Pump(Func<bool> done) => world.PumpUntil(done, 15);

    /// <summary>
    /// Takes the same lock as the hook, since a message logged on another thread could change the
    /// list during the search.
    /// </summary>
    private bool Logged(LogLevel level, string part) { lock (lines) return lines.Any(l => l.Level == level && l.Text.Contains(part, StringComparison.Ordinal)); }

    [Fact]
    public void A_get_answers_on_the_main_thread_with_body_status_and_headers_and_sends_the_user_agent()
    {
        using var server = new LocalHttpServer(_ => Reply.Text("{\"ok\":true}"));
        var seen = Run(cb => WebRequestUtilities.Get(server.BaseUrl + "config?x=1", cb));

        Assert.Equal(WebRequestResult.Success, seen.Result);
        Assert.Equal(200, seen.Code);
        Assert.Null(seen.Error);
        Assert.Equal("{\"ok\":true}", seen.Text);
        Assert.StartsWith("application/json", seen.ContentType);
        Assert.Equal(mainThread, seen.Thread);
        var request = Assert.Single(server.Requests);
        Assert.Equal("/config?x=1", request.PathAndQuery);
        Assert.Equal(DeviceUtilities.GetUserAgent(), request.Headers["User-Agent"]);
        Assert.True(Logged(LogLevel.Info, "WebRequestUtilities - Get() - url=" + server.BaseUrl + "config?x=1"));
        Assert.True(Logged(LogLevel.Info, "WebRequestUtilities - EndRequest() - Request succeeded in "));

        var driver = GameObject.Find("WebRequestUtilities");
        Assert.NotNull(driver);
        // The driver object lives in the scene that survives scene changes, so a scene load does
        // not cut off running requests.
        Assert.Equal("DontDestroyOnLoad", driver.Scene?.Name);
    }

    [Theory]
    [InlineData(404)]
    [InlineData(500)]
    public void An_error_status_is_a_protocol_error_with_its_code(int status)
    {
        using var server = new LocalHttpServer(_ => Reply.Text("nope", status, "text/plain"));
        var seen = Run(cb => WebRequestUtilities.Get(server.BaseUrl + "missing", cb));
        Assert.Equal(WebRequestResult.ProtocolError, seen.Result);
        Assert.Equal(status, seen.Code);
        // The body of an error answer is still handed to the callback, along with the code.
        Assert.Equal("nope", seen.Text);
        Assert.True(Logged(LogLevel.Error, "WebRequestUtilities - EndRequest() - Request failed, result=ProtocolError, error="));
        Assert.True(Logged(LogLevel.Error, "responseCode=" + status + ", url=" + server.BaseUrl + "missing"));
    }

    [Fact]
    public void A_server_slower_than_the_limit_gives_a_connection_error()
    {
        // The server waits 5 seconds and the limit is 0.3, so the limit is certain to strike
        // first.
        WebRequestUtilities.Timeout = TimeSpan.FromMilliseconds(300);
        using var server = new LocalHttpServer(_ => Reply.Text("late") with { Delay = TimeSpan.FromSeconds(5) });
        var seen = Run(cb => WebRequestUtilities.Get(server.BaseUrl, cb));
        Assert.Equal(WebRequestResult.ConnectionError, seen.Result);
        // No status line ever arrived, so the code stays 0.
        Assert.Equal(0, seen.Code);
        Assert.Equal("Request timeout", seen.Error);
        // TimeoutSeconds is the default and must not follow a change to Timeout.
        Assert.Equal(10f, WebRequestUtilities.TimeoutSeconds);
    }

    [Fact]
    public void A_closed_port_is_a_connection_error_and_an_invalid_address_is_refused_but_still_answered()
    {
        int port;
        // Opening and disposing a server yields a port on which nothing listens any more.
        using (var s = new LocalHttpServer(_ => Reply.Text(""))) port = s.Port;
        var closed = Run(cb => WebRequestUtilities.Get("http://127.0.0.1:" + port + "/", cb));
        Assert.Equal(WebRequestResult.ConnectionError, closed.Result);
        Assert.Equal(0, closed.Code);
        Assert.False(string.IsNullOrEmpty(closed.Error));

        // The address is refused before anything is sent, yet the callback must still come, or a
        // caller waiting for it would hang.
        var invalid = Run(cb => WebRequestUtilities.Get("not a url", cb));
        Assert.Equal(WebRequestResult.ConnectionError, invalid.Result);
        Assert.True(Logged(LogLevel.Error, "WebRequestUtilities - Get() - invalid url=not a url"));
        var file = Run(cb => WebRequestUtilities.Get("file:///etc/passwd", cb));
        Assert.Equal(WebRequestResult.ConnectionError, file.Result);
    }

    [Fact]
    public void A_request_without_a_callback_still_runs_and_is_logged()
    {
        using var server = new LocalHttpServer(_ => Reply.Text("x"));
        WebRequestUtilities.Get(server.BaseUrl + "fire", null);
        // With no callback to signal the end, the success line in the log is what the test waits
        // for.
        Assert.True(Pump(() => Logged(LogLevel.Info, "Request succeeded")));
        Assert.Single(server.Requests);
        Assert.True(Logged(LogLevel.Info, "Request succeeded"));
    }

    [Fact]
    public void Forms_post_url_encoded_and_binary_parts_post_multipart()
    {
        using var server = new LocalHttpServer(_ => Reply.Text("{}"));
        var form = new WebForm().AddField("userId", "a b&c").AddField("lang", "fr");
        Assert.Equal(WebRequestResult.Success, Run(cb => WebRequestUtilities.Post(server.BaseUrl + "consent/consents", form, cb)).Result);
        var posted = server.Requests[0];
        Assert.Equal("POST", posted.Method);
        Assert.StartsWith("application/x-www-form-urlencoded", posted.Headers["Content-Type"]);
        // The space becomes a plus and the ampersand %26; left as it is, the ampersand would end
        // the value and begin a new field.
        Assert.Equal("userId=a+b%26c&lang=fr", posted.BodyText);

        // Adding binary data is what switches the form from URL encoding to multipart; the Post
        // call stays the same.
        var upload = new WebForm().AddField("name", "shot").AddBinaryData("image", [1, 2, 3, 4], "shot.png", "image/png");
        Assert.Equal(WebRequestResult.Success, Run(cb => WebRequestUtilities.Post(server.BaseUrl + "1/upload?key=k&expiration=600", upload, cb)).Result);
        var multi = server.Requests[1];
        Assert.StartsWith("multipart/form-data", multi.Headers["Content-Type"]);
        Assert.Contains("name=image; filename=shot.png", multi.BodyText);
        Assert.Contains("Content-Type: image/png", multi.BodyText);
        Assert.Equal("/1/upload?key=k&expiration=600", multi.PathAndQuery);
    }

    [Fact]
    public void A_texture_request_decodes_the_image_and_refuses_a_body_that_is_not_one()
    {
        var image = new Texture2D(3, 2);
        image.Fill(new Color(1, 0, 0, 1));
        var png = ImageCodec.EncodeToPng(image);
        // The same server answers the image path with a PNG and everything else with HTML, both
        // with status 200.
        using var server = new LocalHttpServer(r => r.PathAndQuery == "/img.png" ? Reply.Bytes(png, "image/png") : Reply.Text("<html>", 200, "text/html"));

        var ok = Run(cb => WebRequestUtilities.GetTexture(server.BaseUrl + "img.png", cb));
        Assert.Equal(WebRequestResult.Success, ok.Result);
        Assert.NotNull(ok.Texture);
        Assert.Equal((3, 2), (ok.Texture.Width, ok.Texture.Height));

        var bad = Run(cb => WebRequestUtilities.GetTexture(server.BaseUrl + "page", cb));
        // The transfer itself succeeded, so the code stays 200 and only the result tells that
        // decoding failed.
        Assert.Equal(WebRequestResult.DataProcessingError, bad.Result);
        Assert.Equal(200, bad.Code);
        Assert.Null(bad.Texture);
        Assert.StartsWith("cannot decode the image", bad.Error);
    }

    [Fact]
    public void A_redirect_to_a_file_address_answers_a_finished_request_that_says_why()
    {
        // The first address is plain HTTP and passes the check on the given URL, so the refusal
        // has to happen when the redirect is handled.
        using var server = new LocalHttpServer(_ => Reply.Redirect("file:///etc/passwd"));
        var seen = Run(cb => WebRequestUtilities.Get(server.BaseUrl, cb));
        Assert.Equal(WebRequestResult.ConnectionError, seen.Result);
        Assert.Equal("redirect to a file address refused", seen.Error);
        Assert.True(Logged(LogLevel.Error, "Request failed, result=ConnectionError, error=redirect to a file address refused"));
    }
}
