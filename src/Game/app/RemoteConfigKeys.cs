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

    public const string DefaultInputLayout = "A";
    public const int DefaultAdMinGames = 2;
    public const int DefaultAppRateMinLevelIndex = 5;
    public const int DefaultEndlessSeedOffset = 0;
    public const string DefaultAuthMode = "silent";

    private static RemoteConfigManager Remote => RemoteConfigManager.Instance;

    /// <summary>The game screen's input layout, unless the player chose one.</summary>
    public static string GetInputLayout() => Remote.GetValue(InputLayout, DefaultInputLayout) ?? DefaultInputLayout;

    public static int GetAdMinGames() => Remote.GetValueOrDefault(AdMinGames, DefaultAdMinGames);
    public static int GetAppRateMinLevelIndex() => Remote.GetValueOrDefault(AppRateMinLevelIndex, DefaultAppRateMinLevelIndex);
    public static int GetEndlessSeedOffset() => Remote.GetValueOrDefault(EndlessSeedOffset, DefaultEndlessSeedOffset);

    /// <summary>The oldest app version allowed to run; the app's own version by default.</summary>
    public static string GetMinAppVersion() => Remote.GetValue(MinAppVersion, Application.Version) ?? Application.Version;

    public static string GetAuthMode() => Remote.GetValue(AuthMode, DefaultAuthMode) ?? DefaultAuthMode;
}
