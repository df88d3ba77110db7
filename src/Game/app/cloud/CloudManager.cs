/*
 * Passes each call on to one shared IAuthentication, built on first use unless one was assigned
 * before. Only Login decides anything itself: it turns the remote auth mode and the manual flag
 * into a silent or interactive sign-in. The other calls rely on the implementation to refuse work
 * before sign-in, so Login comes first.
 */
using Talvoro.Platform;
using Talvoro.Tracker;

namespace Quorrin;

/// <summary>The static front of the game services: sign-in, the cloud saved game and the endless leaderboard.</summary>
public static class CloudManager
{
    private static IAuthentication? authentication;

    /// <summary>The implementation, created on first use: the game services one on desktop.</summary>
    public static IAuthentication Authentication
    {
        get => authentication ??= new GameServicesAuthentication(GameServices.Client);
        set => authentication = value;
    }

    internal static void ResetForTests() => authentication = null;

    public static void Login(Action<string> callback, bool manual)
    {
        bool silent;
        if (!manual)
        {
            var mode = RemoteConfigKeys.GetAuthMode();
            // Answers at once with the device id and never reaches the implementation, so
            // IsAuthenticated does not change.
            if (mode == "disabled")
            {
                callback(Application.DeviceUniqueIdentifier);
                return;
            }
            TrackerManager.TrackEvent("authentication", new Dictionary<string, object?> { ["mode"] = mode });
            // Any mode but "silent" signs in interactively, as a manual login does whatever the
            // mode.
            silent = mode == "silent";
        }
        else silent = false;
        Authentication.Login(callback, silent);
    }

    public static bool IsAuthenticated() => Authentication.IsAuthenticated();
    public static void LoadData(Action<UserData?> callback) => Authentication.LoadData(callback);
    public static void SaveData(UserData data) => Authentication.SaveData(data);
    public static void SaveEndlessModeScore(int score, Replay? run) => Authentication.SaveEndlessModeScore(score, run);
    public static void OpenEndlessModeLeaderboard() => Authentication.OpenEndlessModeLeaderboard();
}
