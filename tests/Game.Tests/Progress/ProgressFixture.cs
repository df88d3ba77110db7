/*
 * Sets up the process-wide state that progress tests need and takes it down again. The constructor
 * loads the cache settings, clears the cache registry, UserManager and trackers, then plugs in a
 * recording tracker, a log hook, a three-level catalogue and an in-memory cloud. A test may then
 * prepare the cache or cloud before it first touches UserManager.Instance. Restart imitates a new
 * app run on the same files, and Dispose must run so that the next test does not inherit this
 * state.
 */
using Talvoro.TestSupport;
using System.Text.Json;
using Quorrin;
using Talvoro.Cache;
using Talvoro.Tracker;

namespace Quorrin.Tests.Progress;

/// <summary>A world with the cache key, a recording analytics back-end and a cloud that keeps what it is given.</summary>
internal sealed class ProgressFixture : IDisposable
{
    public TestWorld World { get; } = new();
    public RecordingTracker Tracker { get; } = new();
    public MemoryCloud Cloud { get; } = new();
    public List<string> Lines { get; } = new();
    /// <summary>
    /// Kept in a field so that Dispose can unsubscribe the very delegate that was added.
    /// </summary>
    private readonly Action<LogMessage> hook;

    public ProgressFixture()
    {
        BuildSettings.LoadFrom(new Dictionary<string, string?>
        {
            ["Cache:PassPhrase"] = "Pw4Ag0Hv8Ih0Xy0Xx7Vs4Zp4Dd1Dk5Ps2Gw3Cn9U",
            ["Cache:Salt"] = "0f1e2d3c4b5a69788796a5b4c3d2e1f0",
        });
        CacheManager.ResetRegistry();
        UserManager.ResetInstance();
        TrackerManager.Reset();
        TrackerManager.AddTracker(Tracker);
        // List is not safe for concurrent adds, so the lock covers messages logged from several
        // threads.
        hook = m => { lock (Lines) Lines.Add(m.Text); };
        Log.MessageLogged += hook;
        UseCatalogue("level01", "level02", "level03");
        UserManager.Cloud = Cloud;
    }

    /// <summary>
    /// A name outside the list gets index -1 from Array.IndexOf, as endLess does. With three names
    /// the last index is 2.
    /// </summary>
    public static void UseCatalogue(params string[] names)
    {
        UserManager.LevelIndexOf = n => Array.IndexOf(names, n);
        UserManager.LastLevelIndex = () => names.Length - 1;
    }

    /// <summary>A new run of the app on the same device: the cache read again from its file.</summary>
    public void Restart()
    {
        // Pending writes must reach the file before the registry is dropped, or the next instance
        // would read older progress.
        CacheManager.FlushAllAndWait();
        CacheManager.ResetRegistry();
        // The catalogue functions are carried over the reset by hand, so a list chosen through
        // UseCatalogue still holds after the restart.
        var catalogueIndex = UserManager.LevelIndexOf;
        var last = UserManager.LastLevelIndex;
        UserManager.ResetInstance();
        UserManager.LevelIndexOf = catalogueIndex;
        UserManager.LastLevelIndex = last;
        UserManager.Cloud = Cloud;
    }

    public string StoredJson() => CacheManager.GetCache("default", true).GetData("user_data")!;

    public void Dispose()
    {
        Log.MessageLogged -= hook;
        CacheManager.ResetRegistry();
        UserManager.ResetInstance();
        TrackerManager.Reset();
        World.Dispose();
    }

    /// <summary>
    /// Keeps the record as JSON text, so each load yields a separate object that shares nothing
    /// with the saver's. Callbacks run before the call returns, which lets tests check results
    /// without waiting.
    /// </summary>
    internal sealed class MemoryCloud : IProgressCloud
    {
        public string? Saved;
        public int Saves;
        public List<int> Leaderboard { get; } = new();
        public List<Replay?> Runs { get; } = new();
        public string? PlayerId = "player-1";
        public void Login(Action<string?> callback, bool manual) => callback(PlayerId);
        public void LoadData(Action<UserData?> callback) => callback(Saved == null ? null : JsonSerializer.Deserialize<UserData>(Saved, ReflectionJson.Options));
        public void SaveData(UserData data) { Saved = JsonSerializer.Serialize(data, ReflectionJson.Options); Saves++; }
        public void SaveEndlessModeScore(int score, Replay? run) { Leaderboard.Add(score); Runs.Add(run); }
    }

    /// <summary>
    /// Events keep their order and repeats, while Properties holds just the last value set under
    /// each name.
    /// </summary>
    internal sealed class RecordingTracker : ITracker
    {
        public List<(string name, Dictionary<string, object?>? parameters)> Events { get; } = new();
        public Dictionary<string, object?> Properties { get; } = new();
        public List<string> UserIds { get; } = new();
        public void Initialize() { }
        public void TrackUserId(string userId) => UserIds.Add(userId);
        public void TrackUserProperty(string name, object? value) => Properties[name] = value;
        public void TrackRevenue(double value, string? category, string? productName, string? currencyCode) { }
        public void TrackEvent(string name, Dictionary<string, object?>? parameters) => Events.Add((name, parameters));
        public void TrackTimer(string name, string? label, float msTime) { }
        public void TrackPageview(string name, Dictionary<string, object?>? parameters) { }
        public void TrackError(string error) { }
        public string[] Names => Events.Select(e => e.name).ToArray();
    }
}
