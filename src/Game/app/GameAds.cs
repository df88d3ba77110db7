using Talvoro.Platform;

namespace Quorrin;

/// <summary>
/// The screens' door to the game's ad policy (<see cref="Advertizer"/>): without an ad policy object (a scene
/// without one) every request answers "not shown" on the next frame, so the screens go on as after a failed ad.
/// </summary>
public static class GameAds
{
    public static void Initialize()
    {
        if (Advertizer.Instance is { IsAlive: true } a) a.Initialize();
        else Log.Warning("GameAds - Initialize() no ad policy in the scene");
    }

    public static void DisplayInterstitial(Action<bool> callback)
    {
        if (Advertizer.Instance is { IsAlive: true } a) a.DisplayInterstitial(callback);
        else NextFrame(() => callback(false));
    }

    public static void DisplayRewarded(Action<bool> callback)
    {
        if (Advertizer.Instance is { IsAlive: true } a) a.DisplayRewarded(callback);
        else NextFrame(() => callback(false));
    }

    public static bool IsRewardedFetched() => Advertizer.Instance is { IsAlive: true } a && a.IsRewardedFetched();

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
