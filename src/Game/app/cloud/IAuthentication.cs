namespace Quorrin;

/// <summary>Sign-in, cloud save and leaderboard of one platform's game services.</summary>
public interface IAuthentication
{
    void Login(Action<string> callback, bool silent);
    bool IsAuthenticated();
    void SaveData(UserData data);
    void LoadData(Action<UserData?> callback);
    /// <summary>Reports an endless score; the run's replay, when there is one, proves it on its day's board.</summary>
    void SaveEndlessModeScore(int score, Replay? run);
    void OpenEndlessModeLeaderboard();
}
