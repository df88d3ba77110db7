using Talvoro.Platform;

namespace Quorrin;

/// <summary>The app's settings: the debug flag, the store page and the privacy page.</summary>
public static class AppSettings
{
    public static bool Debug => BuildSettings.IsDebug;

    public static string PlayStoreUrl =>
        BuildSettings.Get("App:StoreUrl", "https://play.google.com/store/apps/details") + "?id=" + Uri.EscapeDataString(Application.Identifier);

    public static string PrivacyUrlPath => BuildSettings.Get("App:PrivacyUrl", "https://content.talvoro.com/privacy/fr/privacy.html");

    /// <summary>The leaderboard of the endless mode (an identifier issued by the game services).</summary>
    public static string EndlessLeaderboardId => BuildSettings.Get("GameServices:leaderboard_endless_mode_score", "CgkIqOeLpMsQEAIQAQ");
}
