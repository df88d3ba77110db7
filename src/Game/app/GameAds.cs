using Talvoro.Platform;

namespace Quorrin;

/// <summary>
/// The screens' door to the game's ad policy: initialisation, the interstitial between runs and the rewarded
/// video of the revive. Until the ad policy is part of the build, no ad is shown and every request answers
/// "not shown" on the next frame, so the screens go on as after a failed ad.
/// </summary>
public static class GameAds
{
    /// <summary>For tests: what a rewarded ad answers, and whether one is ready.</summary>
    internal static Func<bool> RewardedReady { get; set; } = () => false;
    internal static Func<bool> RewardedResult { get; set; } = () => false;

    internal static void ResetForTests()
    {
        RewardedReady = () => false;
        RewardedResult = () => false;
    }

    public static void Initialize() => Log.Info("GameAds - Initialize() no ad network in this build");

    public static void DisplayInterstitial(Action<bool> callback) => NextFrame(() => callback(false));

    public static void DisplayRewarded(Action<bool> callback)
    {
        var result = RewardedResult();
        NextFrame(() => callback(result));
    }

    public static bool IsRewardedFetched() => RewardedReady();

    private static void NextFrame(Action action)
    {
        var engine = Engine.Current;
        if (engine == null) { action(); return; }
        void Once()
        {
            engine.BeforeFrame -= Once;
            try { action(); }
            catch (Exception e) { Log.Error("GameAds - callback failed: " + e.Message, e); }
        }
        engine.BeforeFrame += Once;
    }
}
