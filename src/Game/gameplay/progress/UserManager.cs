using System.Text.Json;
using Talvoro.Cache;
using Talvoro.Platform;
using Talvoro.Tracker;
using Talvoro.Utilities;

namespace Quorrin;

/// <summary>
/// The player's progress: records every run start and end, keeps it in the encrypted cache ("default" /
/// "user_data"), pushes it to the cloud save, merges the cloud copy in, and reports analytics events and
/// user properties. Created on first use of <see cref="Instance"/>.
/// </summary>
public sealed class UserManager
{
    private const string EndlessLevelName = GameManager.EndlessLevelName;
    private const string cacheNamespace = "default";
    private const string userDataCacheKey = "user_data";
    private const string unreadableCacheKey = "user_data_unreadable";
    private const int LeaderboardMinScore = 100;

    private static UserManager? instance;
    private static IProgressCloud cloud = new DeviceOnlyCloud();
    // Each world's run events are its own: the listening is per world.
    private static readonly WorldLocal<bool> subscribedOfWorld = new();
    private static bool subscribed { get => subscribedOfWorld.Value; set => subscribedOfWorld.Value = value; }

    private UserData userData = new();
    private bool needCloudSave;
    private Action? loginCallback;
    private readonly string deviceId;

    public static UserManager Instance => instance ??= new UserManager();

    /// <summary>The cloud save the progress goes to; a device-only one until the game services are set.</summary>
    public static IProgressCloud Cloud
    {
        get => cloud;
        set => cloud = value ?? new DeviceOnlyCloud();
    }

    /// <summary>The catalogue's index of a level name (−1 when not in it) and the index of its last level.</summary>
    public static Func<string, int> LevelIndexOf { get; set; } = CatalogueIndexOf;
    public static Func<int> LastLevelIndex { get; set; } = CatalogueLastIndex;

    private static List<string>? catalogueNames;

    // The level manager's list when one is loaded, else the shipped catalogue (read once).
    private static int CatalogueIndexOf(string name) => LevelManager.Instance?.GetLevelIndex(name) ?? CatalogueNames().IndexOf(name);
    private static int CatalogueLastIndex() => LevelManager.Instance?.GetLastLevelIndex() ?? CatalogueNames().Count - 1;
    private static List<string> CatalogueNames() => catalogueNames ??= LevelCatalogue.Load().Select(l => l.Name).ToList();

    /// <summary>The player's id from the sign-in; null before it.</summary>
    public string? UserID { get; private set; }

    private UserManager()
    {
        deviceId = DeviceUtilities.GetDeviceId();
        if (!LoadFromCache()) ResetProgress();
    }

    /// <summary>Forgets the instance, as a new run of the app would (tests).</summary>
    internal static void ResetInstance()
    {
        instance = null;
        cloud = new DeviceOnlyCloud();
        LevelIndexOf = CatalogueIndexOf;
        LastLevelIndex = CatalogueLastIndex;
        catalogueNames = null;
    }

    internal UserData Data => userData;

    // ---------- runs ----------

    public void StartLevel(string levelName)
    {
        userData.StartLevel(levelName);
        var attempt = userData.GetLevelAttempts(levelName);
        var previous = userData.GetLevelScore(levelName);
        Log.Info("UserManager - StartLevel() name={0} attempt #{1} currentMaxScore={2}", levelName, attempt, previous);
        SaveInCache();
        TrackerManager.TrackEvent("LevelStart", new Dictionary<string, object?>
        {
            ["name"] = levelName,
            ["index"] = LevelIndex(levelName),
            ["attempt"] = attempt,
        });
        SaveProperties();
    }

    /// <param name="facts">How far the run went and its gems (from the run's end); without them, what the score says.</param>
    public void LevelCompleted(string levelName, int score, float playTime, Replay? run = null, RunFacts? facts = null)
    {
        var previous = userData.GetLevelScore(levelName);
        Log.Info("UserManager - LevelCompleted() name={0} score={1} previous={2} playTime={3:0.00}s", levelName, score, previous, playTime);
        userData.LevelCompleted(levelName, score, playTime);
        var endless = levelName == EndlessLevelName;
        facts ??= new RunFacts(levelName, endless, !endless && score > 0, 0f, endless ? 0 : Math.Max(0, score - 1), 0, playTime);
        var today = WallClock.Today;
        LastNews = RewardBook.Record(userData, facts, CampaignNames(), today);
        SaveInCache();
        SaveToCloud();
        SaveProperties();

        if (levelName == EndlessLevelName)
        {
            // Runs helped by an assist are the player's own: they never enter a competitive board.
            if (run is { Assists.Any: true }) Log.Info("UserManager - LevelCompleted() an assisted run, kept off the leaderboard");
            else if (score >= LeaderboardMinScore)
            {
                try { cloud.SaveEndlessModeScore(score, run); }
                catch (Exception e) { Log.Error("UserManager - LevelCompleted() the leaderboard failed: " + e.Message, e); }
            }
            TrackerManager.TrackEvent("EndlessLevelComplete", new Dictionary<string, object?> { ["score"] = score, ["playTime"] = playTime });
            RewardBook.Track(LastNews, today);
            return;
        }

        var index = LevelIndex(levelName);
        Dictionary<string, object?> Parameters() => new() { ["score"] = score, ["playTime"] = playTime, ["name"] = levelName, ["index"] = index };
        TrackerManager.TrackEvent("LevelComplete", Parameters());
        TrackerManager.TrackEvent(score > 0 ? "LevelSuccess" : "LevelFailed", Parameters());
        if (index >= 0 && index == LastLevelIndex() && previous == 0 && score > 0) TrackerManager.TrackEvent("ReachLastLevel");
        RewardBook.Track(LastNews, today);
    }

    private static int LevelIndex(string levelName) => levelName == EndlessLevelName ? -1 : LevelIndexOf(levelName);

    // ---------- queries ----------

    /// <summary>What the last run earned (goals, achievements, looks); nothing before the first.</summary>
    public RewardNews LastNews { get; private set; } = RewardNews.None;

    /// <summary>The totals the progress screens and the looks are judged on, today.</summary>
    public RewardState Rewards => RewardBook.State(userData, CampaignNames(), WallClock.Today);

    /// <summary>The catalogue's level names in play order.</summary>
    public static IReadOnlyList<string> CampaignNames() => LevelManager.Instance?.Levels.Select(l => l.Name).ToList() ?? CatalogueNames();

    public int GetTotalNbAttempts() => userData.TotalNbAttempts;
    public int GetEndlessScoreMax() => userData.EndlessScoreMax;
    public int GetLevelScore(string levelName) => userData.GetLevelScore(levelName);
    public int GetBestCompletedLevel() => userData.GetBestCompletedLevel();

    // ---------- sign-in and cloud ----------

    public void Login(Action? callback, bool manual)
    {
        loginCallback = callback;
        cloud.Login(OnLoginComplete, manual);
    }

    private void OnLoginComplete(string? userId)
    {
        if (!string.IsNullOrEmpty(userId))
        {
            UserID = userId;
            TrackerManager.TrackUserId(userId);
        }
        var callback = loginCallback;
        loginCallback = null;
        callback?.Invoke();
    }

    /// <summary>Loads the cloud copy and merges it in; answers whether a copy was found.</summary>
    public void LoadCloudData(Action<bool>? callback) => cloud.LoadData(record =>
    {
        var merged = false;
        if (record != null)
        {
            // A copy that cannot be taken in leaves the local progress as it was; the caller always hears back.
            var before = JsonSerializer.Serialize(userData, ProgressJson.Default.UserData);
            try
            {
                SetCloudData(record);
                merged = true;
            }
            catch (Exception e)
            {
                Log.Error("UserManager - LoadCloudData() the cloud copy cannot be merged, the local progress is kept: " + e.Message, e);
                if (UserData.Parse(before, "memory") is { } kept)
                {
                    userData = Prepare(kept);
                    userData.AdoptAsOwn();
                }
            }
        }
        callback?.Invoke(merged);
    });

    public void SetCloudData(UserData data)
    {
        data.DropNullEntries("the cloud");
        if (userData.HasProgress) userData.Merge(data);
        else
        {
            data.AdoptAsForeign();
            userData = Prepare(data);
        }
        SaveInCache();
        SaveToCloud();
    }

    public void ResetProgress()
    {
        userData = Prepare(new UserData());
        SaveProperties();
        SaveInCache();
        SaveToCloud();
    }

    // ---------- steps ----------

    /// <summary>Stores the progress and starts writing its file at once (on the cache's writer thread): a change never waits for a scene load.</summary>
    public void SaveInCache()
    {
        string json;
        try { json = JsonSerializer.Serialize(userData, ProgressJson.Default.UserData); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or JsonException)
        {
            // The stored copy stays as it was rather than the run's end failing.
            Log.Error("UserManager - SaveInCache() the progress cannot be written as JSON: " + e.Message, e);
            return;
        }
        var cache = CacheManager.GetCache(cacheNamespace, true);
        cache.SetData(userDataCacheKey, json, (double)CacheLifeTime.Infinite, CacheContentType.Text);
        cache.Flush();
        needCloudSave = true;
    }

    /// <summary>Pushes the progress to the cloud when it changed; the flag clears whether or not the cloud took it.</summary>
    public void SaveToCloud()
    {
        if (!needCloudSave) return;
        needCloudSave = false;
        // The end of a run goes on whatever the cloud does.
        try { cloud.SaveData(userData); }
        catch (Exception e) { Log.Error("UserManager - SaveToCloud() failed: " + e.Message, e); }
    }

    public void SaveProperties()
    {
        TrackerManager.TrackUserProperty("TotalNbAttempts", userData.TotalNbAttempts);
        TrackerManager.TrackUserProperty("BestCompletedLevel", userData.GetBestCompletedLevel() + 1);
        TrackerManager.TrackUserProperty("TotalPlayTime", userData.TotalPlayTime);
        TrackerManager.TrackUserProperty("EndlessScoreMax", userData.EndlessScoreMax);
    }

    public bool LoadFromCache()
    {
        var cache = CacheManager.GetCache(cacheNamespace, true);
        cache.LateRead = TakeInLateCopy;
        var text = cache.GetData(userDataCacheKey, CacheGetMode.Default);
        if (string.IsNullOrEmpty(text)) return false;
        var parsed = UserData.Parse(text, "the cache");
        if (parsed == null)
        {
            // The fresh progress that follows would overwrite the only copy: keep it under another key.
            Log.Warning("UserManager - LoadFromCache() the stored progress is unreadable, kept as {0}", unreadableCacheKey);
            CacheManager.GetCache(cacheNamespace, true).SetData(unreadableCacheKey, text, (double)CacheLifeTime.Infinite, CacheContentType.Text);
            return false;
        }
        userData = Prepare(parsed);
        userData.AdoptAsOwn();
        return true;
    }

    // The progress file could not be read at start (no permission, held by another program) and now can: what it
    // held joins this run's progress instead of being written over by it.
    private void TakeInLateCopy(IReadOnlyDictionary<string, CacheEntry> stored)
    {
        if (!stored.TryGetValue(userDataCacheKey, out var entry) || string.IsNullOrEmpty(entry.Data)) return;
        if (UserData.Parse(entry.Data, "the cache") is not { } parsed)
        {
            Log.Warning("UserManager - the stored progress read late is unreadable, kept as {0}", unreadableCacheKey);
            CacheManager.GetCache(cacheNamespace, true).SetData(unreadableCacheKey, entry.Data, (double)CacheLifeTime.Infinite, CacheContentType.Text);
            return;
        }
        Log.Info("UserManager - the stored progress can be read again and is merged with this run's");
        if (userData.HasProgress) userData.Merge(parsed);
        else
        {
            userData = Prepare(parsed);
            userData.AdoptAsOwn();
        }
        SaveInCache();
    }

    private UserData Prepare(UserData data)
    {
        data.DeviceId = deviceId;
        data.LevelIndex = name => LevelIndexOf(name);
        return data;
    }

    // ---------- game events ----------

    /// <summary>
    /// Listens to the game manager's run events and gives the level manager the unlocking figure; the app calls
    /// this once at start-up. Calling it again changes nothing.
    /// </summary>
    public static void SubscribeToGameEvents()
    {
        if (subscribed) return;
        subscribed = true;
        GameManager.OnLevelStarted += OnLevelStarted;
        GameManager.OnLevelCompleted += OnLevelCompleted;
        LevelManager.BestCompletedLevel = () => Instance.GetBestCompletedLevel();
    }

    /// <summary>Stops listening (tests, and an app that tears its services down).</summary>
    public static void UnsubscribeFromGameEvents()
    {
        if (!subscribed) return;
        subscribed = false;
        GameManager.OnLevelStarted -= OnLevelStarted;
        GameManager.OnLevelCompleted -= OnLevelCompleted;
        LevelManager.BestCompletedLevel = () => -1;
    }

    // Watching a replay or practising is no play that counts: it leaves the progress as it is.
    private static void OnLevelStarted(string levelName)
    {
        if (GameManager.Instance is not ({ IsReplay: true } or { IsPractice: true })) Instance.StartLevel(levelName);
    }

    // What a run has already been credited with: a revived endless run ends again, with its whole distance and gems.
    private static readonly WorldLocal<(GameManager? run, float distance, int gems)> credited = new();

    private static void OnLevelCompleted(string levelName, int score, float playTime)
    {
        // A practice run, like a watched one, leaves the progress as it is.
        if (GameManager.Instance is { IsReplay: true } or { IsPractice: true }) return;
        var manager = GameManager.Instance;
        var endless = levelName == EndlessLevelName;
        var levelGems = endless ? 0 : LevelCatalogue.GetLevel(levelName)?.OfKind(CubeKind.Points).Count() ?? 0;
        RunFacts? facts = null;
        if (manager?.Player is { } runner)
        {
            var reach = MathF.Max(0f, runner.Transform.Position.Z);
            var (run, distance, gems) = credited.Value;
            var continued = ReferenceEquals(run, manager);
            if (!continued) (distance, gems) = (0f, 0);
            facts = new RunFacts(levelName, endless, !endless && score > 0, MathF.Max(0f, reach - distance), Math.Max(0, manager.Points - gems), levelGems, playTime,
                manager.RecordedRun?.Commands.Values.Count(c => c == RunCommand.Jump) ?? -1, reach, continued);
            credited.Value = (manager, MathF.Max(reach, distance), Math.Max(manager.Points, gems));
        }
        Instance.LevelCompleted(levelName, score, playTime, manager?.RecordedRun, facts);
    }
}
