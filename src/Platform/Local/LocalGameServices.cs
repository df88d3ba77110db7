/*
 * Implements sign-in, saved games and leaderboards over JSON files below one folder. Authenticate
 * settles the player id, which saved games and score reports require; the caller then opens a game
 * and hands the metadata it receives to ReadSavedGame or CommitUpdate. Both load the file afresh,
 * so the version number in the metadata is what tells a commit whether the stored game has moved
 * on. File work is done inside the call and only the callback waits, posted through Answer. A file
 * that cannot be read counts as a failure, while one with unusable content is moved aside and
 * replaced by a fresh start.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;

namespace Talvoro.Platform;

/// <summary>
/// Game services kept on this machine: sign-in always succeeds with a local player id, saved games and
/// leaderboards are files in the data folder ("gameservices"). A commit made on a handle that is older than
/// the stored version is kept as a conflicting version; the next open resolves it for the longest played time.
/// Answers are delivered on the next frame, as the SDK's are.
/// </summary>
public sealed partial class LocalGameServices : IGameServices
{
    /// <summary>
    /// The cut is made after ranking, so a score below 100 better ones is not stored, although
    /// ReportScore still answers true.
    /// </summary>
    private const int KeptScores = 100;
    private readonly string folder;
    private readonly FrameAnswers answers = new("LocalGameServices");
    /// <summary>
    /// Keeps its last value when a later sign-in fails; PlayerId hides it while IsAuthenticated is
    /// false.
    /// </summary>
    private string playerId = "";

    /// <summary>Shows a leaderboard (id, best scores first); the app puts its own popup here.</summary>
    public static Action<string, IReadOnlyList<LeaderboardEntry>>? LeaderboardViewer { get; set; }

    public LocalGameServices(string? folder = null)
    {
        this.folder = folder ?? DataFolder.Combine("gameservices");
    }

    /// <summary>False makes every sign-in fail, as when the player has no account or no network.</summary>
    public bool SignInAvailable { get; set; } = !LocalGameServicesOptions.Current.Disabled;

    /// <summary>
    /// Authenticate sets this at once, before its callback arrives. Changing SignInAvailable does
    /// not touch it until the next Authenticate call.
    /// </summary>
    public bool IsAuthenticated { get; private set; }
    public string PlayerId => IsAuthenticated ? playerId : "";
    /// <summary>
    /// Replaced by the name in the player file when that is a JSON string; otherwise it stays as it
    /// is. A newly made player file is written with the value held here.
    /// </summary>
    public string PlayerName { get; private set; } = "Player";

    /// <summary>
    /// The name becomes part of a file name, so path separators and dots are refused: "slot_1"
    /// passes, while "a/b", "a.b" and an empty name do not.
    /// </summary>
    [GeneratedRegex("^[A-Za-z0-9_-]{1,64}$")]
    private static partial Regex SafeName();

    // ---------- sign-in ----------

    public void Authenticate(bool silent, Action<bool, string?> callback)
    {
        if (!SignInAvailable)
        {
            IsAuthenticated = false;
            Answer(() => callback(false, "game services are not available"));
            return;
        }
        try
        {
            // The id has to be settled on disk before the player counts as signed in; an exception
            // here skips the next line and ends in a false answer.
            playerId = LoadOrCreatePlayerId();
            IsAuthenticated = true;
            Answer(() => callback(true, null));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            IsAuthenticated = false;
            Log.Error("LocalGameServices - Authenticate() cannot read the player file: " + e.Message);
            Answer(() => callback(false, e.Message));
        }
    }

    /// <summary>
    /// Returns the stored id, or makes and stores a new one when there is no file or its content is
    /// unusable. Throws when the file cannot be read, put aside or written, which Authenticate
    /// turns into a failed sign-in.
    /// </summary>
    private string LoadOrCreatePlayerId()
    {
        var path = Path.Combine(folder, "player.json");
        // A folder in the file's place never becomes a player file: it goes aside like a bad one.
        var folderInPlace = Directory.Exists(path);
        string? text = null;
        if (!folderInPlace && !StoredFile.TryReadText(path, out text, out var unreadable))
        {
            // Not read is not corrupt: sign-in fails for now, the file stays as it is, and the next sign-in reads it again.
            throw new IOException("cannot read " + path + " (" + unreadable + "); it is left alone until it can be read");
        }
        // A successful read with null text means there is no file yet: nothing is put aside and
        // the method goes straight to making a player.
        if (folderInPlace || text != null)
        {
            string problem = "a folder is in its place";
            if (text != null)
            {
                try
                {
                    var node = JsonNode.Parse(text) as JsonObject;
                    // An id that is missing, empty or not a JSON string, such as 42, counts as no
                    // id and leads to the replacement below.
                    if (node?["playerId"] is JsonValue v && v.TryGetValue<string>(out var id) && id.Length > 0)
                    {
                        if (node["playerName"] is JsonValue n && n.TryGetValue<string>(out var name)) PlayerName = name;
                        return id;
                    }
                    problem = "it holds no player id";
                }
                catch (Exception e) when (IsBadFile(e)) { problem = e.Message; }
            }
            // A new player replaces the unusable file, which stays beside it; without that copy sign-in fails.
            var aside = KeptAside.Keep(path, move: true);
            Log.Warning("LocalGameServices - Authenticate() the player file is unusable ({0}); kept as {1}, making a new local player", problem, aside);
        }
        // Takes 16 of the 32 hex digits of a new Guid, so the id is 22 characters long with its
        // prefix.
        var created = "local_" + Guid.NewGuid().ToString("N")[..16];
        // Written before the id is returned: if the write fails, sign-in fails too, and no id is
        // handed out that the next start could not find.
        AtomicFile.WriteAllText(path, new JsonObject { ["playerId"] = created, ["playerName"] = PlayerName }.ToJsonString());
        return created;
    }

    // What reading a file the player or a broken disk left behind can throw: never the game's own faults.
    private static bool IsBadFile(Exception e) =>
        e is JsonException or InvalidOperationException or FormatException or ArgumentException or OverflowException
            or IOException or UnauthorizedAccessException or KeyNotFoundException;

    // ---------- saved games ----------

    private sealed class StoredVersion
    {
        public string Description = "";
        public TimeSpan Played;
        /// <summary>
        /// The time of the commit. It decides between two versions with equal played time.
        /// </summary>
        public DateTime ModifiedUtc;
        public byte[] Data = [];
    }

    private sealed class StoredGame
    {
        /// <summary>
        /// Counts changes of Current: it rises when a commit is accepted and when a conflict is
        /// resolved, and stays put when a commit is only kept as Conflict. A name without a file
        /// starts at 0.
        /// </summary>
        public long Version;
        public StoredVersion Current = new();
        public StoredVersion? Conflict;
    }

    /// <summary>
    /// A name that was never saved opens with Success, version 0 and no data; opening writes no
    /// file for it.
    /// </summary>
    public void OpenSavedGame(string name, Action<SavedGameStatus, SavedGameMetadata?> callback)
    {
        if (!IsAuthenticated) { Answer(() => callback(SavedGameStatus.NotAuthenticated, null)); return; }
        if (!SafeName().IsMatch(name ?? "")) { Answer(() => callback(SavedGameStatus.BadInputError, null)); return; }
        try
        {
            var game = LoadGame(name!);
            if (game.Conflict != null)
            {
                // Automatic resolution: the version played longest wins; on a tie, the newer one.
                var c = game.Conflict;
                // With 600 s current and 900 s in conflict, the conflict wins. With 600 s on both
                // sides the later ModifiedUtc wins, and if that is equal too, Current stays.
                if (c.Played > game.Current.Played || (c.Played == game.Current.Played && c.ModifiedUtc > game.Current.ModifiedUtc))
                    game.Current = c;
                game.Conflict = null;
                // Raised even when Current wins, so that handles opened before the resolution are
                // out of date and their commits are kept as conflicts.
                game.Version++;
                // Saved before the answer goes out. If saving throws, the caller gets
                // InternalError and the conflict is still to be resolved at a later open.
                SaveGame(name!, game);
                Log.Info("LocalGameServices - OpenSavedGame() resolved a conflict on {0}, played time {1:0}s kept", name, game.Current.Played.TotalSeconds);
            }
            var meta = new SavedGameMetadata(name!, game.Current.Description, game.Current.Played, game.Current.ModifiedUtc, game.Version);
            Answer(() => callback(SavedGameStatus.Success, meta));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("LocalGameServices - OpenSavedGame() " + name + ": " + e.Message);
            Answer(() => callback(SavedGameStatus.InternalError, null));
        }
    }

    /// <summary>
    /// Delivers the data that is current at the time of the call, which can be newer than the
    /// version the handle was opened on. The handle stays open for a commit. A game without a file
    /// answers Success with an empty array.
    /// </summary>
    public void ReadSavedGame(SavedGameMetadata game, Action<SavedGameStatus, byte[]?> callback)
    {
        if (!IsAuthenticated) { Answer(() => callback(SavedGameStatus.NotAuthenticated, null)); return; }
        // The file name is checked again because it comes from the caller's object and is about to
        // become a path.
        if (game == null || !game.IsOpen || !SafeName().IsMatch(game.Filename)) { Answer(() => callback(SavedGameStatus.BadInputError, null)); return; }
        try
        {
            var data = LoadGame(game.Filename).Current.Data;
            Answer(() => callback(SavedGameStatus.Success, data));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("LocalGameServices - ReadSavedGame() " + game.Filename + ": " + e.Message);
            Answer(() => callback(SavedGameStatus.InternalError, null));
        }
    }

    public void CommitUpdate(SavedGameMetadata game, TimeSpan playedTime, string description, byte[] data, Action<SavedGameStatus, SavedGameMetadata?> callback)
    {
        if (!IsAuthenticated) { Answer(() => callback(SavedGameStatus.NotAuthenticated, null)); return; }
        if (game == null || !game.IsOpen || !SafeName().IsMatch(game.Filename) || data == null)
        {
            Answer(() => callback(SavedGameStatus.BadInputError, null));
            return;
        }
        try
        {
            var stored = LoadGame(game.Filename);
            var incoming = new StoredVersion { Description = description ?? "", Played = playedTime, ModifiedUtc = WallClock.UtcNow, Data = data };
            // If two handles are opened at version 5, the first commit matches and raises the
            // stored version to 6. The second still carries 5, so its data goes to Conflict and
            // the version stays 6; both callers are told Success.
            if (stored.Version == game.Version)
            {
                stored.Current = incoming;
                stored.Version++;
            }
            else
            {
                // Someone committed since this handle was opened: keep both, resolve at the next open.
                stored.Conflict = incoming;
            }
            SaveGame(game.Filename, stored);
            // Closed only after the save went through: after a failed write the handle is still
            // open and the same commit can be tried again.
            game.IsOpen = false;
            // Describes the version just committed, even when it was stored as the conflict. The
            // metadata is closed, so another read or commit needs a new OpenSavedGame.
            var result = new SavedGameMetadata(game.Filename, incoming.Description, incoming.Played, incoming.ModifiedUtc, stored.Version) { IsOpen = false };
            Answer(() => callback(SavedGameStatus.Success, result));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("LocalGameServices - CommitUpdate() " + game.Filename + ": " + e.Message);
            Answer(() => callback(SavedGameStatus.InternalError, null));
        }
    }

    /// <summary>
    /// Callers check the name with SafeName first; nothing is checked here.
    /// </summary>
    private string GamePath(string name) => Path.Combine(folder, "savedgames", name + ".json");

    /// <summary>
    /// Gives an empty game at version 0 when there is no file or its content is unusable, and
    /// throws IOException when the file cannot be read. Callers can therefore rely on a non-null
    /// Current.
    /// </summary>
    private StoredGame LoadGame(string name)
    {
        var path = GamePath(name);
        // Not read is not corrupt: the call fails and the file stays for a later one.
        if (!StoredFile.TryReadText(path, out var text, out var unreadable)) throw new IOException("cannot read " + path + ": " + unreadable);
        if (text == null) return new StoredGame { Current = { ModifiedUtc = WallClock.UtcNow } };
        try
        {
            // The version and the current object are required, and their absence is handled like
            // broken JSON by the catch below. A missing or null conflict is normal and means there
            // is none.
            var root = JsonNode.Parse(text) as JsonObject ?? throw new JsonException("not an object");
            return new StoredGame
            {
                Version = root["version"] is JsonValue version ? version.GetValue<long>() : throw new JsonException("no version"),
                Current = ReadVersion(root["current"] as JsonObject ?? throw new JsonException("no current version")),
                Conflict = root["conflict"] is JsonObject c ? ReadVersion(c) : null,
            };
        }
        catch (Exception e) when (IsBadFile(e))
        {
            // Keep the unreadable file aside rather than overwrite the player's only copy; if that fails, so does the call.
            var aside = KeptAside.Keep(path, move: true);
            Log.Warning("LocalGameServices - the saved game " + name + " is unreadable, kept as " + aside + ": " + e.Message);
            return new StoredGame { Current = { ModifiedUtc = WallClock.UtcNow } };
        }
    }

    /// <summary>
    /// Absent fields get defaults, for example a played time of 0. A field of the wrong type or
    /// format throws instead, and LoadGame then puts the whole file aside, even if only the
    /// conflict is damaged.
    /// </summary>
    private static StoredVersion ReadVersion(JsonObject o) => new()
    {
        Description = o["description"]?.GetValue<string>() ?? "",
        Played = PlayedTime(o["playedTimeMs"]?.GetValue<long>() ?? 0),
        ModifiedUtc = DateTime.Parse(o["modifiedUtc"]?.GetValue<string>() ?? "2000-01-01T00:00:00Z", CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal),
        Data = Convert.FromBase64String(o["data"]?.GetValue<string>() ?? ""),
    };

    // A time no TimeSpan can hold, or below zero, is a malformed file, not a crash.
    private static TimeSpan PlayedTime(long ms) =>
        ms >= 0 && ms <= (long)TimeSpan.MaxValue.TotalMilliseconds
            ? TimeSpan.FromMilliseconds(ms)
            : throw new FormatException("played time " + ms + " ms is out of range");

    /// <summary>
    /// The keys and formats must match ReadVersion. Played time is cut to whole milliseconds, while
    /// the "o" date format keeps full precision, so comparing ModifiedUtc still works after a
    /// reload.
    /// </summary>
    private static JsonObject WriteVersion(StoredVersion v) => new()
    {
        ["description"] = v.Description,
        ["playedTimeMs"] = (long)v.Played.TotalMilliseconds,
        ["modifiedUtc"] = v.ModifiedUtc.ToString("o", CultureInfo.InvariantCulture),
        ["data"] = Convert.ToBase64String(v.Data),
    };

    /// <summary>
    /// Replaces the whole file, so the game passed in must be complete, including a conflict that
    /// is still waiting. LoadGame does not read the name back; the file name identifies the game.
    /// </summary>
    private void SaveGame(string name, StoredGame g)
    {
        var root = new JsonObject
        {
            ["name"] = name,
            ["version"] = g.Version,
            ["current"] = WriteVersion(g.Current),
            ["conflict"] = g.Conflict == null ? null : WriteVersion(g.Conflict),
        };
        AtomicFile.WriteAllText(GamePath(name), root.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
    }

    // ---------- leaderboards ----------

    private string BoardPath(string id) => Path.Combine(folder, "leaderboards", id + ".json");

    public void ReportScore(long score, string leaderboardId, ScoreProof? proof, Action<bool> callback)
    {
        if (!IsAuthenticated || !SafeName().IsMatch(leaderboardId ?? "")) { Answer(() => callback(false)); return; }
        try
        {
            var entries = LoadBoard(leaderboardId!);
            // The rank 0 is only a placeholder: Rank numbers the entries from their order. Earlier
            // scores of the same player stay in the list.
            entries.Add(new LeaderboardEntry(0, playerId, PlayerName, score, WallClock.UtcNow));
            var kept = Rank(entries).Take(KeptScores).ToList();
            var array = new JsonArray();
            // The rank is left out of the file, since it is worked out again after each load.
            foreach (var e in kept)
                array.Add((JsonNode)new JsonObject
                {
                    ["playerId"] = e.PlayerId, ["playerName"] = e.PlayerName, ["score"] = e.Score,
                    ["dateUtc"] = e.DateUtc.ToString("o", CultureInfo.InvariantCulture),
                });
            AtomicFile.WriteAllText(BoardPath(leaderboardId!), array.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
            Answer(() => callback(true));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("LocalGameServices - ReportScore() " + leaderboardId + ": " + e.Message);
            Answer(() => callback(false));
        }
    }

    /// <summary>
    /// Works without sign-in. A refused id or a failed read gives an empty list, so the callback
    /// cannot tell these from a board without scores; a negative count is treated as 0.
    /// </summary>
    public void LoadTopScores(string leaderboardId, int count, Action<IReadOnlyList<LeaderboardEntry>> callback)
    {
        IReadOnlyList<LeaderboardEntry> top = [];
        if (SafeName().IsMatch(leaderboardId ?? ""))
        {
            try { top = Rank(LoadBoard(leaderboardId!)).Take(Math.Max(0, count)).ToList(); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Error("LocalGameServices - LoadTopScores() " + e.Message); }
        }
        Answer(() => callback(top));
    }

    public void ShowLeaderboard(string leaderboardId)
    {
        LoadTopScores(leaderboardId, 10, top =>
        {
            // The viewer is looked up when the answer arrives, so one set after the call but
            // before delivery is still used.
            if (LeaderboardViewer == null) Log.Warning("LocalGameServices - ShowLeaderboard() no viewer is set");
            else LeaderboardViewer(leaderboardId, top);
        });
    }

    /// <summary>
    /// Scores of 50 at 10:00, 50 at 09:00 and 70 come out as 70 (rank 1), 50 from 09:00 (rank 2)
    /// and 50 from 10:00 (rank 3): equal scores get separate ranks, the earlier one first.
    /// </summary>
    private static IEnumerable<LeaderboardEntry> Rank(IEnumerable<LeaderboardEntry> entries) =>
        entries.OrderByDescending(e => e.Score).ThenBy(e => e.DateUtc).Select((e, i) => e with { Rank = i + 1 });

    /// <summary>
    /// Returns entries in file order with rank 0, or an empty list when there is no file. Read
    /// errors pass to the caller and leave the file in place; only unusable content is moved aside.
    /// </summary>
    private List<LeaderboardEntry> LoadBoard(string id)
    {
        var path = BoardPath(id);
        var list = new List<LeaderboardEntry>();
        if (!File.Exists(path)) return list;
        try
        {
            foreach (var n in JsonNode.Parse(File.ReadAllText(path)) as JsonArray ?? throw new JsonException("not a list"))
            {
                // List items that are not objects are skipped, but a wrong type inside an object
                // rejects the whole board.
                if (n is not JsonObject o) continue;
                list.Add(new LeaderboardEntry(0, o["playerId"]?.GetValue<string>() ?? "", o["playerName"]?.GetValue<string>() ?? "",
                    o["score"]?.GetValue<long>() ?? 0,
                    DateTime.Parse(o["dateUtc"]?.GetValue<string>() ?? "2000-01-01T00:00:00Z", CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal)));
            }
        }
        catch (Exception e) when (IsBadFile(e) && e is not IOException and not UnauthorizedAccessException)
        {
            var aside = KeptAside.Keep(path, move: true);
            Log.Warning("LocalGameServices - the leaderboard " + id + " is unreadable, kept as " + aside + ": " + e.Message);
            // Drops what was read before the bad entry: if the third score is text, the first two
            // go as well, and the next reported score starts a new board.
            list.Clear();
        }
        return list;
    }

    // ---------- answers on the next frame ----------

    private void Answer(Action answer) => answers.Post(answer);
}
