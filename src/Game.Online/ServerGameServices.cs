using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

using Talvoro.Platform;

namespace Quorrin.Online;

/// <summary>
/// Game services on the studio's server: sign-in gives this machine a player and a token, saved games and
/// leaderboards live on the server. Every call runs in the background and answers on a later frame. While the
/// server cannot be reached the game plays on: a saved game is read from the last copy seen, a commit and a score
/// wait in the data folder and go when the server is back. Saves are versioned: a commit made on a version another
/// machine has committed over since is answered 409, and the commit is merged with the server's copy by the game's
/// own merge and sent again, so no machine's progress is lost whatever the order the machines sync in.
/// </summary>
public sealed class ServerGameServices(Func<byte[], byte[], byte[]>? mergeSaves = null) : IGameServices
{
    /// <summary>Tries of one commit against copies that keep changing under it before it waits for the next flush.</summary>
    private const int MergeTries = 5;
    private readonly FrameAnswers answers = new("ServerGameServices");
    private readonly SemaphoreSlim saveGate = new(1, 1);
    /// <summary>
    /// The server folder of the data folder these services were made for: everything they keep goes there, and
    /// their requests go with the token kept there, whichever data folder is in use when an answer comes.
    /// </summary>
    private readonly string folder = GameServer.Folder;
    private bool flushRegistered;

    public bool IsAuthenticated { get; private set; }
    public string PlayerId => IsAuthenticated ? Session?.PlayerId ?? "" : "";
    public string PlayerName => Session?.Name ?? "";

    /// <summary>The check of a saved token with the server, started by the last sign-in from it (done when there is none).</summary>
    public Task Refreshing { get; private set; } = Task.CompletedTask;

    private ServerSession? Session => GameServer.SessionIn(folder);
    private string MirrorPath(string name) => Path.Combine(folder, "saves", name + ".json");
    private string ScoresPath => Path.Combine(folder, "outbox", "scores.jsonl");
    private string BoardPath(string id) => Path.Combine(folder, "boards", id + ".json");

    /// <summary>A request signed with this player's token.</summary>
    private Task<ServerReply> SendAsync(HttpMethod method, string path, JsonNode? body = null) =>
        GameServer.SendAsync(method, path, body, Session?.Token);

    // ---------- sign-in ----------

    public void Authenticate(bool silent, Action<bool, string?> callback)
    {
        RegisterFlush();
        if (Session is { } known)
        {
            // Signed in before: play at once, and check the token in the background.
            IsAuthenticated = true;
            answers.Post(() => callback(true, null));
            Refreshing = Task.Run(() => RefreshAsync(known));
            return;
        }
        _ = Task.Run(async () =>
        {
            var (ok, error) = await SignInAsync(null).ConfigureAwait(false);
            IsAuthenticated = ok;
            answers.Post(() => callback(ok, error));
        });
    }

    /// <summary>Signs in as a new player in place of <paramref name="replacing"/> (null: none yet).</summary>
    private async Task<(bool, string?)> SignInAsync(ServerSession? replacing)
    {
        var reply = await GameServer.SendAsync(HttpMethod.Post, "/v1/players", null, null).ConfigureAwait(false);
        if (reply.Ok && reply.Json is { } o && SessionOf(o) is { } s)
        {
            // A sign-in or a link made while this one was on its way is newer: it stays, and this player goes unused.
            if (!GameServer.Replace(folder, replacing, s)) return (Session != null, null);
            Log.Info("ServerGameServices - signed in as " + s.PlayerId);
            return (true, null);
        }
        Log.Warning("ServerGameServices - sign-in failed: " + reply.Error);
        return (false, reply.Error ?? "the server's answer is not a sign-in");
    }

    private static ServerSession? SessionOf(JsonObject o)
    {
        try
        {
            var id = o["playerId"]?.GetValue<string>();
            var token = o["token"]?.GetValue<string>();
            return string.IsNullOrEmpty(id) || string.IsNullOrEmpty(token) ? null : new ServerSession(id, token, DisplayName.Cut(o["name"]?.GetValue<string>()));
        }
        catch (InvalidOperationException) { return null; }
    }

    /// <summary>Checks the token of <paramref name="known"/>; what it learns changes that session only, never a newer one.</summary>
    private async Task RefreshAsync(ServerSession known)
    {
        var reply = await GameServer.SendAsync(HttpMethod.Get, "/v1/players/me", null, known.Token).ConfigureAwait(false);
        if (reply.Ok && reply.Json?["name"] is JsonValue n && n.TryGetValue<string>(out var sent) && DisplayName.Cut(sent) is var name && name != known.Name)
            GameServer.Replace(folder, known, known with { Name = name });
        else if (reply.Status == 401 && Session == known)
        {
            // The token is no longer valid (the server was reset): a new player; the local progress stays.
            Log.Warning("ServerGameServices - the server no longer knows this machine's token, signing in again");
            await SignInAsync(known).ConfigureAwait(false);
        }
    }

    // ---------- display name and link codes ----------

    /// <summary>A text field of an answer; null when it is missing or not a text (an answer of another shape is no answer).</summary>
    private static string? TextOf(JsonObject? o, string key) => o?[key] is JsonValue v && v.TryGetValue<string>(out var text) ? text : null;

    /// <summary>Sets the display name; answers the name kept, or null and the server's reason.</summary>
    public void SetName(string name, Action<string?, string?> callback) => _ = Task.Run(async () =>
    {
        var asked = Session;
        var reply = await GameServer.SendAsync(HttpMethod.Put, "/v1/players/me/name", new JsonObject { ["name"] = name }, asked?.Token).ConfigureAwait(false);
        if (reply.Ok && TextOf(reply.Json, "name") is { } sent && asked != null)
        {
            var kept = DisplayName.Cut(sent);
            // The name is the player's: it goes on the session kept now when that is still the player's token.
            if (Session is { } now && now.Token == asked.Token) GameServer.Replace(folder, now, now with { Name = kept });
            answers.Post(() => callback(kept, null));
        }
        else answers.Post(() => callback(null, reply.Error ?? "no answer"));
    });

    /// <summary>Asks for a code that signs another machine in as this player; answers the code and its expiry, or the reason.</summary>
    public void RequestLinkCode(Action<string?, DateTime, string?> callback) => _ = Task.Run(async () =>
    {
        var reply = await SendAsync(HttpMethod.Post, "/v1/players/me/link-code").ConfigureAwait(false);
        var o = reply.Ok ? reply.Json : null;
        var code = TextOf(o, "code");
        var expires = o?["expiresUtc"] is JsonValue v && v.TryGetValue<DateTime>(out var e) ? e : default;
        answers.Post(() => callback(code, expires, code == null ? reply.Error ?? "no answer" : null));
    });

    /// <summary>Signs this machine in as the player who showed <paramref name="code"/>; answers success and the reason.</summary>
    public void Link(string code, Action<bool, string?> callback) => _ = Task.Run(async () =>
    {
        var asked = Session;
        var reply = await GameServer.SendAsync(HttpMethod.Post, "/v1/players/link", new JsonObject { ["code"] = code }, asked?.Token).ConfigureAwait(false);
        if (reply.Ok && reply.Json is { } o && SessionOf(o) is { } s)
        {
            // The server has let the token sent go for this one: nothing older may stay in its place.
            GameServer.KeepIn(folder, s);
            // The saved games seen were the old player's.
            try { if (Directory.Exists(Path.Combine(folder, "saves"))) Directory.Delete(Path.Combine(folder, "saves"), true); }
            catch (IOException e) { Log.Warning("ServerGameServices - Link() old copies stay: " + e.Message); }
            Log.Info("ServerGameServices - this machine now plays as " + s.PlayerId);
            answers.Post(() => callback(true, null));
        }
        else answers.Post(() => callback(false, reply.Error ?? "no answer"));
    });

    // ---------- devices and the player's online data ----------

    /// <summary>One machine signed in as this player: its id, when it signed in, when it was last used, and whether it is this one.</summary>
    public sealed record Device(string Id, DateTime SinceUtc, DateTime LastUsedUtc, bool Current);

    /// <summary>The machines signed in as this player; null and the reason when the server cannot say.</summary>
    public void LoadDevices(Action<IReadOnlyList<Device>?, string?> callback) => _ = Task.Run(async () =>
    {
        var reply = await SendAsync(HttpMethod.Get, "/v1/players/me/devices").ConfigureAwait(false);
        List<Device>? devices = null;
        if (reply.Taken && reply.Json?["devices"] is JsonArray list)
        {
            devices = new List<Device>();
            // A few machines is what a player has; an answer of hundreds is not read further.
            foreach (var d in list.Take(50))
            {
                if (d is not JsonObject o || TextOf(o, "id") is not { Length: > 0 and <= 64 } id) continue;
                DateTime When(string key) => o[key] is JsonValue v && v.TryGetValue<DateTime>(out var t) ? t : default;
                devices.Add(new Device(id, When("createdUtc"), When("lastUsedUtc"), o["current"] is JsonValue c && c.TryGetValue<bool>(out var cur) && cur));
            }
        }
        answers.Post(() => callback(devices, devices == null ? reply.Error ?? "no answer" : null));
    });

    /// <summary>Signs one of this player's other machines out; answers success and the reason.</summary>
    public void RevokeDevice(string id, Action<bool, string?> callback) => _ = Task.Run(async () =>
    {
        var safe = id.Length is > 0 and <= 64 && id.All(char.IsAsciiHexDigit);
        var reply = safe ? await SendAsync(HttpMethod.Delete, "/v1/players/me/devices/" + id).ConfigureAwait(false) : new ServerReply(0, "", "not a device id");
        answers.Post(() => callback(reply.Taken, reply.Taken ? null : reply.Error ?? "no answer"));
    });

    /// <summary>
    /// Deletes every row of this player on the server. Once it is done, this machine forgets the player too: its
    /// session, the server copies and what waited to be sent for it; the game's own progress on this machine stays,
    /// and the next start signs in as a new player.
    /// </summary>
    public void DeleteOnlineData(Action<bool, string?> callback) => _ = Task.Run(async () =>
    {
        var asked = Session;
        var reply = await GameServer.SendAsync(HttpMethod.Delete, "/v1/players/me", null, asked?.Token).ConfigureAwait(false);
        if (asked == null || !reply.Taken || reply.Json?["deleted"] is not JsonValue d || !d.TryGetValue<bool>(out var deleted) || !deleted)
        {
            answers.Post(() => callback(false, reply.Error ?? "no answer"));
            return;
        }
        await saveGate.WaitAsync().ConfigureAwait(false);
        try
        {
            IsAuthenticated = false;
            GameServer.SignOut(folder, asked.Token);
            foreach (var dir in new[] { "saves", "outbox", "boards" })
            {
                var path = Path.Combine(folder, dir);
                try { if (Directory.Exists(path)) Directory.Delete(path, true); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning("ServerGameServices - DeleteOnlineData() " + path + " stays: " + e.Message); }
            }
        }
        finally { saveGate.Release(); }
        Log.Info("ServerGameServices - the player's online data is deleted");
        answers.Post(() => callback(true, null));
    });

    // ---------- saved games ----------

    private sealed record Mirror(long Version, long PlayedMs, string Description, byte[] Data, bool Pending, long BaseVersion);

    private Mirror? ReadMirror(string name)
    {
        try
        {
            var path = MirrorPath(name);
            if (!File.Exists(path) || JsonNode.Parse(File.ReadAllText(path)) is not JsonObject o) return null;
            return new Mirror(o["version"]!.GetValue<long>(), o["playedMs"]!.GetValue<long>(), o["description"]?.GetValue<string>() ?? "",
                Convert.FromBase64String(o["data"]?.GetValue<string>() ?? ""), o["pending"]?.GetValue<bool>() ?? false, o["baseVersion"]?.GetValue<long>() ?? 0);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Text.Json.JsonException or InvalidOperationException or FormatException or NullReferenceException)
        {
            Log.Warning("ServerGameServices - the copy of " + name + " is unreadable: " + e.Message);
            return null;
        }
    }

    private void WriteMirror(string name, Mirror m) =>
        AtomicFile.WriteAllText(MirrorPath(name), new JsonObject
        {
            ["version"] = m.Version, ["playedMs"] = m.PlayedMs, ["description"] = m.Description,
            ["data"] = Convert.ToBase64String(m.Data), ["pending"] = m.Pending, ["baseVersion"] = m.BaseVersion,
        }.ToJsonString());

    private static bool SafeName(string? name) =>
        name is { Length: > 0 and <= 64 } && name.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-');

    public void OpenSavedGame(string name, Action<SavedGameStatus, SavedGameMetadata?> callback)
    {
        if (!IsAuthenticated) { answers.Post(() => callback(SavedGameStatus.NotAuthenticated, null)); return; }
        if (!SafeName(name)) { answers.Post(() => callback(SavedGameStatus.BadInputError, null)); return; }
        _ = Task.Run(async () =>
        {
            var (status, meta) = await OpenAsync(name).ConfigureAwait(false);
            answers.Post(() => callback(status, meta));
        });
    }

    private async Task<(SavedGameStatus, SavedGameMetadata?)> OpenAsync(string name)
    {
        await saveGate.WaitAsync().ConfigureAwait(false);
        try
        {
            // A commit still waiting goes first, so what is read back is settled by the server.
            await PushPendingAsync(name).ConfigureAwait(false);
            var mirror = ReadMirror(name);
            if (mirror is { Pending: true })
                return (SavedGameStatus.Success, new SavedGameMetadata(name, mirror.Description, TimeSpan.FromMilliseconds(mirror.PlayedMs), WallClock.UtcNow, mirror.BaseVersion));
            var reply = await SendAsync(HttpMethod.Get, "/v1/saves/" + name).ConfigureAwait(false);
            if (reply.Unreachable)
            {
                Log.Warning("ServerGameServices - OpenSavedGame() the server is away, using the last copy of " + name);
                var v = mirror?.Version ?? 0;
                return (SavedGameStatus.Success, new SavedGameMetadata(name, mirror?.Description ?? "", TimeSpan.FromMilliseconds(mirror?.PlayedMs ?? 0), WallClock.UtcNow, v));
            }
            if (reply.Status == 401) return (SavedGameStatus.NotAuthenticated, null);
            if (!reply.Ok || reply.Json is not { } o) return (SavedGameStatus.InternalError, null);
            var fresh = new Mirror(o["version"]?.GetValue<long>() ?? 0, o["playedTimeMs"]?.GetValue<long>() ?? 0, o["description"]?.GetValue<string>() ?? "",
                Convert.FromBase64String(o["data"]?.GetValue<string>() ?? ""), false, 0);
            WriteMirror(name, fresh);
            return (SavedGameStatus.Success, new SavedGameMetadata(name, fresh.Description, TimeSpan.FromMilliseconds(fresh.PlayedMs), WallClock.UtcNow, fresh.Version));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or InvalidOperationException or System.Text.Json.JsonException)
        {
            Log.Error("ServerGameServices - OpenSavedGame() " + name + ": " + e.Message);
            return (SavedGameStatus.InternalError, null);
        }
        finally { saveGate.Release(); }
    }

    public void ReadSavedGame(SavedGameMetadata game, Action<SavedGameStatus, byte[]?> callback)
    {
        if (!IsAuthenticated) { answers.Post(() => callback(SavedGameStatus.NotAuthenticated, null)); return; }
        if (game == null || !game.IsOpen || !SafeName(game.Filename)) { answers.Post(() => callback(SavedGameStatus.BadInputError, null)); return; }
        var data = ReadMirror(game.Filename)?.Data ?? [];
        answers.Post(() => callback(SavedGameStatus.Success, data));
    }

    public void CommitUpdate(SavedGameMetadata game, TimeSpan playedTime, string description, byte[] data, Action<SavedGameStatus, SavedGameMetadata?> callback)
    {
        if (!IsAuthenticated) { answers.Post(() => callback(SavedGameStatus.NotAuthenticated, null)); return; }
        if (game == null || !game.IsOpen || !SafeName(game.Filename) || data == null) { answers.Post(() => callback(SavedGameStatus.BadInputError, null)); return; }
        game.IsOpen = false;
        var name = game.Filename;
        _ = Task.Run(async () =>
        {
            await saveGate.WaitAsync().ConfigureAwait(false);
            try
            {
                // The server's copy this commit is made on joins it first: a win another machine sent and this game has
                // not taken in yet is kept.
                var seen = ReadMirror(name);
                var onSeen = seen is { Pending: false } && seen.Version == game.Version && seen.Version > 0;
                var bytes = onSeen ? Merge(seen!.Data, data) : data;
                var played = Math.Max((long)playedTime.TotalMilliseconds, onSeen ? seen!.PlayedMs : 0);
                // Kept first: if the server is away, this commit goes later.
                WriteMirror(name, new Mirror(game.Version, played, description ?? "", bytes, true, game.Version));
                await PushPendingAsync(name).ConfigureAwait(false);
                var result = new SavedGameMetadata(name, description ?? "", playedTime, WallClock.UtcNow, ReadMirror(name)?.Version ?? game.Version) { IsOpen = false };
                answers.Post(() => callback(SavedGameStatus.Success, result));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error("ServerGameServices - CommitUpdate() " + name + ": " + e.Message);
                answers.Post(() => callback(SavedGameStatus.InternalError, null));
            }
            finally { saveGate.Release(); }
        });
    }

    /// <summary>The game's merge of the server's copy with this machine's; without one, this machine's copy.</summary>
    private byte[] Merge(byte[] server, byte[] local)
    {
        if (mergeSaves == null) return local;
        try { return mergeSaves(server, local); }
        catch (Exception e)
        {
            Log.Error("ServerGameServices - the saved games cannot be merged, this machine's copy is sent: " + e.Message);
            return local;
        }
    }

    /// <summary>
    /// Sends the waiting commit of <paramref name="name"/>, if any; false when the server was not reached. A commit on
    /// a version that is no longer the server's (409) reads the server's copy, merges and tries again; a game that
    /// gave no merge takes the copy played longer whole.
    /// </summary>
    private async Task<bool> PushPendingAsync(string name)
    {
        for (var attempt = 0; attempt < MergeTries; attempt++)
        {
            var m = ReadMirror(name);
            if (m is not { Pending: true }) return true;
            var reply = await SendAsync(HttpMethod.Put, "/v1/saves/" + name, new JsonObject
            {
                ["baseVersion"] = m.BaseVersion, ["playedTimeMs"] = m.PlayedMs, ["description"] = m.Description, ["data"] = Convert.ToBase64String(m.Data),
            }).ConfigureAwait(false);
            if (reply.Unreachable || reply.Status is 401 or 429 or >= 500) return false;
            if (reply.Status == 409)
            {
                var read = await SendAsync(HttpMethod.Get, "/v1/saves/" + name).ConfigureAwait(false);
                if (!read.Ok || read.Json is not { } current) return false;
                var version = current["version"]?.GetValue<long>() ?? 0;
                var played = current["playedTimeMs"]?.GetValue<long>() ?? 0;
                var theirs = Convert.FromBase64String(current["data"]?.GetValue<string>() ?? "");
                var merged = mergeSaves != null ? Merge(theirs, m.Data) : played > m.PlayedMs ? theirs : m.Data;
                Log.Info("ServerGameServices - the saved game {0} changed on the server (version {1}): merged and sent again", name, version);
                WriteMirror(name, m with { Data = merged, PlayedMs = Math.Max(played, m.PlayedMs), BaseVersion = version, Version = version });
                continue;
            }
            if (reply.Refused)
            {
                // The copy stays here (and in the game's own store); the server will not take this one.
                Log.Warning("ServerGameServices - the server refused the saved game " + name + ": " + reply.Error);
                WriteMirror(name, m with { Pending = false });
                return true;
            }
            // An answer that is not the server's: the commit waits for the next round.
            if (!reply.Taken || reply.Json is not { } o) return false;
            WriteMirror(name, m with { Pending = false, Version = o["version"]?.GetValue<long>() ?? m.Version });
            return true;
        }
        return false;
    }

    private async Task<bool> FlushAsync()
    {
        var ok = true;
        var dir = Path.Combine(folder, "saves");
        if (Directory.Exists(dir))
            foreach (var file in Directory.GetFiles(dir, "*.json"))
            {
                var name = Path.GetFileNameWithoutExtension(file);
                if (!SafeName(name)) continue;
                await saveGate.WaitAsync().ConfigureAwait(false);
                try { ok &= await PushPendingAsync(name).ConfigureAwait(false); }
                finally { saveGate.Release(); }
            }
        return ok & await FlushScoresAsync().ConfigureAwait(false);
    }

    private void RegisterFlush()
    {
        if (flushRegistered) return;
        flushRegistered = true;
        GameServer.AddOutbox("gameservices", FlushAsync);
    }

    // ---------- leaderboards ----------

    public void ReportScore(long score, string leaderboardId, ScoreProof? proof, Action<bool> callback)
    {
        if (!IsAuthenticated || !SafeName(leaderboardId)) { answers.Post(() => callback(false)); return; }
        // Without a proof the score is of today, and the server refuses it: no board takes a score without its run.
        var day = proof?.SeedDay ?? WallClock.Today;
        var replay = proof?.Replay;
        _ = Task.Run(async () =>
        {
            var reply = await PostScoreAsync(leaderboardId, score, day, replay).ConfigureAwait(false);
            if (reply.Refused) SetScoreAside(leaderboardId, score, day, replay, reply.Error);
            if (!reply.Taken && !reply.Refused)
            {
                // Kept for later: the score still counts once the server is back (or answers as itself again).
                var error = JsonLinesFile.Append(ScoresPath, "score", leaderboardId, w =>
                {
                    w.WriteNumber("score", score);
                    w.WriteNumber("seedDay", day);
                    if (replay != null) w.WriteString("replay", replay);
                });
                answers.Post(() => callback(error == null));
                return;
            }
            answers.Post(() => callback(reply.Taken));
        });
    }

    private Task<ServerReply> PostScoreAsync(string board, long score, int seedDay, string? replay)
    {
        // A score counts only with its run: the server plays it on that day's track (an older day's on the all-time board only).
        var body = new JsonObject { ["score"] = score, ["seedDay"] = seedDay, ["replay"] = replay };
        return SendAsync(HttpMethod.Post, "/v1/leaderboards/" + board + "/scores", body);
    }

    private async Task<bool> FlushScoresAsync()
    {
        var sending = ScoresPath + ".sending";
        if (!JsonLinesFile.TakeForSending(ScoresPath, sending)) return true;
        var lines = JsonLinesFile.ReadLines(sending);
        for (var i = 0; i < lines.Count; i++)
        {
            JsonObject? o;
            try { o = JsonNode.Parse(lines[i]) as JsonObject; }
            catch (System.Text.Json.JsonException) { o = null; }
            if (o?["name"]?.GetValue<string>() is not { } board || o["score"] is not JsonValue sv || !SafeName(board)) continue;
            var reply = await PostScoreAsync(board, sv.GetValue<long>(), o["seedDay"]?.GetValue<int>() ?? 0, o["replay"]?.GetValue<string>()).ConfigureAwait(false);
            if (reply.Refused)
            {
                Log.Warning("ServerGameServices - a waiting score was refused, kept aside: " + reply.Error);
                AppendAside(lines[i]);
                continue;
            }
            if (!reply.Taken)
            {
                AtomicFile.WriteAllText(sending, string.Join('\n', lines.Skip(i)) + "\n");
                return false;
            }
        }
        File.Delete(sending);
        return true;
    }

    private string ScoresAsidePath => ScoresPath + ".refused";

    /// <summary>A score the server refused (its run does not make it, say) is kept aside, alone, never sent again by itself.</summary>
    private void SetScoreAside(string board, long score, int day, string? replay, string? why)
    {
        Log.Warning("ServerGameServices - ReportScore() refused, kept aside: " + why);
        var error = JsonLinesFile.Append(ScoresAsidePath, "score", board, w =>
        {
            w.WriteNumber("score", score);
            w.WriteNumber("seedDay", day);
            if (replay != null) w.WriteString("replay", replay);
        });
        if (error != null) Log.Warning("ServerGameServices - the refused score cannot be kept: " + error);
    }

    private void AppendAside(string line)
    {
        try
        {
            DataFolder.CheckWritable(ScoresAsidePath);
            Directory.CreateDirectory(Path.GetDirectoryName(ScoresAsidePath)!);
            File.AppendAllText(ScoresAsidePath, line + "\n");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning("ServerGameServices - the refused score cannot be kept: " + e.Message); }
    }

    public void LoadTopScores(string leaderboardId, int count, Action<IReadOnlyList<LeaderboardEntry>> callback)
    {
        if (!SafeName(leaderboardId)) { answers.Post(() => callback([])); return; }
        _ = Task.Run(async () =>
        {
            var n = Math.Clamp(count, 1, 100);
            var reply = await SendAsync(HttpMethod.Get, "/v1/leaderboards/" + leaderboardId + "/top?count=" + n.ToString(CultureInfo.InvariantCulture)).ConfigureAwait(false);
            IReadOnlyList<LeaderboardEntry> top;
            if (reply.Ok && Entries(reply.Text, n) is { } list)
            {
                top = list;
                // The board as taken, not as sent: a reply far larger than asked for is not kept.
                try { AtomicFile.WriteAllText(BoardPath(leaderboardId), BoardText(list)); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            }
            else
            {
                // Away: the last board seen.
                string? cached = null;
                try { if (File.Exists(BoardPath(leaderboardId))) cached = File.ReadAllText(BoardPath(leaderboardId)); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
                top = cached != null && Entries(cached, n) is { } old ? old : [];
            }
            answers.Post(() => callback(top));
        });
    }

    /// <summary>The player's own rank and best on the board; answers null when the player has none or the server is away.</summary>
    public void LoadPlayerScore(string leaderboardId, Action<LeaderboardEntry?> callback)
    {
        if (!IsAuthenticated || !SafeName(leaderboardId)) { answers.Post(() => callback(null)); return; }
        _ = Task.Run(async () =>
        {
            var reply = await SendAsync(HttpMethod.Get, "/v1/leaderboards/" + leaderboardId + "/me?around=0").ConfigureAwait(false);
            // Around 0 is the player's own row alone.
            var mine = reply.Ok ? Entries(reply.Text, 1)?.FirstOrDefault(e => e.PlayerId == PlayerId) : null;
            answers.Post(() => callback(mine is { PlayerId.Length: > 0 } m ? m : null));
        });
    }

    /// <summary>
    /// The first <paramref name="max"/> entries of a board answer, names cut to what the server keeps; whatever else
    /// the answer holds is not read into entries. Null when the answer is not a board.
    /// </summary>
    private static List<LeaderboardEntry>? Entries(string text, int max)
    {
        try
        {
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("entries", out var list) || list.ValueKind != JsonValueKind.Array)
                return null;
            var entries = new List<LeaderboardEntry>(Math.Min(max, list.GetArrayLength()));
            foreach (var e in list.EnumerateArray())
            {
                if (entries.Count >= max) break;
                if (e.ValueKind != JsonValueKind.Object) continue;
                entries.Add(new LeaderboardEntry((int)Number(e, "rank"), Cut(e, "playerId", 64), DisplayName.Cut(StringOf(e, "name")), Number(e, "score"),
                    e.TryGetProperty("dateUtc", out var d) && d.ValueKind != JsonValueKind.Null ? d.GetDateTime() : default));
            }
            return entries;
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException or JsonException)
        {
            Log.Warning("ServerGameServices - a leaderboard answer is malformed: " + e.Message);
            return null;
        }
    }

    private static long Number(JsonElement o, string name) =>
        o.TryGetProperty(name, out var v) && v.ValueKind != JsonValueKind.Null ? v.GetInt64() : 0;

    private static string StringOf(JsonElement o, string name) =>
        o.TryGetProperty(name, out var v) && v.ValueKind != JsonValueKind.Null ? v.GetString() ?? "" : "";

    /// <summary>A player id is the server's own short token; a longer one is no id of ours.</summary>
    private static string Cut(JsonElement o, string name, int max)
    {
        var text = StringOf(o, name);
        return text.Length <= max ? text : text[..max];
    }

    private static string BoardText(IEnumerable<LeaderboardEntry> entries)
    {
        var list = new JsonArray();
        foreach (var e in entries)
            list.Add((JsonNode)new JsonObject { ["rank"] = e.Rank, ["playerId"] = e.PlayerId, ["name"] = e.PlayerName, ["score"] = e.Score, ["dateUtc"] = e.DateUtc });
        return new JsonObject { ["entries"] = list }.ToJsonString();
    }

    /// <summary>A board as shown: its first entries, the player's own entry (null: none yet), and how long it runs ("none", "week", "month").</summary>
    public sealed record Board(IReadOnlyList<LeaderboardEntry> Top, LeaderboardEntry? Mine, string Season);

    /// <summary>Shows today's board and the all-time (or this season's) board, each with the player's rank; set by the game.</summary>
    public static Action<string, Board, Board>? BoardsViewer { get; set; }

    /// <summary>Entries of each board shown above the other (with its title and the player's rank, two fit one card).</summary>
    public const int BoardRows = 3;

    /// <summary>One board: the main one, or a day's (<paramref name="day"/>, days since 1970-01-01).</summary>
    private async Task<Board?> LoadBoardAsync(string board, int? day)
    {
        var dayQuery = day is { } d ? "&day=" + d.ToString(CultureInfo.InvariantCulture) : "";
        var top = await SendAsync(HttpMethod.Get, "/v1/leaderboards/" + board + "/top?count=" + BoardRows.ToString(CultureInfo.InvariantCulture) + dayQuery).ConfigureAwait(false);
        if (!top.Taken || Entries(top.Text, BoardRows) is not { } entries) return null;
        var season = top.Json?["season"] is JsonObject s && s["length"] is JsonValue l && l.TryGetValue<string>(out var length) ? length : "none";
        LeaderboardEntry? mine = null;
        if (IsAuthenticated)
        {
            var me = await SendAsync(HttpMethod.Get, "/v1/leaderboards/" + board + "/me?around=0" + dayQuery).ConfigureAwait(false);
            // An entry is a value: "none of mine" is an entry without a player, not null.
            var found = me.Taken ? Entries(me.Text, 1)?.FirstOrDefault(e => e.PlayerId == PlayerId) : null;
            mine = found is { PlayerId.Length: > 0 } m ? m : null;
        }
        return new Board(entries, mine, season);
    }

    public void ShowLeaderboard(string leaderboardId)
    {
        if (BoardsViewer is { } both && SafeName(leaderboardId))
        {
            _ = Task.Run(async () =>
            {
                var today = await LoadBoardAsync(leaderboardId, WallClock.Today).ConfigureAwait(false);
                var all = await LoadBoardAsync(leaderboardId, null).ConfigureAwait(false);
                if (today == null || all == null) { answers.Post(() => ShowOne(leaderboardId)); return; }
                answers.Post(() => both(leaderboardId, today, all));
            });
            return;
        }
        ShowOne(leaderboardId);
    }

    /// <summary>The main board alone (the last one seen, when the server is away).</summary>
    private void ShowOne(string leaderboardId)
    {
        LoadTopScores(leaderboardId, 10, top => LoadPlayerScore(leaderboardId, mine =>
        {
            var shown = top.ToList();
            // The player's own place when it is below the top shown.
            if (mine is { } m && shown.All(e => e.PlayerId != m.PlayerId)) shown.Add(m);
            if (LocalGameServices.LeaderboardViewer == null) Log.Warning("ServerGameServices - ShowLeaderboard() no viewer is set");
            else LocalGameServices.LeaderboardViewer(leaderboardId, shown);
        }));
    }
}
