using Quorrin;

namespace Quorrin.Tests.App;

/// <summary>An endless score goes to the game services with the run that made it, when that run is the score's.</summary>
public class ScoreProofTests
{
    private sealed class ScoreServices : IGameServices
    {
        public readonly List<(long score, ScoreProof? proof)> Reported = new();
        public bool IsAuthenticated => true;
        public string PlayerId => "p1";
        public void Authenticate(bool silent, Action<bool, string?> callback) => callback(true, null);
        public void OpenSavedGame(string name, Action<SavedGameStatus, SavedGameMetadata?> callback) => callback(SavedGameStatus.InternalError, null);
        public void ReadSavedGame(SavedGameMetadata game, Action<SavedGameStatus, byte[]?> callback) => callback(SavedGameStatus.InternalError, null);
        public void CommitUpdate(SavedGameMetadata game, TimeSpan playedTime, string description, byte[] data, Action<SavedGameStatus, SavedGameMetadata?> callback) =>
            callback(SavedGameStatus.InternalError, null);
        public void ReportScore(long score, string leaderboardId, ScoreProof? proof, Action<bool> callback) { Reported.Add((score, proof)); callback(true); }
        public void LoadTopScores(string leaderboardId, int count, Action<IReadOnlyList<LeaderboardEntry>> callback) => callback([]);
        public void ShowLeaderboard(string leaderboardId) { }
    }

    [Fact]
    public void The_run_proves_its_own_score_on_the_board_of_the_day_it_was_played()
    {
        using var w = new TestWorld();
        var services = new ScoreServices();
        var auth = new GameServicesAuthentication(services);
        auth.Login(_ => { }, true);
        // Played just before midnight (UTC): its track is of that day, whenever the score is sent.
        var played = new DateTime(2026, 6, 1, 23, 59, 0, DateTimeKind.Utc);
        var run = new Replay { Level = GameManager.EndlessLevelName, Seed = 7, RecordedUtc = played, EndStep = 100, Score = 420 };

        auth.SaveEndlessModeScore(420, run);
        auth.SaveEndlessModeScore(421, run);
        auth.SaveEndlessModeScore(300, null);
        auth.SaveEndlessModeScore(5, new Replay { Level = "level01", RecordedUtc = played, EndStep = 100, Score = 5 });

        Assert.Equal(4, services.Reported.Count);
        var (score, proof) = services.Reported[0];
        Assert.Equal(420, score);
        Assert.Equal(WallClock.DayNumber(played), proof!.SeedDay);
        Assert.Equal(run.Write(), proof.Replay);
        // Another score than the run's, no run, or a level's run: no proof, the main board only.
        Assert.All(services.Reported.Skip(1), r => Assert.Null(r.proof));
    }
}
