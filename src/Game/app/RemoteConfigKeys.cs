using Talvoro.Platform;
using Talvoro.RemoteConfig;

namespace Quorrin;

/// <summary>
/// The remote keys the game reads, each with its type and its default: every read of a remote value in the game
/// goes through here, but for the ad cooldowns, which each placement handler reads under its own name. A value that
/// does not parse gives the default and the failure event, in every build.
/// </summary>
public static class RemoteConfigKeys
{
    public const string InputLayout = "InputLayout";
    public const string AdMinGames = "AdMinGames";
    public const string AppRateMinLevelIndex = "AppRateMinLevelIndex";
    public const string EndlessSeedOffset = "EndlessSeedOffset";
    public const string MinAppVersion = "MinAppVersion";
    public const string AuthMode = "AuthMode";
    public const string AdFreeLevelsFirstSession = "AdFreeLevelsFirstSession";
    public const string AdFreeFirstPlay = "AdFreeFirstPlay";
    public const string AdFreeAfterRewardedSeconds = "AdFreeAfterRewardedSeconds";

    public const string DefaultInputLayout = "A";
    public const int DefaultAdMinGames = 2;
    public const int DefaultAppRateMinLevelIndex = 5;
    public const int DefaultEndlessSeedOffset = 0;
    public const string DefaultAuthMode = "silent";
    /// <summary>In a player's first session, no interstitial before this many campaign levels are finished.</summary>
    public const int DefaultAdFreeLevelsFirstSession = 3;
    /// <summary>No interstitial at a session's first play.</summary>
    public const bool DefaultAdFreeFirstPlay = true;
    /// <summary>No interstitial for this long (real seconds) after a rewarded video was watched.</summary>
    public const float DefaultAdFreeAfterRewardedSeconds = 120f;

    private static RemoteConfigManager Remote => RemoteConfigManager.Instance;

    /// <summary>The game screen's input layout, unless the player chose one.</summary>
    public static string GetInputLayout() => Remote.GetValue(InputLayout, DefaultInputLayout) ?? DefaultInputLayout;

    public static int GetAdMinGames() => Remote.GetValueOrDefault(AdMinGames, DefaultAdMinGames);
    public static int GetAdFreeLevelsFirstSession() => Remote.GetValueOrDefault(AdFreeLevelsFirstSession, DefaultAdFreeLevelsFirstSession);
    public static bool GetAdFreeFirstPlay() => Remote.GetValueOrDefault(AdFreeFirstPlay, DefaultAdFreeFirstPlay);
    public static float GetAdFreeAfterRewardedSeconds() => Remote.GetValueOrDefault(AdFreeAfterRewardedSeconds, DefaultAdFreeAfterRewardedSeconds);
    public static int GetAppRateMinLevelIndex() => Remote.GetValueOrDefault(AppRateMinLevelIndex, DefaultAppRateMinLevelIndex);
    public static int GetEndlessSeedOffset() => Remote.GetValueOrDefault(EndlessSeedOffset, DefaultEndlessSeedOffset);

    /// <summary>The oldest app version allowed to run; the app's own version by default.</summary>
    public static string GetMinAppVersion() => Remote.GetValue(MinAppVersion, Application.Version) ?? Application.Version;

    public static string GetAuthMode() => Remote.GetValue(AuthMode, DefaultAuthMode) ?? DefaultAuthMode;
}
