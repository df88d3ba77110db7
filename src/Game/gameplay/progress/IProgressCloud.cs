namespace Quorrin;

/// <summary>What the progress needs of the cloud save: sign-in, the saved copy, saving it, the endless leaderboard.</summary>
public interface IProgressCloud
{
    /// <summary>Signs in; answers the player's id, or null when signed out.</summary>
    void Login(Action<string?> callback, bool manual);
    /// <summary>Answers the saved copy, or null when there is none or no sign-in.</summary>
    void LoadData(Action<UserData?> callback);
    /// <summary>Saves the copy when signed in; refuses silently otherwise.</summary>
    void SaveData(UserData data);
    /// <summary>Reports an endless score with the run that made it (its replay proves it on the day's board).</summary>
    void SaveEndlessModeScore(int score, Replay? run);
}
