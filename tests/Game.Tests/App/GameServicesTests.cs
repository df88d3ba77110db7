using System.Text;

namespace Quorrin.Tests.App;

[Collection(ProcessWide.Name)]
public class GameServicesTests
{
    /// <summary>
    /// Turns a callback into a return value by running frames until it fires. Fails the test if no
    /// answer comes within one simulated second.
    /// </summary>
    private static T Await<T>(TestWorld w, Action<Action<T>> call)
    {
        T? result = default;
        var done = false;
        call(r => { result = r; done = true; });
        Assert.True(w.Engine.RunUntil(() => done, 1f));
        return result!;
    }

    private static (SavedGameStatus, SavedGameMetadata?) Open(TestWorld w, LocalGameServices s) =>
        Await<(SavedGameStatus, SavedGameMetadata?)>(w, cb => s.OpenSavedGame("default", (st, m) => cb((st, m))));

    /// <summary>
    /// Takes metadata from an earlier Open, which is what ties the commit to the version it was
    /// based on. Asserts success, so a commit that loses a conflict must still report Success.
    /// </summary>
    private static void Commit(TestWorld w, LocalGameServices s, SavedGameMetadata m, int seconds, string text) =>
        Assert.Equal(SavedGameStatus.Success, Await<SavedGameStatus>(w, cb => s.CommitUpdate(m, TimeSpan.FromSeconds(seconds), "Saved game at now", Encoding.ASCII.GetBytes(text), (st, _) => cb(st))));

    /// <summary>
    /// Opens the game afresh before reading, so it sees the stored version and not one held from an
    /// earlier call.
    /// </summary>
    private static string Read(TestWorld w, LocalGameServices s)
    {
        var (_, m) = Open(w, s);
        var bytes = Await<byte[]?>(w, cb => s.ReadSavedGame(m!, (_, b) => cb(b)));
        return Encoding.UTF8.GetString(bytes!);
    }

    [Fact]
    public void Sign_in_keeps_one_local_player_id_and_answers_on_a_later_frame()
    {
        using var w = new TestWorld();
        var s = new LocalGameServices();
        var answered = false;
        s.Authenticate(true, (ok, _) => answered = ok);
        // The callback must not run inside Authenticate itself; one frame later it must have, and
        // with ok set to true.
        Assert.False(answered);
        w.Step();
        Assert.True(answered);
        var id = s.PlayerId;
        Assert.StartsWith("local_", id);
        // A new instance gets the same id, so the id has to be stored outside the object.
        var again = new LocalGameServices();
        Await<bool>(w, cb => again.Authenticate(false, (ok, _) => cb(ok)));
        Assert.Equal(id, again.PlayerId);
    }

    [Fact]
    public void Saved_game_round_trips_and_a_conflict_keeps_the_longest_played_version()
    {
        using var w = new TestWorld();
        var a = new LocalGameServices();
        var b = new LocalGameServices();
        Await<bool>(w, cb => a.Authenticate(true, (ok, _) => cb(ok)));
        Await<bool>(w, cb => b.Authenticate(true, (ok, _) => cb(ok)));
        Assert.Equal(SavedGameStatus.NotAuthenticated, Await<SavedGameStatus>(w, cb => new LocalGameServices().OpenSavedGame("default", (st, _) => cb(st))));

        var (_, first) = Open(w, a);
        Commit(w, a, first!, 100, "{\"v\":1}");
        Assert.Equal("{\"v\":1}", Read(w, b));

        // Two devices open the same version; the one played longer wins, whichever commits last.
        var (_, onA) = Open(w, a);
        var (_, onB) = Open(w, b);
        // Both commits start from the 100 s version. A stores 500 s, then B commits 200 s on what
        // is now an outdated base; the 500 s data stays, although B wrote last.
        Commit(w, a, onA!, 500, "{\"v\":\"long\"}");
        Commit(w, b, onB!, 200, "{\"v\":\"short\"}");
        Assert.Equal("{\"v\":\"long\"}", Read(w, a));
        var (_, meta) = Open(w, a);
        Assert.Equal(TimeSpan.FromSeconds(500), meta!.TotalTimePlayed);
        // The name of a saved game must not lead out of its folder, so one with a path in it is
        // rejected.
        Assert.Equal(SavedGameStatus.BadInputError, Await<SavedGameStatus>(w, cb => a.OpenSavedGame("../prefs", (st, _) => cb(st))));
    }

    [Fact]
    public void Leaderboard_keeps_the_best_scores_first()
    {
        using var w = new TestWorld();
        var s = new LocalGameServices();
        Await<bool>(w, cb => s.Authenticate(true, (ok, _) => cb(ok)));
        // Reported out of order, so the sorted result cannot come from the order of the calls.
        foreach (var score in new[] { 120, 480, 300 }) Assert.True(Await<bool>(w, cb => s.ReportScore(score, "endless", null, cb)));
        var top = Await<IReadOnlyList<LeaderboardEntry>>(w, cb => s.LoadTopScores("endless", 2, cb));
        Assert.Equal([480L, 300L], top.Select(e => e.Score).ToArray());
        Assert.Equal(1, top[0].Rank);
        IReadOnlyList<LeaderboardEntry>? shown = null;
        // The viewer is a static hook; the finally below clears it so that no later test calls
        // into this one. All three scores reach it, not just the two asked for above.
        LocalGameServices.LeaderboardViewer = (_, list) => shown = list;
        try { s.ShowLeaderboard("endless"); w.Step(2); }
        finally { LocalGameServices.LeaderboardViewer = null; }
        Assert.Equal(3, shown!.Count);
    }
}
