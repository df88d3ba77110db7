using System.Globalization;
using System.Text;
using Talvoro.Platform;

namespace Quorrin;

/// <summary>
/// Sign-in, the saved game "default" and the endless leaderboard over the game services SDK. One save runs
/// at a time: a save asked for while one runs is dropped (the next run end saves again).
/// </summary>
public sealed class GameServicesAuthentication : IAuthentication
{
    public const string saveFilename = "default";

    private readonly IGameServices services;
    private Action<string>? authCallback;
    private Action<UserData?>? loadDataCallback;
    /// <summary>
    /// The saved game last opened by a load or a save; SaveData reuses it while it is still open
    /// and so skips opening it again.
    /// </summary>
    private SavedGameMetadata? currentSavedGame;
    private bool isAuthenticated;
    private bool isSaving;
    /// <summary>
    /// Holds a reference, not a snapshot: the record is serialised once the saved game is open, so
    /// changes made before then are saved too.
    /// </summary>
    private UserData? savingData;

    public GameServicesAuthentication(IGameServices services) { this.services = services; }

    public bool IsSaving => isSaving;

    public void Login(Action<string> callback, bool silent)
    {
        authCallback = callback;
        services.Authenticate(silent, (success, error) =>
        {
            Log.Info("AuthManager - OnAuthResult() success={0} error={1}", success, error);
            // Set before the callback runs, so the callback can already load or save. A later
            // failed login turns it off again.
            isAuthenticated = success;
            var cb = authCallback;
            // Cleared before the call, so a login started from inside the callback keeps its own
            // callback.
            authCallback = null;
            // The device id stands in when sign-in fails and also when the player id is empty. The
            // caller therefore cannot tell from the id whether sign-in worked; IsAuthenticated
            // tells it.
            cb?.Invoke(success && services.PlayerId.Length > 0 ? services.PlayerId : Application.DeviceUniqueIdentifier);
        });
    }

    public bool IsAuthenticated() => isAuthenticated;

    public void SaveData(UserData data)
    {
        if (isSaving) { Log.Warning("GooglePlayGamesAuthentication - SaveData() already saving..."); return; }
        if (!isAuthenticated) { Log.Warning("GooglePlayGamesAuthentication - SaveData() not authenticated..."); return; }
        Log.Info("GooglePlayGamesAuthentication - SaveData()");
        savingData = data;
        // Set before the services are called, because their answer clears it and may come before
        // the call returns.
        isSaving = true;
        // A save that fails on the way, however it fails, ends here: the next save must not find one running.
        try
        {
            // An open saved game goes straight to the writing step, with the status that a
            // successful opening would have given.
            if (currentSavedGame is { IsOpen: true }) OnSavedGameOpenedForSaving(SavedGameStatus.Success, currentSavedGame);
            else services.OpenSavedGame(saveFilename, OnSavedGameOpenedForSaving);
        }
        catch (Exception e)
        {
            isSaving = false;
            Log.Error("GooglePlayGamesAuthentication - SaveData() failed: " + e.Message, e);
        }
    }

    private void OnSavedGameOpenedForSaving(SavedGameStatus status, SavedGameMetadata? game)
    {
        Log.Info("GooglePlayGamesAuthentication - OnSavedGameOpenedForSaving() status={0}", status);
        // Each way out of this method other than a started commit must clear isSaving, or all
        // later saves would be refused.
        if (status != SavedGameStatus.Success || game == null || savingData == null) { isSaving = false; return; }
        try
        {
            var bytes = ToBytes(savingData);
            currentSavedGame = game;
            var description = "Saved game at " + DateTime.Now.ToString(CultureInfo.CurrentCulture);
            // TimeSpan.FromSeconds throws on NaN and on values beyond its range. Non-finite, zero
            // and negative times therefore become zero, and huge ones are capped at half the
            // maximum, well clear of rounding at the limit.
            var played = float.IsFinite(savingData.TotalPlayTime) && savingData.TotalPlayTime > 0
                ? TimeSpan.FromSeconds(Math.Min(savingData.TotalPlayTime, TimeSpan.MaxValue.TotalSeconds / 2))
                : TimeSpan.Zero;
            // isSaving stays set after this call; OnSavedGameWritten clears it.
            services.CommitUpdate(game, played, description, bytes, OnSavedGameWritten);
        }
        catch (Exception e)
        {
            isSaving = false;
            Log.Error("GooglePlayGamesAuthentication - OnSavedGameOpenedForSaving() the save failed: " + e.Message, e);
        }
    }

    private void OnSavedGameWritten(SavedGameStatus status, SavedGameMetadata? game)
    {
        Log.Info("GooglePlayGamesAuthentication - OnSavedGameWritten() status={0}", status);
        // Cleared whatever the status, so a failed write is only logged and the next SaveData can
        // try again.
        isSaving = false;
    }

    /// <summary>
    /// The saved game holds the progress JSON as UTF-8, the encoding it is read back with; an ASCII-only
    /// text gives the same bytes either way, and a level name with accents survives the round trip.
    /// </summary>
    public static byte[] ToBytes(UserData data) => Encoding.UTF8.GetBytes(System.Text.Json.JsonSerializer.Serialize(data, ProgressJson.Default.UserData));

    /// <summary>
    /// Two copies of the saved progress made one by the progress's own merge (best scores, each device's counts):
    /// what either machine won is in the result. A copy that is not progress gives way to the other.
    /// </summary>
    public static byte[] MergeSaved(byte[] server, byte[] local)
    {
        var theirs = server.Length == 0 ? null : UserData.Parse(Encoding.UTF8.GetString(server), "the server's copy");
        var mine = local.Length == 0 ? null : UserData.Parse(Encoding.UTF8.GetString(local), "this machine's copy");
        if (theirs == null) return local;
        if (mine == null) return server;
        mine.Merge(theirs);
        return ToBytes(mine);
    }

    public void LoadData(Action<UserData?> callback)
    {
        if (!isAuthenticated)
        {
            Log.Warning("GooglePlayGamesAuthentication - LoadData() not authenticated...");
            callback(null);
            return;
        }
        Log.Info("GooglePlayGamesAuthentication - LoadData()");
        loadDataCallback = callback;
        services.OpenSavedGame(saveFilename, OnSavedGameOpenedForLoading);
    }

    private void OnSavedGameOpenedForLoading(SavedGameStatus status, SavedGameMetadata? game)
    {
        Log.Info("GooglePlayGamesAuthentication - OnSavedGameOpenedForLoading() status={0}", status);
        if (status != SavedGameStatus.Success || game == null) { AnswerLoad(null); return; }
        // Remembered so that a save after this load can use the same saved game.
        currentSavedGame = game;
        services.ReadSavedGame(game, OnSavedGameDataRead);
    }

    private void OnSavedGameDataRead(SavedGameStatus status, byte[]? data)
    {
        Log.Info("GooglePlayGamesAuthentication - OnSavedGameDataRead() status={0}", status);
        if (status != SavedGameStatus.Success || data == null) { AnswerLoad(null); return; }
        var text = Encoding.UTF8.GetString(data);
        Log.Info("GooglePlayGamesAuthentication - OnSavedGameDataRead() savedData={0}", text);
        // A blank saved game counts as no progress and is answered with null, without the error
        // logged for text that cannot be parsed.
        if (text.Trim().Length == 0) { AnswerLoad(null); return; }
        var record = UserData.Parse(text, "the saved game");
        if (record == null) Log.Error("GooglePlayGamesAuthentication - OnSavedGameOpened() the saved game is not a progress record");
        AnswerLoad(record);
    }

    private void AnswerLoad(UserData? record)
    {
        // The field is emptied before the call, so the callback can start another load without its
        // new callback being wiped, and each request is answered at most once.
        var cb = loadDataCallback;
        loadDataCallback = null;
        cb?.Invoke(record);
    }

    public void SaveEndlessModeScore(int score, Replay? run)
    {
        if (!isAuthenticated) return;
        Log.Info("GooglePlayGamesAuthentication - SaveEndlessModeScore() score={0}", score);
        // The run's day is the day its track was laid for: a run over midnight still counts on the board of its track.
        var proof = run is { IsEndless: true } && run.Score == score ? new ScoreProof(run.Write(), WallClock.DayNumber(run.RecordedUtc)) : null;
        services.ReportScore(score, GameServicesOptions.Current.EndlessLeaderboardId, proof,
            ok => Log.Info("GooglePlayGamesAuthentication - OnEndlessModeScoreSaved() success={0}", ok));
    }

    public void OpenEndlessModeLeaderboard()
    {
        if (!isAuthenticated) return;
        Log.Info("GooglePlayGamesAuthentication - OpenEndlessModeLeaderboard()");
        services.ShowLeaderboard(GameServicesOptions.Current.EndlessLeaderboardId);
    }
}
