using Talvoro.Platform;

namespace Quorrin;

/// <summary>The editor's stand-in: always signed in with the device id, without cloud functions.</summary>
public sealed class EditorAuthentication : IAuthentication
{
    private bool isAuthenticated;

    public void Login(Action<string> callback, bool silent)
    {
        isAuthenticated = true;
        callback(Application.DeviceUniqueIdentifier);
    }

    public bool IsAuthenticated() => isAuthenticated;
    public void SaveData(UserData data) { }
    public void LoadData(Action<UserData?> callback) => callback(null);
    public void SaveEndlessModeScore(int score, Replay? run) { }
    public void OpenEndlessModeLeaderboard() { }
}
