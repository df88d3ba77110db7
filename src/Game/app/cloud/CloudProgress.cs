namespace Quorrin;

/// <summary>The progress's cloud, served by the cloud manager and the game services.</summary>
public sealed class CloudProgress : IProgressCloud
{
    public void Login(Action<string?> callback, bool manual) => CloudManager.Login(id => callback(id), manual);
    public void LoadData(Action<UserData?> callback) => CloudManager.LoadData(callback);
    public void SaveData(UserData data) => CloudManager.SaveData(data);
    public void SaveEndlessModeScore(int score, Replay? run) => CloudManager.SaveEndlessModeScore(score, run);
}
