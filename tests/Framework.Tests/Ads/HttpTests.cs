/*
 * Runs the ad code's web requests against a local server and checks both what arrives there and
 * what the caller hears. Answers come back through callbacks while the world is pumped, so each
 * test waits for a condition instead of reading a result straight after the call.
 */
using Talvoro.Ads;

namespace Talvoro.Framework.Tests.Ads;

public sealed class HttpTests : AdsFixture
{
    [Fact]
    public void A_form_post_sends_the_fields_and_headers_with_the_user_agent_and_answers_the_body()
    {
        using var server = new LocalHttpServer(_ => Reply.Text("{\"ok\":true}"));
        (bool ok, string text)? answer = null;
        Manager.GetApiRequester().PostRequest(server.BaseUrl + "ads/event",
            new Dictionary<string, string> { ["unit"] = "a b", ["n"] = "1" },
            new Dictionary<string, string> { ["X-Test"] = "yes", ["User-Agent"] = "forged" },
            (ok, text) => answer = (ok, text));
        Assert.True(World.PumpUntil(() => answer != null));
        Assert.Equal((true, "{\"ok\":true}"), answer);
        var request = server.Requests.Single();
        Assert.Equal("POST", request.Method);
        // The body is form encoded, which turns the space in "a b" into a plus sign.
        Assert.Equal("unit=a+b&n=1", request.BodyText);
        Assert.Equal("yes", request.Headers["X-Test"]);
        // Other headers pass through, but the caller's User-Agent is replaced.
        Assert.NotEqual("forged", request.Headers["User-Agent"]);
    }

    [Fact]
    public void A_failed_post_answers_false_with_the_error()
    {
        using var server = new LocalHttpServer(_ => Reply.Text("nope", 500));
        (bool ok, string text)? answer = null;
        Manager.GetApiRequester().PostRequest(server.BaseUrl, null, null, (ok, text) => answer = (ok, text));
        Assert.True(World.PumpUntil(() => answer != null));
        Assert.False(answer!.Value.ok);
        Manager.GetApiRequester().PostRequest("file:///etc/passwd", null, null, (ok, text) => answer = (ok, text));
        // The first failure is still stored in answer, so waiting for a false result alone would
        // succeed at once; the text prefix tells the second answer apart.
        Assert.True(World.PumpUntil(() => answer is { ok: false } a && a.text.StartsWith("invalid address", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_native_impression_calls_its_trackers()
    {
        using var server = new LocalHttpServer(_ => Reply.Text(""));
        var ad = new NativeAd(null) { ConfirmUrls = { server.BaseUrl + "impression" } };
        var confirmed = 0;
        ad.ConfirmActions.Add(_ => confirmed++);
        ad.Confirm();
        // Confirm runs its actions before it returns, whereas the tracker request has to be waited
        // for.
        Assert.Equal(1, confirmed);
        Assert.True(World.PumpUntil(() => server.Requests.Count == 1));
        Assert.Equal("/impression", server.Requests[0].PathAndQuery);
        Assert.True(server.Requests[0].Headers.ContainsKey("User-Agent"));
    }
}
