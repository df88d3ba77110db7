using Talvoro.Platform;

namespace Quorrin.Online;

/// <summary>
/// The SDK stand-ins that talk to the studio's server: the game services on it, and the analytics, social and crash
/// lines sent to it through outboxes. The start-up puts them in place when the setting "Server:Url" names a server.
/// </summary>
public static class OnlineServices
{
    /// <summary>Puts the server's stand-ins in place when a server is configured; false (nothing changed) when none is.</summary>
    /// <param name="mergeSaves">The game's merge of two copies of a saved game (the server's, this machine's).</param>
    public static bool UseConfigured(Func<byte[], byte[], byte[]>? mergeSaves = null)
    {
        if (!GameServer.IsConfigured) return false;
        GameServices.Client = new ServerGameServices(mergeSaves);
        AnalyticsSdk.Client = new LocalAnalyticsSdk(ServerOutbox.Start("analytics").FilePath);
        SocialSdk.Client = new LocalSocialSdk(ServerOutbox.Start("social").FilePath);
        CrashReportingSdk.Client = new LocalCrashReportingSdk(ServerOutbox.Start("crash").FilePath);
        ServerAddress.SessionToken = () => GameServer.Session?.Token;
        return true;
    }
}
