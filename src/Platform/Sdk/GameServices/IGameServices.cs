namespace Talvoro.Platform;

/// <summary>
/// The game services SDK: sign-in, saved games with automatic conflict resolution, leaderboards.
/// Every answer comes back on the main thread, on a later frame, as the SDK's callbacks do.
/// </summary>
public interface IGameServices
{
    bool IsAuthenticated { get; }
    /// <summary>The signed-in player's id; empty when signed out.</summary>
    string PlayerId { get; }

    /// <summary>Signs in, silently (no UI) or interactively; answers (success, error text).</summary>
    void Authenticate(bool silent, Action<bool, string?> callback);

    /// <summary>Opens a saved game by name; a conflict between versions is resolved for the longest played time.</summary>
    void OpenSavedGame(string name, Action<SavedGameStatus, SavedGameMetadata?> callback);
    void ReadSavedGame(SavedGameMetadata game, Action<SavedGameStatus, byte[]?> callback);
    void CommitUpdate(SavedGameMetadata game, TimeSpan playedTime, string description, byte[] data, Action<SavedGameStatus, SavedGameMetadata?> callback);

    /// <summary>Reports a score; <paramref name="proof"/> (the run's replay and its day) puts it on that day's board too.</summary>
    void ReportScore(long score, string leaderboardId, ScoreProof? proof, Action<bool> callback);
    void LoadTopScores(string leaderboardId, int count, Action<IReadOnlyList<LeaderboardEntry>> callback);
    /// <summary>Shows the leaderboard's own view.</summary>
    void ShowLeaderboard(string leaderboardId);
}
