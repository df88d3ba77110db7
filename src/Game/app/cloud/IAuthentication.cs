namespace Quorrin;

/// <summary>Sign-in, cloud save and leaderboard of one platform's game services.</summary>
public interface IAuthentication
{
    void Login(Action<string> callback, bool silent);
    bool IsAuthenticated();
    void SaveData(UserData data);
    void LoadData(Action<UserData?> callback);
    void SaveEndlessModeScore(int score);
    void OpenEndlessModeLeaderboard();
}
