/*
 * Checks cloud saving through GameServicesAuthentication, with LocalGameServices standing behind
 * it as the store. Login, save and load answer through callbacks, so the tests start a call and
 * then step the engine until a captured variable changes. Two tests begin signed in and read the
 * stored game back, through LoadData or straight from the service. The last one stays signed out,
 * where loading answers before the call returns, and then logs in through CloudManager with remote
 * values supplied by ValuesSource.
 */
using Talvoro.TestSupport;
using System.Text;

namespace Quorrin.Tests.App;

/// <summary>
/// Logging, remote config and the other singletons are shared by the process, and tests of one
/// xUnit collection do not run in parallel with each other.
/// </summary>
[Collection(ProcessWide.Name)]
public class CloudSaveTests
{
    /// <summary>
    /// Returns the service along with the login, because tests open the stored game behind the
    /// login's back. The world must already exist, since the answer to Login is awaited by running
    /// its engine.
    /// </summary>
    private static (GameServicesAuthentication auth, LocalGameServices services) SignedIn(TestWorld w)
    {
        var services = new LocalGameServices();
        var auth = new GameServicesAuthentication(services);
        string? id = null;
        auth.Login(u => id = u, true);
        Assert.True(w.Engine.RunUntil(() => id != null, 1f));
        Assert.True(auth.IsAuthenticated());
        Assert.Equal(services.PlayerId, id);
        return (auth, services);
    }

    /// <summary>
    /// Builds progress with exactly one completed level, so the level name found after a load tells
    /// which save was stored.
    /// </summary>
    private static UserData Progress(string level, int score, float playTime)
    {
        var d = new UserData();
        d.StartLevel(level);
        d.LevelCompleted(level, score, playTime);
        return d;
    }

    [Fact]
    public void A_save_asked_while_one_runs_is_dropped_and_the_saved_game_is_the_progress_json()
    {
        using var w = new TestWorld();
        var (auth, services) = SignedIn(w);
        var warnings = new List<string>();
        void Hook(LogMessage m) { if (m.Level == LogLevel.Warning) warnings.Add(m.Text); }
        Log.MessageLogged += Hook;
        try
        {
            var first = Progress("level01", 2, 30f);
            auth.SaveData(first);
            Assert.True(auth.IsSaving);
            // No engine step lies between the two calls, so the first save is still running when
            // this one arrives.
            auth.SaveData(Progress("level02", 3, 99f));
            Assert.Contains("GooglePlayGamesAuthentication - SaveData() already saving...", warnings);
            Assert.True(w.Engine.RunUntil(() => !auth.IsSaving, 1f));

            UserData? loaded = null;
            var answered = false;
            auth.LoadData(d => { loaded = d; answered = true; });
            Assert.True(w.Engine.RunUntil(() => answered, 1f));
            // Level01 comes back with its 2 stars' worth of score and level02 with 0: the second
            // save was dropped, not queued to run after the first.
            Assert.Equal(2, loaded!.GetLevelScore("level01"));
            Assert.Equal(0, loaded.GetLevelScore("level02"));
            Assert.Equal(System.Text.Json.JsonSerializer.Serialize(first, ReflectionJson.Options), Encoding.UTF8.GetString(GameServicesAuthentication.ToBytes(first)));

            // The stored metadata carries the played time and the description.
            SavedGameMetadata? meta = null;
            // Opens the same "default" slot directly on the service, to see the metadata that
            // LoadData does not hand out. The callback needs an engine step before meta is set.
            services.OpenSavedGame("default", (_, m) => meta = m);
            w.Step();
            // The 30 seconds are the play time given to Progress for level01; the dropped save
            // would have brought 99.
            Assert.Equal(TimeSpan.FromSeconds(30), meta!.TotalTimePlayed);
            Assert.StartsWith("Saved game at ", meta.Description);
        }
        finally { Log.MessageLogged -= Hook; }
    }

    [Fact]
    public void A_level_name_with_accents_survives_the_cloud_round_trip_and_a_broken_save_loads_as_none()
    {
        using var w = new TestWorld();
        var (auth, services) = SignedIn(w);
        auth.SaveData(Progress("niveau_été", 3, 12f));
        Assert.True(w.Engine.RunUntil(() => !auth.IsSaving, 1f));
        UserData? loaded = null;
        var answered = false;
        auth.LoadData(d => { loaded = d; answered = true; });
        Assert.True(w.Engine.RunUntil(() => answered, 1f));
        Assert.Equal(3, loaded!.GetLevelScore("niveau_été"));

        // Garbage in the saved game: the load answers none and nothing breaks.
        SavedGameMetadata? meta = null;
        services.OpenSavedGame("default", (_, m) => meta = m);
        w.Step();
        // The commit needs the metadata of an opened game, hence the open and the step before it.
        // It overwrites the good save with bytes that are not JSON.
        services.CommitUpdate(meta!, TimeSpan.FromSeconds(1), "x", Encoding.UTF8.GetBytes("{not json"), (_, _) => { });
        w.Step();
        // Without this reset the wait below would end at once on the earlier answer. The variable
        // loaded still holds the good progress, so the final null can only come from the second
        // load.
        answered = false;
        auth.LoadData(d => { loaded = d; answered = true; });
        Assert.True(w.Engine.RunUntil(() => answered, 1f));
        Assert.Null(loaded);
    }

    [Fact]
    public void Signed_out_nothing_is_saved_or_loaded_and_a_disabled_sign_in_uses_the_device_id_without_an_event()
    {
        // With start false the first scene is not opened, so this test adds its own source to the
        // remote config manager further down.
        using var app = new AppWorld(new Dictionary<string, string> { ["AuthMode"] = "disabled" }, start: false);
        var services = new LocalGameServices { SignInAvailable = false };
        var auth = new GameServicesAuthentication(services);
        string? id = null;
        auth.Login(u => id = u, false);
        Assert.True(app.W.Engine.RunUntil(() => id != null, 1f));
        Assert.False(auth.IsAuthenticated());
        Assert.Equal(Application.DeviceUniqueIdentifier, id);
        auth.SaveData(new UserData());
        Assert.False(auth.IsSaving);
        // Begins as an object so that null proves the callback ran. No step follows, so a
        // signed-out load has to answer inside the call.
        UserData? loaded = new();
        auth.LoadData(d => loaded = d);
        Assert.Null(loaded);

        Talvoro.RemoteConfig.RemoteConfigManager.Instance.AddSource(new ValuesSource(new Dictionary<string, string> { ["AuthMode"] = "disabled" }));
        var ready = false;
        Talvoro.RemoteConfig.RemoteConfigManager.Instance.Initialize(_ => ready = true, 10f);
        // The engine may run for 12 seconds, longer than the 10 passed to Initialize.
        Assert.True(app.W.Engine.RunUntil(() => ready, 12f));
        string? user = null;
        CloudManager.Login(u => user = u, false);
        Assert.Equal(Application.DeviceUniqueIdentifier, user);
        // AppWorld registered this tracker in its constructor, so an event sent by either login
        // would be in the list.
        Assert.DoesNotContain("authentication", app.Tracker.EventNames);
    }
}

/// <summary>A remote configuration source that has its values at once.</summary>
[Collection(ProcessWide.Name)]
internal sealed class ValuesSource(Dictionary<string, string> values) : Talvoro.RemoteConfig.IRemoteConfigSource
{
    public event Talvoro.RemoteConfig.OnRemoteConfigFetched? OnFetched;
    public bool IsMandatory => true;
    public bool AutoFetching => false;
    public float FetchInterval => 0f;
    /// <summary>
    /// Raises the event inside the call itself, so a listener must be attached before Fetch; with
    /// none attached nothing happens.
    /// </summary>
    public void Fetch() => OnFetched?.Invoke(this, true, true);
    public IReadOnlyDictionary<string, string>? GetValues() => values;
}
