using Talvoro.Platform;

namespace Quorrin;

/// <summary>Platforms without game services: the device id as user id, no cloud functions.</summary>
public sealed class IOSAuthentication : IAuthentication
{
    public void Login(Action<string> callback, bool silent) => callback(Application.DeviceUniqueIdentifier);
    public bool IsAuthenticated() => false;
    public void SaveData(UserData data) { }
    public void LoadData(Action<UserData?> callback) => callback(null);
    public void SaveEndlessModeScore(int score, Replay? run) { }
    public void OpenEndlessModeLeaderboard() { }
}
