/*
 * Drives the whole app start in-process through AppWorld, from the loading screen to home, and
 * checks what holds it up on the way: consent, a minimum version and a sign-in that does not
 * answer. A test that needs the state of an earlier launch runs two AppWorlds one after the other
 * on the same data directory, and the first must quit and be disposed before the second opens it.
 * Results are read partly from the app's views, tracker and host, and partly from process-wide
 * statics such as ConsentManager.Instance.
 */
using System.Globalization;
using Talvoro.Consent;
using Talvoro.Navigation;
using Talvoro.RemoteConfig;

namespace Quorrin.Tests.App;

/// <summary>
/// xUnit runs the classes of one collection one after another, which these tests need because the
/// managers they read are static and shared by the process.
/// </summary>
[Collection(ProcessWide.Name)]
public class StartupTests
{
    [Fact]
    public void A_first_start_shows_the_figures_asks_for_consent_and_reaches_home_then_a_second_start_goes_straight_home()
    {
        // A fresh GUID makes the directory new for each run, so remembered consent from an earlier
        // run cannot hide the first-start popup.
        var dir = Path.Combine(Path.GetTempPath(), "quorrin-app-" + Guid.NewGuid().ToString("N"));
        // The body is a method of its own so that its using declarations are disposed on return,
        // before the finally block deletes the directory they work in.
        try { FirstThenSecond(dir); }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }

    private static void FirstThenSecond(string dir)
    {
        using (var app = new AppWorld(dataDir: dir))
        {
            var texts = new List<string>();
            // The loading queue does not exist from the first step, so wait for it before
            // subscribing to its progress.
            Assert.True(app.RunUntil(() => app.View<LoadingScreenView>()?.Queue != null, 2f));
            var loading = app.View<LoadingScreenView>()!;
            // Records the label's text at each progress event instead of the event's own value, so
            // the list holds the figures as displayed.
            loading.Queue!.OnLoadingProgress += _ => texts.Add(loading.textProgress!.Content);
            Assert.True(app.RunUntil(() => app.Popup("consent") != null, 10f));
            // A single figure shows that loading stands still at the consent popup until OK is
            // clicked.
            Assert.Equal(["3 %"], texts);
            Assert.Equal(ConsentStatus.Unknown, ConsentManager.Instance.GetConsentStatus(ConsentID.Cgu));
            app.Popup("consent")!.buttonOk!.Click();
            Assert.True(app.RunUntilScreen("Home"));
            // The comparison is exact and ordered: a loading step added, removed or moved so that
            // the displayed figures change must be reflected here.
            Assert.Equal(["3 %", "5 %", "32 %", "34 %", "61 %", "74 %", "100 %"], texts);
            Assert.Equal(ConsentStatus.Granted, ConsentManager.Instance.GetConsentStatus(ConsentID.Cgu));
            var names = app.Tracker.EventNames;
            Assert.Contains("remote_config_loaded", names);
            Assert.Contains("login_complete", names);
            Assert.Contains("ads_initialized", names);
            // Either outcome will do; what matters is that the cloud load came to an end and
            // reported it.
            Assert.Contains(names, n => n is "load_cloud_data_success" or "cloud_data_load_failed");
            Assert.DoesNotContain(app.Tracker.Errors, e => e.StartsWith("loading_timeout_", StringComparison.Ordinal));
            Assert.Equal(60, app.Host.TargetFrameRate);
            Assert.Equal("PROD", app.Tracker.Properties["APP_ENV"]);
            Assert.True(CloudManager.IsAuthenticated());
            Assert.StartsWith("local_", UserManager.Instance.UserID);
            // The music is made on a worker and then plays the menu list.
            Assert.True(GameAudio.PrepareMusic().Wait(TimeSpan.FromSeconds(30)));
            // Waiting only completes the preparation; the engine still needs steps to act on it
            // before the manager is checked.
            app.W.Step(2);
            Assert.NotNull(MusicManager.Instance);
            Assert.True(MusicManager.Instance!.Started);
            Assert.Contains(MusicManager.Instance.CurrentClip, GameAudio.MenuMusics);
            // Leaves progress for the second launch to find: a score of 2 on level01, read back
            // below after the restart.
            UserManager.Instance.StartLevel("level01");
            UserManager.Instance.LevelCompleted("level01", 2, 31f);
            app.W.Engine.Quit();
        }
        // The same installation again: consent is remembered.
        using var again = new AppWorld(dataDir: dir);
        Assert.True(again.RunUntilScreen("Home"));
        Assert.Null(again.Popup("consent"));
        // The progress came back from the encrypted cache (and the cloud copy merged in without doubling it).
        Assert.Equal(2, UserManager.Instance.GetLevelScore("level01"));
        Assert.Equal(1, LevelManager.Instance!.MaxUnlockedLevel);
    }

    [Fact]
    public void An_outdated_app_stops_behind_a_popup_that_cannot_be_closed_and_whose_ok_opens_the_store()
    {
        var dir = Path.Combine(Path.GetTempPath(), "quorrin-app-" + Guid.NewGuid().ToString("N"));
        try { Outdated(dir); }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }

    private static void Outdated(string dir)
    {
        var remote = new Dictionary<string, string> { ["MinAppVersion"] = "99.0" };
        // The first start fetches the values in the background; they apply from the next start on.
        using (var first = new AppWorld(remote, dataDir: dir))
        {
            first.StartToHome();
            // Gives the background fetch two simulated seconds to finish before quitting; without
            // its values the second start would have no minimum version to stop at.
            first.W.Engine.Simulate(2f);
            first.W.Engine.Quit();
        }
        using var app = new AppWorld(remote, dataDir: dir);
        Assert.True(app.RunUntil(() => app.Popup("version_outdated") != null, 10f));
        var popup = app.Popup("version_outdated")!;
        Assert.True(popup.notClosable);
        Assert.Equal("New version available", popup.Title);
        Assert.Contains("99.0", popup.ContentText);
        Assert.False(popup.buttonClose!.GameObject.ActiveSelf);
        popup.GoBack(); // the back key closes with the default result: ignored
        // Calls the close handler directly, since the hidden button offers no way to click it.
        popup.OnClickClose();
        app.W.Engine.Simulate(1f);
        // Same instance, not merely the same identifier: a popup that closed and was replaced by a
        // new one would fail here.
        Assert.Same(popup, app.Popup("version_outdated"));
        popup.buttonOk!.Click();
        app.W.Engine.Simulate(20f);
        Assert.Contains(app.Host.OpenedUrls, u => u.Contains("id=" + Application.Identifier, StringComparison.Ordinal));
        // Back from the store, the app is still stopped at the popup, which can send the player there again.
        var again = app.Popup("version_outdated");
        Assert.True(again is { notClosable: true } && again.GameObject.ActiveInHierarchy, "the version popup should be shown again");
        // Showing the popup again must not stack a second one on top of the first.
        Assert.Equal(1, PopupView.AllPopups.Count(p => p.Identifier == "version_outdated"));
        again!.buttonOk!.Click();
        app.W.Engine.Simulate(1f);
        // One store page per click: two clicks give two, and the simulated time between them adds
        // none.
        Assert.Equal(2, app.Host.OpenedUrls.Count(u => u.Contains("id=" + Application.Identifier, StringComparison.Ordinal)));
        Assert.Equal("Loading", app.Screen);
        // The queue is still at the version check, so no later loading step has run behind the
        // popup.
        Assert.Equal("CheckAppVersion", app.View<LoadingScreenView>()!.Queue!.GetCurrentItem());
    }

    [Fact]
    public void A_minimum_version_equal_to_the_app_passes()
    {
        var dir = Path.Combine(Path.GetTempPath(), "quorrin-app-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Major.minor only ("1.2" against "1.2.0"): a missing part counts lower, so the app is not below it.
            var remote = new Dictionary<string, string> { ["MinAppVersion"] = AppVersionText() };
            using (var first = new AppWorld(remote, dataDir: dir))
            {
                first.StartToHome();
                first.W.Engine.Simulate(2f);
                first.W.Engine.Quit();
            }
            // The fetched values apply from the second start on: only there is the minimum really read.
            using var app = new AppWorld(remote, dataDir: dir);
            // Waits for either outcome, so a wrongly shown popup fails at the next assertion with
            // a clear cause instead of running into the time limit.
            Assert.True(app.RunUntil(() => app.Screen == "Home" || app.Popup("version_outdated") != null, 30f));
            Assert.Null(app.Popup("version_outdated"));
            // Proves that the minimum was in force; had the value not arrived, the empty default
            // would come back and the pass would mean nothing.
            Assert.Equal(AppVersionText(), RemoteConfigManager.Instance.GetValue("MinAppVersion", ""));
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }

    [Fact]
    public void The_back_key_on_the_first_run_consent_popup_accepts_nothing()
    {
        using var app = new AppWorld();
        Assert.True(app.RunUntil(() => app.Popup("consent") != null, 10f));
        var popup = app.Popup("consent")!;
        Assert.True(popup.notClosable);
        // Each tap gets five steps to take effect, and repeating it catches a popup that only
        // withstands the first press.
        for (var i = 0; i < 3; i++)
        {
            app.W.Input.Tap(Key.Escape);
            app.W.Step(5);
        }
        Assert.Same(popup, app.Popup("consent"));
        Assert.True(popup.GameObject.ActiveInHierarchy);
        Assert.Equal(ConsentStatus.Unknown, ConsentManager.Instance.GetConsentStatus(ConsentID.Cgu));
        Assert.Equal("Loading", app.Screen);
        Assert.DoesNotContain(app.Tracker.EventNames, n => n.StartsWith("ClosePopup_consent", StringComparison.Ordinal));

        // Closed some other way than accepting: nothing granted, and it is asked again.
        popup.OnClickNo();
        // Looks the popup up afresh, as the one shown after a refusal need not be the earlier
        // instance.
        Assert.True(app.RunUntil(() => app.Popup("consent") is { } p && p.GameObject.ActiveInHierarchy, 2f));
        Assert.Equal(ConsentStatus.Unknown, ConsentManager.Instance.GetConsentStatus(ConsentID.Cgu));

        app.Popup("consent")!.buttonOk!.Click();
        Assert.True(app.RunUntilScreen("Home"));
        Assert.Equal(ConsentStatus.Granted, ConsentManager.Instance.GetConsentStatus(ConsentID.Cgu));
    }

    /// <summary>
    /// Cuts the app's version to its first two parts, so "1.2.0" becomes "1.2", the form used as
    /// the remote minimum.
    /// </summary>
    private static string AppVersionText()
    {
        AppVersion.TryParse(Application.Version, out var v);
        return v.Major.ToString(CultureInfo.InvariantCulture) + "." + v.Minor.ToString(CultureInfo.InvariantCulture);
    }
}


/// <summary>
/// Shares the collection with StartupTests, so replacing the static GameServices.Client here cannot
/// overlap with their starts.
/// </summary>
[Collection(ProcessWide.Name)]
public class StartupTimeoutTests
{
    /// <summary>Game services whose sign-in never answers, as a hung SDK.</summary>
    private sealed class SilentGameServices : IGameServices
    {
        public bool IsAuthenticated => false;
        public string PlayerId => "";
        /// <summary>
        /// Null until the app asks to sign in, so it serves both as the signal that login was
        /// reached and as the means to answer later.
        /// </summary>
        public Action<bool, string?>? Pending;
        /// <summary>
        /// Keeps the callback without calling it, which is what makes the sign-in hang.
        /// </summary>
        public void Authenticate(bool silent, Action<bool, string?> callback) => Pending = callback;
        /// <summary>
        /// This and the remaining requests with a callback answer at once with a failure or an
        /// empty list, so sign-in alone can hold up the start.
        /// </summary>
        public void OpenSavedGame(string name, Action<SavedGameStatus, SavedGameMetadata?> callback) => callback(SavedGameStatus.NotAuthenticated, null);
        public void ReadSavedGame(SavedGameMetadata game, Action<SavedGameStatus, byte[]?> callback) => callback(SavedGameStatus.NotAuthenticated, null);
        public void CommitUpdate(SavedGameMetadata game, TimeSpan playedTime, string description, byte[] data, Action<SavedGameStatus, SavedGameMetadata?> callback) => callback(SavedGameStatus.NotAuthenticated, null);
        public void ReportScore(long score, string leaderboardId, ScoreProof? proof, Action<bool> callback) => callback(false);
        public void LoadTopScores(string leaderboardId, int count, Action<IReadOnlyList<LeaderboardEntry>> callback) => callback([]);
        public void ShowLeaderboard(string leaderboardId) { }
    }

    [Fact]
    public void A_sign_in_that_hangs_is_reported_once_as_a_loading_timeout_and_the_start_waits_for_it()
    {
        // Created without starting, because the silent services must be in place before
        // AppScene.Start runs.
        using var app = new AppWorld(start: false);
        var services = new SilentGameServices();
        GameServices.Client = services;
        AppScene.Start();
        Assert.True(app.RunUntil(() => app.Popup("consent") != null, 10f));
        app.Popup("consent")!.buttonOk!.Click();
        Assert.True(app.RunUntil(() => services.Pending != null, 10f));
        // The condition is never true, so this simply lets 15 seconds pass; its false result is
        // expected and ignored.
        app.RunUntil(() => false, 15f);
        // Comparing the whole filtered list checks both that Login is the step reported and that
        // the long wait does not report it again.
        Assert.Equal(["loading_timeout_Login"], app.Tracker.Errors.Where(e => e.StartsWith("loading_timeout_", StringComparison.Ordinal)).ToArray());
        Assert.Equal("Loading", app.Screen);
        Assert.Equal("Login", app.View<LoadingScreenView>()!.Queue!.GetCurrentItem());
        // The answer comes late: the start goes on to the home screen.
        services.Pending!(false, "late");
        Assert.True(app.RunUntilScreen("Home"));
        // The late answer was a refusal, so the cloud load is skipped and the start still
        // completes.
        Assert.Contains("load_cloud_data_skipped", app.Tracker.EventNames);
    }
}
