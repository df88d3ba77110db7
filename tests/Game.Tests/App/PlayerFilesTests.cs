/*
 * Puts damaged, locked or missing storage under the game services and the progress cache, and
 * checks that play goes on and progress is kept. The first tests call LocalGameServices directly
 * in a TestWorld, with Await turning callbacks into results and Lines counting log warnings. The
 * later ones run the whole app with AppWorld, play a level through PlayFirstLevel, and compare
 * what is on disk with what the game believes. Files have to be laid down before the service or
 * app that reads them is created. A broken file must end up as exactly one copy set aside, with
 * its content unchanged.
 */
using System.Text;
using System.Text.Json.Nodes;
using Talvoro.Cache;

namespace Quorrin.Tests.App;

/// <summary>The game services' files as a player or a broken disk may leave them: nothing sticks, nothing is lost.</summary>
[Collection(ProcessWide.Name)]
public class PlayerFilesTests
{
    /// <summary>
    /// Collects log messages from its creation until it is disposed, by hooking the static log
    /// event; left undisposed it would go on collecting during other tests. The lock covers both
    /// adding and counting, so a message logged from another thread cannot disturb a count.
    /// </summary>
    private sealed class Lines : IDisposable
    {
        private readonly List<LogMessage> all = new();
        public Lines() => Log.MessageLogged += Add;
        private void Add(LogMessage m) { lock (all) all.Add(m); }
        public int Count(LogLevel level, string part) { lock (all) return all.Count(l => l.Level == level && l.Text.Contains(part, StringComparison.Ordinal)); }
        public void Dispose() => Log.MessageLogged -= Add;
    }

    private static string SavedGamePath(string dataDir) => Path.Combine(dataDir, "gameservices", "savedgames", "default.json");

    /// <summary>
    /// Builds a saved game file around the given progress. The progress is stored as Base64 of its
    /// UTF-8 text, while played time and version go in as raw JSON, so a case can pass a string, a
    /// fraction or null where a whole number belongs.
    /// </summary>
    private static string SavedGame(string progressJson, string played = "1000", string version = "3") =>
        "{\"name\":\"default\",\"version\":" + version + ",\"current\":{\"description\":\"d\",\"playedTimeMs\":" + played +
        ",\"modifiedUtc\":\"2026-01-02T03:04:05.0000000Z\",\"data\":\"" + Convert.ToBase64String(Encoding.UTF8.GetBytes(progressJson)) + "\"},\"conflict\":null}";

    /// <summary>
    /// Makes a callback call look like a plain one: it starts the call, then runs the engine until
    /// the callback has fired, for up to 1 s. The separate flag is needed because null or false can
    /// be a proper result and so cannot mean "not answered yet".
    /// </summary>
    private static T Await<T>(TestWorld w, Action<Action<T>> call)
    {
        T? result = default;
        var done = false;
        call(r => { result = r; done = true; });
        Assert.True(w.Engine.RunUntil(() => done, 1f));
        return result!;
    }

    /// <summary>
    /// The cases go from the inside out: a bad field value in an otherwise whole file, then a wrong
    /// type for the whole current entry, a file cut off in the middle, and valid JSON that is not
    /// an object. The Replace calls bite only while their search text matches what SavedGame
    /// writes.
    /// </summary>
    public static TheoryData<string> MalformedSavedGames => new()
    {
        SavedGame("{}", played: "9223372036854775807"),
        SavedGame("{}", played: "-5"),
        SavedGame("{}", played: "1.5"),
        SavedGame("{}", played: "\"long\""),
        SavedGame("{}", version: "\"x\""),
        SavedGame("{}", version: "null"),
        SavedGame("{}").Replace("2026-01-02T03:04:05.0000000Z", "yesterday", StringComparison.Ordinal),
        SavedGame("{}").Replace("\"data\":\"e30=\"", "\"data\":\"%%%\"", StringComparison.Ordinal),
        "{\"name\":\"default\",\"version\":1,\"current\":5}",
        "{\"name\":\"default\",\"version\":1,",
        "[]",
    };

    [Theory]
    [MemberData(nameof(MalformedSavedGames))]
    public void A_malformed_saved_game_is_kept_aside_with_a_warning_and_the_next_commit_starts_a_fresh_one(string stored)
    {
        using var w = new TestWorld();
        using var lines = new Lines();
        var path = SavedGamePath(w.DataDir);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, stored);
        var s = new LocalGameServices();
        Assert.True(Await<bool>(w, cb => s.Authenticate(true, (ok, _) => cb(ok))));

        var (status, meta) = Await<(SavedGameStatus, SavedGameMetadata?)>(w, cb => s.OpenSavedGame("default", (st, m) => cb((st, m))));
        Assert.Equal(SavedGameStatus.Success, status);
        // Opening succeeds with version 0, the same as having no saved game yet, so the caller can
        // commit to it straight away and needs no special path for a damaged file.
        Assert.Equal(0, meta!.Version);
        Assert.Equal(stored, File.ReadAllText(Assert.Single(KeptAside.CopiesOf(path))));
        Assert.Equal(1, lines.Count(LogLevel.Warning, "the saved game default is unreadable"));

        Assert.Equal(SavedGameStatus.Success, Await<SavedGameStatus>(w, cb => s.CommitUpdate(meta, TimeSpan.FromSeconds(5), "x", Encoding.UTF8.GetBytes("fresh"), (st, _) => cb(st))));
        var (_, again) = Await<(SavedGameStatus, SavedGameMetadata?)>(w, cb => s.OpenSavedGame("default", (st, m) => cb((st, m))));
        Assert.Equal("fresh", Encoding.UTF8.GetString(Await<byte[]?>(w, cb => s.ReadSavedGame(again!, (_, b) => cb(b)))!));
        // Still one copy: the file written by the commit was read back without being set aside in
        // its turn.
        Assert.Single(KeptAside.CopiesOf(path));
    }

    [Theory]
    [InlineData("{\"playerId\":5}")]
    [InlineData("{\"playerId\":\"lo")]
    [InlineData("{\"playerId\":\"\"}")]
    [InlineData("{\"playerName\":\"Zoë\"}")]
    [InlineData("[]")]
    [InlineData("")]
    [InlineData(null)]          // a folder in the file's place
    public void A_bad_player_file_is_kept_aside_and_a_new_local_player_signs_in_and_stays(string? stored)
    {
        using var w = new TestWorld();
        using var lines = new Lines();
        var path = Path.Combine(w.DataDir, "gameservices", "player.json");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // The folder gets a child so that the check below can tell that it was moved as a whole
        // and not replaced by an empty one.
        if (stored == null) Directory.CreateDirectory(Path.Combine(path, "inside"));
        else File.WriteAllText(path, stored);

        var s = new LocalGameServices();
        Assert.True(Await<bool>(w, cb => s.Authenticate(true, (ok, _) => cb(ok))));
        Assert.StartsWith("local_", s.PlayerId);
        Assert.Equal(1, lines.Count(LogLevel.Warning, "the player file is unusable"));
        var aside = Directory.GetFileSystemEntries(Path.GetDirectoryName(path)!, "player.json.*.corrupt");
        if (stored == null) Assert.True(Directory.Exists(Path.Combine(Assert.Single(aside), "inside")));
        else Assert.Equal(stored, File.ReadAllText(Assert.Single(aside)));

        var next = new LocalGameServices();
        Assert.True(Await<bool>(w, cb => next.Authenticate(true, (ok, _) => cb(ok))));
        // The second service knows nothing of the first, so equal ids mean that the new player was
        // written to disk and read back.
        Assert.Equal(s.PlayerId, next.PlayerId);
    }

    [Fact]
    public void A_player_file_held_by_another_program_is_left_alone_sign_in_waits_and_the_same_player_comes_back()
    {
        using var w = new TestWorld();
        var first = new LocalGameServices();
        Assert.True(Await<bool>(w, cb => first.Authenticate(true, (ok, _) => cb(ok))));
        var path = Path.Combine(w.DataDir, "gameservices", "player.json");
        var stored = File.ReadAllText(path);

        // FileShare.None makes other attempts to open the file fail until the block ends. The file
        // itself is sound, so sign-in has to fail without an id. Setting it aside or making a new
        // player would cut the player off from the old identity.
        using (new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.None))
        {
            var blind = new LocalGameServices();
            Assert.False(Await<bool>(w, cb => blind.Authenticate(true, (ok, _) => cb(ok))));
            Assert.Equal("", blind.PlayerId);
        }
        Assert.Equal(stored, File.ReadAllText(path));
        Assert.Empty(KeptAside.CopiesOf(path));

        var later = new LocalGameServices();
        Assert.True(Await<bool>(w, cb => later.Authenticate(true, (ok, _) => cb(ok))));
        Assert.Equal(first.PlayerId, later.PlayerId);
    }

    [Theory]
    [InlineData("[{\"score\":1,\"score\":2}]")]
    [InlineData("[{\"score\":\"high\"}]")]
    [InlineData("[{\"score\":5,\"dateUtc\":\"soon\"}]")]
    [InlineData("{}")]
    [InlineData("[")]
    public void A_malformed_leaderboard_is_kept_aside_and_the_next_score_starts_a_fresh_one(string stored)
    {
        using var w = new TestWorld();
        using var lines = new Lines();
        var path = Path.Combine(w.DataDir, "gameservices", "leaderboards", "endless.json");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, stored);
        var s = new LocalGameServices();
        Assert.True(Await<bool>(w, cb => s.Authenticate(true, (ok, _) => cb(ok))));
        Assert.True(Await<bool>(w, cb => s.ReportScore(250, "endless", null, cb)));
        var top = Await<IReadOnlyList<LeaderboardEntry>>(w, cb => s.LoadTopScores("endless", 10, cb));
        // Nothing is salvaged from a malformed board. In the case with a score of 5 and a bad
        // date, the 5 is dropped as well and only the 250 reported here is left.
        Assert.Equal([250L], top.Select(e => e.Score));
        Assert.Equal(stored, File.ReadAllText(Assert.Single(KeptAside.CopiesOf(path))));
        Assert.Equal(1, lines.Count(LogLevel.Warning, "the leaderboard endless is unreadable"));
    }

    /// <summary>Game services whose saved-game calls throw, as an SDK may; everything else answers at once.</summary>
    private sealed class ThrowingServices : IGameServices
    {
        /// <summary>
        /// Raised before the throw, so it counts attempts and not successes.
        /// </summary>
        public int Opens;
        public bool IsAuthenticated => true;
        public string PlayerId => "p1";
        public void Authenticate(bool silent, Action<bool, string?> callback) => callback(true, null);
        public void OpenSavedGame(string name, Action<SavedGameStatus, SavedGameMetadata?> callback)
        {
            Opens++;
            throw new InvalidOperationException("the SDK failed");
        }
        public void ReadSavedGame(SavedGameMetadata game, Action<SavedGameStatus, byte[]?> callback) => callback(SavedGameStatus.InternalError, null);
        public void CommitUpdate(SavedGameMetadata game, TimeSpan playedTime, string description, byte[] data, Action<SavedGameStatus, SavedGameMetadata?> callback) =>
            throw new InvalidOperationException("the SDK failed");
        public void ReportScore(long score, string leaderboardId, ScoreProof? proof, Action<bool> callback) => callback(false);
        public void LoadTopScores(string leaderboardId, int count, Action<IReadOnlyList<LeaderboardEntry>> callback) => callback([]);
        public void ShowLeaderboard(string leaderboardId) { }
    }

    [Fact]
    public void A_save_that_throws_on_the_way_never_leaves_the_saver_stuck()
    {
        using var w = new TestWorld();
        var services = new ThrowingServices();
        var auth = new GameServicesAuthentication(services);
        auth.Login(_ => { }, true);
        Assert.True(auth.IsAuthenticated());
        for (var i = 1; i <= 3; i++)
        {
            auth.SaveData(new UserData());
            Assert.False(auth.IsSaving);
            // A saver left busy by the first exception would skip the later saves and the count
            // would stay at 1. Opens rising to 1, 2, 3 shows that each save was tried, and
            // IsSaving that each one ended.
            Assert.Equal(i, services.Opens);
        }
    }

    /// <summary>
    /// Must be called from the home screen. It takes the player's own way through level selection,
    /// clicks the first item and returns once the run has started.
    /// </summary>
    private static GameScreenView PlayFirstLevel(AppWorld app)
    {
        app.View<HomeScreenView>()!.ShowSelectLevelScreen();
        Assert.True(app.RunUntilScreen("SelectLevel"));
        app.View<SelectLevelScreenView>()!.Items[0].button!.Click();
        Assert.True(app.RunUntilScreen("Game"));
        Assert.True(app.RunUntil(() => GameManager.Instance is { IsStarted: true }, 30f), "the run did not start");
        return app.View<GameScreenView>()!;
    }

    [Fact]
    public void A_saved_game_with_an_impossible_played_time_still_shows_the_end_panel_and_the_win_reaches_the_cloud()
    {
        var dir = Path.Combine(Path.GetTempPath(), "quorrin-test-" + Guid.NewGuid().ToString("N"));
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(SavedGamePath(dir))!);
            File.WriteAllText(SavedGamePath(dir), SavedGame("{\"Levels\":{}}", played: "9223372036854775807"));
            // Created after the file is written, so the start-up meets the damaged save. Being
            // declared inside the try block, the app is disposed before the finally block deletes
            // its folder.
            using var app = new AppWorld(dataDir: dir);
            app.StartToHome();
            var level = LevelManager.Instance!.Levels[0].Name;

            for (var run = 1; run <= 2; run++)
            {
                var game = PlayFirstLevel(app);
                GameManager.Instance!.AddPoints(run);
                GameManager.Instance.LevelCompleted();
                Assert.True(app.RunUntil(() => game.endGamePanel!.GameObject.ActiveSelf, 3f), "no end panel after run " + run);
                Assert.True(app.RunUntil(() => CloudManager.Authentication is GameServicesAuthentication { IsSaving: false }, 5f), "the cloud save of run " + run + " never ended");
                var stored = JsonNode.Parse(File.ReadAllText(SavedGamePath(dir)))!;
                var progress = Encoding.UTF8.GetString(Convert.FromBase64String(stored["current"]!["data"]!.GetValue<string>()));
                // A win scores one more than the points added: run 1 adds 1 and must store 2, run
                // 2 adds 2 and must store 3. The rising score means that the second check cannot
                // pass on the data left by the first run.
                Assert.Equal(run + 1, UserData.Parse(progress, "test")!.GetLevelScore(level));
                app.W.Input.Tap(Key.Escape);
                // Escape may lead to either screen. From level selection a second press is needed,
                // because the next round starts from home.
                Assert.True(app.RunUntilScreen("Home") || app.RunUntilScreen("SelectLevel"));
                if (app.Screen == "SelectLevel") { app.W.Input.Tap(Key.Escape); Assert.True(app.RunUntilScreen("Home")); }
            }
            Assert.Single(KeptAside.CopiesOf(SavedGamePath(dir)));
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void While_the_progress_cannot_be_written_the_end_panel_says_so_and_the_game_retries_until_it_is_stored()
    {
        using var app = new AppWorld();
        app.StartToHome();
        var level = LevelManager.Instance!.Levels[0].Name;
        var game = PlayFirstLevel(app);
        var cache = CacheManager.GetCache("default", true);
        // Waits for the cache to be idle, so that no write is under way while its folder is moved
        // and the failure comes only from the win below.
        Assert.True(app.W.PumpUntil(() => cache.IsSaved && !cache.IsWriting));
        // A file where the cache folder goes: every write fails, as on a full disk.
        var folder = Path.GetDirectoryName(cache.FileName)!;
        Directory.Move(folder, folder + ".away");
        File.WriteAllText(folder, "in the way");

        GameManager.Instance!.AddPoints(1);
        GameManager.Instance.LevelCompleted();
        var panel = game.endGamePanel!;
        Assert.True(app.RunUntil(() => panel.GameObject.ActiveSelf, 3f));
        Assert.True(app.W.PumpUntil(() => panel.saveWarning!.ActiveSelf), "no word that the progress is not stored");
        Assert.Equal("Your progress can't be saved right now. The game keeps trying.", panel.saveWarning!.GetComponentInChildren<Talvoro.Platform.Ui.Text>()!.Content);

        // The blocking file has to go first, since Directory.Move fails when its target already
        // exists.
        File.Delete(folder);
        Directory.Move(folder + ".away", folder);
        Assert.True(app.W.PumpUntil(() => !panel.saveWarning.ActiveSelf, 30), "the game did not try again");
        Assert.True(app.W.PumpUntil(() => !cache.IsWriting));
        // Drops the cache used so far, so that the score below is not just read from the object
        // that held it in memory all along.
        CacheManager.ResetRegistry();
        var stored = UserData.Parse(CacheManager.GetCache("default", true).GetData("user_data")!, "test")!;
        Assert.Equal(2, stored.GetLevelScore(level));
    }

    [Fact]
    public void A_cloud_copy_with_null_entries_lets_the_start_up_finish_and_merges_the_rest()
    {
        var dir = Path.Combine(Path.GetTempPath(), "quorrin-test-" + Guid.NewGuid().ToString("N"));
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(SavedGamePath(dir))!);
            // Null stands in place of a level and of a device, next to one good level entry. The
            // start-up must get past both nulls and still take over the score of 2 from the good
            // one.
            File.WriteAllText(SavedGamePath(dir), SavedGame("{\"Levels\":{\"level01\":null,\"zz_other\":{\"Score\":2,\"Attempts\":1}},\"Devices\":{\"x\":null}}"));
            using var app = new AppWorld(dataDir: dir);
            app.StartToHome();
            Assert.Contains("load_cloud_data_success", app.Tracker.EventNames);
            Assert.Equal(2, UserManager.Instance.GetLevelScore("zz_other"));
        }
        finally { Directory.Delete(dir, true); }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_end_of_a_run_is_on_disk_before_any_scene_load_so_a_kill_keeps_it(bool won)
    {
        var copy = Path.Combine(Path.GetTempPath(), "quorrin-test-" + Guid.NewGuid().ToString("N"));
        try
        {
            string level;
            int attempts;
            using (var app = new AppWorld())
            {
                app.StartToHome();
                level = LevelManager.Instance!.Levels[0].Name;
                var game = PlayFirstLevel(app);
                app.W.Step(10);
                if (won) { GameManager.Instance!.AddPoints(1); GameManager.Instance.LevelCompleted(); }
                else GameManager.Instance!.Player!.Die();
                Assert.True(app.RunUntil(() => game.endGamePanel!.GameObject.ActiveSelf, 5f));
                // Read from memory while the app is alive, to be compared with what a second app
                // loads from the copied folder.
                attempts = UserManager.Instance.GetTotalNbAttempts();
                var cache = CacheManager.GetCache("default", true);
                Assert.True(app.W.PumpUntil(() => cache.IsSaved && !cache.IsWriting), "the progress was not written");
                // The run's replay is written off the main thread too; a copy taken during its rename would miss a file.
                ReplayStore.Flush();
                // What the disk holds now is all a kill would leave.
                CopyFolder(app.W.DataDir, copy);
            }
            // Starting an app on the copy reloads the progress, so UserManager now speaks for the
            // disk. The copy was taken before the first app was disposed, so nothing saved on the
            // way out can help. A win with one point gives 2, a death 0.
            using var after = new AppWorld(dataDir: copy);
            Assert.Equal(won ? 2 : 0, UserManager.Instance.GetLevelScore(level));
            Assert.Equal(attempts, UserManager.Instance.GetTotalNbAttempts());
        }
        finally { Directory.Delete(copy, true); }
    }

    /// <summary>
    /// Rebuilds the tree by swapping the start of each path, so from/a/b becomes to/a/b. Folders
    /// come first because File.Copy does not create them, and the target itself is created
    /// separately in case there are no subfolders. File.Copy does not overwrite, so the target must
    /// not hold the same files yet.
    /// </summary>
    private static void CopyFolder(string from, string to)
    {
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(dir.Replace(from, to, StringComparison.Ordinal));
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, file.Replace(from, to, StringComparison.Ordinal));
    }
}
