using Talvoro.Utilities;

namespace Quorrin;

/// <summary>The cloud of a build without game services: no saved copy, no leaderboard; sign-in answers the device id.</summary>
public sealed class DeviceOnlyCloud : IProgressCloud
{
    public void Login(Action<string?> callback, bool manual) => callback(DeviceUtilities.GetDeviceId());
    public void LoadData(Action<UserData?> callback) => callback(null);
    public void SaveData(UserData data) { }
    public void SaveEndlessModeScore(int score, Replay? run) { }
}
