/*
 * Checks which credential leaves with a screenshot upload. Both classes have a session token and
 * no upload key, and differ in whether the game server is also the upload service. The fixture
 * clears the token when it is disposed.
 */
using Talvoro.BugReport;

namespace Talvoro.Framework.Tests.BugReport;

/// <summary>With the game server, its own upload takes the player's token as the key; no other service ever gets it.</summary>
public sealed class GameServerUploadTests : BugReportFixture
{
    private const string Token = "qt_player-token-for-the-upload-0123456789";

    public GameServerUploadTests() : base(withKey: false, gameServer: "self")
    {
        // Set after the fixture has built the tool, which is early enough because the token is
        // asked for through a delegate.
        ServerAddress.SessionToken = () => Token;
    }

    [Fact]
    public void The_screenshot_goes_to_the_game_server_with_the_players_token_in_a_header()
    {
        SubmitReport(OpenForm(), "ada@mail.example.com", "The wall on level 2 is invisible");
        var request = Assert.Single(Server.Requests);
        // The query holds no key, so the header is the only place where the token travels.
        Assert.Equal("/1/upload?expiration=15552000", request.PathAndQuery);
        Assert.Equal("Bearer " + Token, request.Headers["Authorization"]);
        Assert.Equal("Bug report screenshot: " + HostedUrl, LastReport()[0]);
        Assert.DoesNotContain(LogLines(), l => l.Contains(Token, StringComparison.Ordinal));
    }
}

public sealed class ForeignUploadTests : BugReportFixture
{
    /// <summary>
    /// The upload address stays on the local server while the game server is set to another port.
    /// The two therefore differ, and a request sent with the token would show up in
    /// Server.Requests.
    /// </summary>
    public ForeignUploadTests() : base(withKey: false, gameServer: "http://127.0.0.1:9")
    {
        ServerAddress.SessionToken = () => "qt_player-token-for-the-upload-0123456789";
    }

    [Fact]
    public void An_upload_service_that_is_not_the_game_server_never_gets_the_token()
    {
        SubmitReport(OpenForm(), "ada@mail.example.com", "The wall on level 2 is invisible");
        Assert.Empty(Server.Requests);
        Assert.Contains(LogLines(), l => l.Contains("no upload key is set", StringComparison.Ordinal));
    }
}
