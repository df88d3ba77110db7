/*
 * Checks how FirebaseTracker turns TrackerManager calls into analytics and crash SDK calls, from
 * start-up to steady use. StartFirebase registers a tracker on the recording SDKs, and MakeReady
 * lets the dependency check answer and runs two frames; until then calls are buffered, and
 * afterwards they go straight through. The tests read the recorded lines, so both the text and the
 * order of the calls count. Others cover the consent that switches collection on, repeated starts,
 * and remote values that wait for the analytics SDK.
 */
using Talvoro.Consent;
using Talvoro.Tracker;

namespace Talvoro.Framework.Tests.Analytics;

public sealed class FirebaseTrackerTests : AnalyticsFixture
{
    [Fact]
    public void Calls_made_before_the_sdk_is_ready_arrive_after_first_launch_the_init_timer_and_the_registration_time_in_call_order()
    {
        var tracker = StartFirebase(ready: false);
        TrackerManager.TrackEvent("level_start", new Dictionary<string, object?> { ["name"] = "L1" });
        TrackerManager.TrackPageview("Screen_Home");
        TrackerManager.TrackUserId("user-7");
        TrackerManager.TrackUserProperty("level", 3);
        TrackerManager.TrackRevenue(0.5, "ads", "interstitial", "USD");
        TrackerManager.TrackError("boom");
        TrackerManager.TrackTimer("load", "menu", 1.5f);
        Assert.Empty(Analytics.Calls);
        // Seven calls wait, and seven analytics lines follow below, but not one for one: the page
        // view sends two events, and the error goes to the crash reporter only.
        Assert.Equal(7, tracker.BufferedCount);

        // Lets half a second pass before the SDK answers, so the init timer has a known length;
        // the range below leaves room for the frames around it.
        World.Engine.Simulate(0.5f);
        MakeReady(tracker);

        Assert.Equal(0, tracker.BufferedCount);
        Assert.Equal("event first_launch", Analytics.Calls[0]);
        Assert.StartsWith("event firebase_init_timer time=", Analytics.Calls[1]);
        var initTime = Analytics.Events[1].Parameters![0].Number!.Value;
        Assert.InRange(initTime, 0.45, 0.6);
        // The registration time is the fixture's clock in whole Unix seconds: 1 March 2026, 12:00
        // UTC, gives 1772366400, the number the crash reporter receives as a key below.
        Assert.Equal("user_property RegTs=" + new DateTimeOffset(2026, 3, 1, 12, 0, 0, TimeSpan.Zero).ToUnixTimeSeconds(), Analytics.Calls[2]);
        Assert.Equal(new[]
        {
            "event level_start name='L1'",
            "event Screen_Home",
            "event screen_view screen_class='Screen_Home' screen_name='Screen_Home'",
            "user_id user-7",
            "user_property level=3",
            "event purchase value=0.5 content_type='ads' content='interstitial' currency='USD'",
            "event load_timer time=1.5 label='menu'",
        }, Analytics.Calls.Skip(3));
        // The crash reporter gets the user id, the properties as custom keys, and the errors;
        // events, page views and timers do not reach it.
        Assert.Equal(new[] { "key RegTs=1772366400", "user_id user-7", "key level=3", "error boom" }, Crash.Calls);

        // Ready: calls go straight through.
        TrackerManager.TrackEvent("after");
        Assert.Equal("event after", Analytics.Calls[^1]);

        // A timer without a label, or with an empty one, sends no label.
        TrackerManager.TrackTimer("boot", null, 2f);
        TrackerManager.TrackTimer("boot", "", 2f);
        Assert.Equal(new[] { "event boot_timer time=2", "event boot_timer time=2" }, Analytics.Calls.TakeLast(2));
    }

    /// <summary>
    /// A second run is played by resetting the manager while the preferences stay. Both the
    /// first-launch mark and the registration time live there, so moving the clock to May must not
    /// change the value sent.
    /// </summary>
    [Fact]
    public void On_the_second_run_first_launch_is_not_sent_again_and_the_registration_time_keeps_its_first_value()
    {
        StartFirebase();
        var regTs = Preferences.GetString(FirebaseTracker.RegistrationTimestampKey);
        Assert.Equal(1, Preferences.GetInt("first_launch_key"));
        Preferences.Save();

        TrackerManager.Reset();
        // Emptied so that index 0 below is the first call of the second run.
        Analytics.Calls.Clear();
        WallClock.Override = () => new DateTime(2026, 5, 1, 0, 0, 0, DateTimeKind.Utc);
        StartFirebase();

        Assert.DoesNotContain("event first_launch", Analytics.Calls);
        Assert.StartsWith("event firebase_init_timer", Analytics.Calls[0]);
        Assert.Equal("user_property RegTs=" + regTs, Analytics.Calls[1]);
    }

    /// <summary>
    /// The first name has 13 characters up to its second slash, so 27 more fit before the cut at
    /// 40. Each slash becomes one underscore, so the replacement does not change the length.
    /// </summary>
    [Theory]
    [InlineData("menu/options/" + "abcdefghijklmnopqrstuvwxyz0123456789ABCDEFGHIJKLMNOPQRS", "menu_options_abcdefghijklmnopqrstuvwxyz0")]
    [InlineData("short", "short")]
    [InlineData("/", "_")]
    public void Event_names_have_slashes_turned_into_underscores_and_are_cut_to_forty_characters(string name, string sent)
    {
        StartFirebase();
        TrackerManager.TrackEvent(name, null);
        Assert.Equal("event " + sent, Analytics.Calls[^1]);
        Assert.True(Analytics.Events[^1].Name.Length <= 40);
    }

    [Fact]
    public void Parameter_values_are_cleaned_numbers_go_as_numbers_and_null_values_are_left_out()
    {
        StartFirebase();
        var longText = new string('x', 150);
        TrackerManager.TrackEvent("values", new Dictionary<string, object?>
        {
            ["word"] = "Été joué!",
            ["count"] = 3,
            ["ratio"] = 0.25f,
            ["big"] = 12345678901L,
            ["price"] = 1.5m,
            ["flag"] = true,
            ["missing"] = null,
            ["long"] = longText,
            ["type"] = typeof(int),
        });
        var p = Analytics.Events[^1].Parameters!.ToDictionary(x => x.Name);
        // The accents are taken off, the space becomes an underscore and the exclamation mark is
        // dropped.
        Assert.Equal("Ete_joue", p["word"].Text);
        // Int, float, long and decimal values arrive as doubles. The samples are all exact in a
        // double, so plain equality is enough.
        Assert.Equal(3.0, p["count"].Number);
        Assert.Equal(0.25, p["ratio"].Number);
        Assert.Equal(12345678901.0, p["big"].Number);
        Assert.Equal(1.5, p["price"].Number);
        // A bool is sent as text, not as 0 or 1.
        Assert.Equal("True", p["flag"].Text);
        Assert.False(p.ContainsKey("missing"));
        // Text is cut at 100 characters, a limit separate from the 40 for event names.
        Assert.Equal(new string('x', 100), p["long"].Text);
        // Other objects go through their text form: "System.Int32" loses its dot in the cleaning.
        Assert.Equal("SystemInt32", p["type"].Text);
        // The parameters keep the order in which the map was filled, and the null entry leaves no
        // gap.
        Assert.Equal(new[] { "word", "count", "ratio", "big", "price", "flag", "long", "type" }, Analytics.Events[^1].Parameters!.Select(x => x.Name));
    }

    /// <summary>
    /// The page event goes out without the two screen entries and the screen_view event with them,
    /// so they must be added between the two sends. They go into the caller's own map, which
    /// therefore still holds them afterwards; a caller that reuses the map sends them again.
    /// </summary>
    [Fact]
    public void A_page_view_sends_the_page_event_and_the_screen_view_event_and_gives_the_caller_map_the_two_entries()
    {
        StartFirebase();
        var parameters = new Dictionary<string, object?> { ["from"] = "home" };
        TrackerManager.TrackPageview("Popup_Rate", parameters);
        Assert.Equal(new[]
        {
            "event Popup_Rate from='home'",
            "event screen_view from='home' screen_class='Popup_Rate' screen_name='Popup_Rate'",
        }, Analytics.Calls.TakeLast(2));
        Assert.Equal("Popup_Rate", parameters["screen_name"]);
    }

    /// <summary>
    /// The rows set the two consents against each other: advertising alone decides, and Unknown
    /// counts as not granted. The consents are known before the tracker starts, so the setting is
    /// applied during start-up, to both SDKs.
    /// </summary>
    [Theory]
    [InlineData(ConsentStatus.Granted, ConsentStatus.Revoked, true)]
    [InlineData(ConsentStatus.Revoked, ConsentStatus.Granted, false)]
    [InlineData(ConsentStatus.Unknown, ConsentStatus.Granted, false)]
    public void Collection_follows_the_advertising_consent_whatever_the_analytics_consent_says(ConsentStatus ads, ConsentStatus analytics, bool enabled)
    {
        GiveConsents(ads, analytics);
        StartFirebase();
        Assert.Equal(enabled, Analytics.CollectionEnabled);
        Assert.Equal(enabled, Crash.CollectionEnabled);
        Assert.Contains(Manager.ConsentRequirableItems, i => i is FirebaseTracker);
    }

    [Fact]
    public void Before_the_consents_are_known_collection_settings_wait_and_follow_at_the_first_update()
    {
        var tracker = StartFirebase();
        // Null means that the SDK was never told anything, which is different from being told
        // false.
        Assert.Null(Analytics.CollectionEnabled);
        // Here the tracker is ready before the consents, so the consent manager's start has to
        // pass the setting on.
        GiveConsents(ConsentStatus.Granted, ConsentStatus.Granted);
        Assert.True(Analytics.CollectionEnabled);
        Assert.Contains("Info FirebaseTracker - UpdateConsent() consentGranted=True", Logs);
        Assert.True(tracker.IsInitialized);
    }

    [Fact]
    public void An_unavailable_sdk_warns_keeps_buffering_and_still_runs_the_waiting_callbacks()
    {
        var tracker = new FirebaseTracker(Analytics, Crash);
        var called = 0;
        tracker.Initialize(() => called++);
        TrackerManager.AddTracker(tracker);
        TrackerManager.TrackEvent("early");
        MakeReady(tracker, AnalyticsDependencyStatus.UnavailableMissing);

        Assert.False(tracker.IsInitialized);
        // The callback means that the check has ended, not that it succeeded; callers have to look
        // at IsInitialized.
        Assert.Equal(1, called);
        Assert.Contains("Warning FirebaseTracker - Initialize() dependencyStatus=UnavailableMissing", Logs);
        TrackerManager.TrackEvent("later");
        Assert.Equal(2, tracker.BufferedCount);
        Assert.Empty(Analytics.Calls);

        // Asking again can still bring it up, and then nothing was lost.
        tracker.Initialize(() => called++);
        MakeReady(tracker);
        Assert.Equal(2, called);
        // Filtered because the start-up events come first; what remains shows that each buffered
        // event arrived once and in order.
        Assert.Equal(new[] { "event early", "event later" }, Analytics.Calls.Where(c => c is "event early" or "event later"));
    }

    [Fact]
    public void The_start_up_hook_registers_the_back_end_once()
    {
        // Register takes no SDKs as arguments, so the recorders are put into the static clients
        // first; the fixture's Dispose resets them.
        AnalyticsSdk.Client = Analytics;
        CrashReportingSdk.Client = Crash;
        var tracker = FirebaseTracker.Register();
        // A repeated call hands back the tracker already registered, so events are not sent twice.
        Assert.Same(tracker, FirebaseTracker.Register());
        Assert.Equal(1, TrackerManager.CountTrackers());
    }

    [Fact]
    public void The_remote_values_wait_for_the_sdk_of_the_registered_back_end()
    {
        var tracker = StartFirebase(ready: false);
        var sdk = new SettingsRecordingSdk();
        var source = new Talvoro.RemoteConfig.FirebaseRemoteConfigSource(false, 5, 0, false, 0, sdk);
        var fetched = 0;
        source.OnFetched += (_, ok, _) => { if (ok) fetched++; };
        source.Fetch();
        // Several frames pass with the analytics SDK still unanswered, to show that the fetch is
        // really waiting and not just slow to start.
        World.Step(5);
        Assert.Equal(0, sdk.SettingsCalls);   // the analytics SDK is not ready yet

        MakeReady(tracker);
        // The fetch goes through tasks, so the test pumps until the success event arrives instead
        // of counting frames.
        Pump(() => fetched == 1);
        Assert.Equal(1, sdk.SettingsCalls);
        Assert.Equal("4", source.GetValues()!["AdMinGames"]);
    }

    /// <summary>
    /// Its tasks are already complete, so the analytics SDK is what holds the fetch back. The
    /// settings call serves as the sign that the source has begun to use the remote config SDK.
    /// </summary>
    private sealed class SettingsRecordingSdk : IRemoteConfigSdk
    {
        public int SettingsCalls;
        public RemoteConfigFetchStatus LastFetchStatus => RemoteConfigFetchStatus.Success;
        public IReadOnlyCollection<string> Keys => ["AdMinGames"];
        public string GetString(string key) => "4";
        public Task SetConfigSettingsAsync(RemoteConfigSettings settings) { SettingsCalls++; return Task.CompletedTask; }
        public Task FetchAsync(TimeSpan cacheExpiration) => Task.CompletedTask;
        public Task<bool> ActivateAsync() => Task.FromResult(true);
    }

    // The real SDK answers on a thread of its own: nothing of the tracker may change there.
    [Fact]
    public void The_sdks_answer_from_another_thread_is_taken_on_the_next_frame()
    {
        var tracker = StartFirebase(ready: false);
        TrackerManager.TrackEvent("level_start");
        Analytics.Answer(AnalyticsDependencyStatus.Available);
        // The answer has been given on the other thread but no frame has run, so the tracker must
        // be unchanged and the buffered event unsent.
        Assert.False(tracker.IsInitialized);
        Assert.Empty(Analytics.Calls);
        World.Step(2);
        Assert.True(tracker.IsInitialized);
        Assert.Contains("event level_start", Analytics.Calls);
    }

    /// <summary>
    /// No frame runs between logging and checking, so lines are passed on directly, even from
    /// another thread, and as the bare message without a level in front.
    /// </summary>
    [Fact]
    public void Once_ready_every_log_line_reaches_the_crash_reporters_log()
    {
        StartFirebase();
        Log.Info("a line for the crash reporter");
        OtherThread.Run(() => Log.Warning("from another thread"));
        // The recorder adds to this list under the same lock.
        lock (Crash.Logs)
        {
            Assert.Contains("a line for the crash reporter", Crash.Logs);
            Assert.Contains("from another thread", Crash.Logs);
        }
    }
}
