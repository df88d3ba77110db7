using Talvoro.Platform;

namespace Talvoro.RemoteConfig;

/// <summary>The remote keys the game reads, each with its type and its default.</summary>
public static class RemoteConfigKeys
{
    public const string InputLayout = "InputLayout";
    public const string AdCooldownPrefix = "AdCooldown_";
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

    /// <summary>The game screen's input layout, unless the player chose one.</summary>
    public static string GetInputLayout() => RemoteConfigManager.Instance.GetValue(InputLayout, DefaultInputLayout) ?? DefaultInputLayout;

    /// <summary>A placement's cooldown in seconds; <paramref name="configuredCooldown"/> when the key is absent.</summary>
    public static float GetAdCooldown(string placementName, float configuredCooldown) =>
        RemoteConfigManager.Instance.GetValue(AdCooldownPrefix + placementName, configuredCooldown);

    public static int GetAdMinGames() => RemoteConfigManager.Instance.GetValue(AdMinGames, DefaultAdMinGames);
    public static int GetAppRateMinLevelIndex() => RemoteConfigManager.Instance.GetValue(AppRateMinLevelIndex, DefaultAppRateMinLevelIndex);
    public static int GetEndlessSeedOffset() => RemoteConfigManager.Instance.GetValue(EndlessSeedOffset, DefaultEndlessSeedOffset);

    /// <summary>The oldest app version allowed to run; the app's own version by default.</summary>
    public static string GetMinAppVersion() => RemoteConfigManager.Instance.GetValue(MinAppVersion, Application.Version) ?? Application.Version;

    public static string GetAuthMode() => RemoteConfigManager.Instance.GetValue(AuthMode, DefaultAuthMode) ?? DefaultAuthMode;
}
