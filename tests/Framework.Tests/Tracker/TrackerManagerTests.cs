/*
 * Checks the static TrackerManager by adding recording back ends, making tracking calls, and
 * comparing what each back end received with the lines written to the log. The manager, the
 * analytics SDK and the log event are shared by the whole process, so the constructor resets and
 * hooks them and Dispose undoes it. TestWorld supplies the clock that timers run on and the data
 * folder that one-time events are remembered in. RecordingTracker turns each call into one line of
 * text, so order and arguments can be compared together.
 */
using System.Text.Json;
using Talvoro.Tracker;
using Talvoro.Utilities;

namespace Talvoro.Framework.Tests.Tracker;

public class TrackerManagerTests : IDisposable
{
    private readonly TestWorld world = new();
    private readonly List<LogMessage> lines = new();
    private readonly Action<LogMessage> hook;

    public TrackerManagerTests()
    {
        TrackerManager.Reset();
        TrackerManager.DebugLogsEnabled = true;
        AnalyticsSdk.Reset();
        hook = m => { lock (lines) lines.Add(m); };
        Log.MessageLogged += hook;
    }

    public void Dispose()
    {
        // Unhooked first, so lines logged by the resets below are no longer collected.
        Log.MessageLogged -= hook;
        TrackerManager.Reset();
        AnalyticsSdk.Reset();
        world.Dispose();
    }

    /// <summary>
    /// Keeps only the manager's own lines, since the hook also receives messages from other code.
    /// The array is a copy made under the lock, so it can be compared while logging goes on.
    /// </summary>
    private string[] Texts() { lock (lines) return lines.Select(l => l.Text).Where(t => t.StartsWith("TrackerManager", StringComparison.Ordinal)).ToArray(); }

    [Fact]
    public void Every_call_is_logged_and_reaches_each_back_end_in_the_order_they_were_added()
    {
        var a = new RecordingTracker("a");
        var b = new RecordingTracker("b");
        TrackerManager.AddTracker(a);
        TrackerManager.AddTracker(b);
        // Adding the same instance again is ignored: the count stays 2 and Initialize has run
        // once.
        TrackerManager.AddTracker(a);
        Assert.Equal(2, TrackerManager.CountTrackers());
        Assert.Equal(1, a.Initialized);
        // Both back ends match the type; the one added first is returned.
        Assert.Same(a, TrackerManager.GetTracker<RecordingTracker>());

        var p = new Dictionary<string, object?> { ["a"] = 1, ["b"] = "x" };
        TrackerManager.TrackEvent("LevelStart", p);
        TrackerManager.TrackPageview("Home", null);
        TrackerManager.TrackUserId("u1");
        TrackerManager.TrackUserProperty("TotalPlayTime", 12.5f);
        // Back ends get the full value, while the log line rounds to five decimals: 0.0123456
        // becomes 0.01235.
        TrackerManager.TrackRevenue(0.0123456, "ad", "rewarded", "USD");
        TrackerManager.TrackError("boom");

        string[] expected = ["event LevelStart", "pageview Home", "userid u1", "property TotalPlayTime=12.5", "revenue 0.0123456 ad rewarded USD", "error boom"];
        Assert.Equal(expected, a.Calls);
        Assert.Equal(expected, b.Calls);
        // The caller's dictionary is passed on as the same object, not a copy.
        Assert.Same(p, a.LastParameters);
        // The whole list is compared, so one extra manager line would fail it. The pageview had
        // null parameters and keeps the space after its name.
        Assert.Equal(
        [
            "TrackerManager - TrackEvent() LevelStart [a, 1] [b, x]",
            "TrackerManager - TrackPageview() Home ",
            "TrackerManager - TrackUserId() u1",
            "TrackerManager - TrackUserProperty() TotalPlayTime=12.5",
            "TrackerManager - TrackRevenue() +0.01235 USD (ad/rewarded)",
            "TrackerManager - TrackError() boom (" + TrackerManager.GetErrorCode("boom") + ")",
        ], Texts());
        Assert.Equal(LogLevel.Error, lines.Last(l => l.Text.StartsWith("TrackerManager - TrackError", StringComparison.Ordinal)).Level);

        var late = new LateTracker();
        TrackerManager.AddTracker(late);
        // A back end added late gets none of the earlier calls replayed.
        Assert.Empty(late.Calls);
        Assert.Same(late, TrackerManager.GetTracker<LateTracker>());
    }

    [Fact]
    public void Empty_names_send_and_log_nothing_and_without_back_ends_everything_still_returns()
    {
        TrackerManager.TrackEvent("", null);
        TrackerManager.TrackEvent(null, null);
        TrackerManager.TrackPageview("", null);
        TrackerManager.TrackUserId("");
        TrackerManager.TrackUserProperty("", 1);
        TrackerManager.TrackError("");
        // With an empty name the result is 0, even though the caller passed 5.
        Assert.Equal(0f, TrackerManager.TrackTimer("", null, 5));
        Assert.Empty(Texts());

        // No timer named load was started, so the passed 2.5 is used and returned, and the label
        // follows the colon in the log.
        Assert.Equal(2.5f, TrackerManager.TrackTimer("load", "first", 2.5f));
        Assert.Equal(["TrackerManager - TrackTimer() load:first 2.50s"], Texts());
    }

    [Fact]
    public void Timers_measure_real_time_once_and_restart_when_started_again()
    {
        var a = new RecordingTracker("a");
        TrackerManager.AddTracker(a);
        Time.TimeScale = 0; // the game clock stands still; timers do not care
        TrackerManager.StartTimer("init");
        world.Engine.Simulate(1f, 0.25f);
        // Starting again drops the first second, so only the 1.5 s simulated next are measured.
        TrackerManager.StartTimer("init");
        world.Engine.Simulate(1.5f, 0.25f);
        // A running timer wins over the passed 99. Tracking also ends it, which is why the same
        // call two lines below returns 99.
        Assert.Equal(1.5f, TrackerManager.TrackTimer("init", null, 99), 3);
        Assert.Equal("timer init: 1.50", a.Calls[^1]);
        Assert.Equal(99f, TrackerManager.TrackTimer("init", null, 99));
        Assert.Equal("TrackerManager - TrackTimer() init: 1.50s", Texts()[0]);
    }

    [Fact]
    public void A_one_time_event_is_sent_once_per_install_across_restarts()
    {
        var a = new RecordingTracker("a");
        TrackerManager.AddTracker(a);
        TrackerManager.TrackEventOnce("tutorial_done", null);
        TrackerManager.TrackEventOnce("tutorial_done", null);
        Assert.Single(a.Calls);

        // A new run: fresh manager state, the preferences read again from the same folder.
        TrackerManager.Reset();
        DataFolder.Use(world.DataDir);
        // The stored key is the event name between __track_ and _once__, with the value 1.
        Assert.Equal("1", Preferences.GetString("__track_tutorial_done_once__"));
        var again = new RecordingTracker("again");
        TrackerManager.AddTracker(again);
        TrackerManager.TrackEventOnce("tutorial_done", null);
        Assert.Empty(again.Calls);
        TrackerManager.TrackEventOnce("other", null);
        Assert.Equal(["event other"], again.Calls);

        // Without the preferences store the memory lasts one run only.
        TrackerManager.Reset();
        TrackerManager.UsePreferencesStore = false;
        var memoryOnly = new RecordingTracker("m");
        TrackerManager.AddTracker(memoryOnly);
        TrackerManager.TrackEventOnce("fresh", null);
        TrackerManager.TrackEventOnce("fresh", null);
        // Sent again although the preferences still hold its mark: with the store switched off
        // they are not consulted. Nor is fresh written to them.
        TrackerManager.TrackEventOnce("tutorial_done", null);
        Assert.Equal(["event fresh", "event tutorial_done"], memoryOnly.Calls);
        Assert.False(Preferences.HasKey("__track_fresh_once__"));
    }

    /// <summary>
    /// The code is the hash's magnitude in hex, padded to four digits and cut to the first five.
    /// 0x1A2 gives 01A2 with either sign, and 0x12345678 gives 12345. int.MinValue has no positive
    /// int counterpart but must still yield 80000, the start of 80000000.
    /// </summary>
    [Theory]
    [InlineData(0x1A2, "01A2")]
    [InlineData(-0x1A2, "01A2")]
    [InlineData(0x12345678, "12345")]
    [InlineData(int.MinValue, "80000")]
    public void Error_codes_are_the_hash_in_upper_hex_of_four_to_five_digits(int hash, string code) =>
        Assert.Equal(code, TrackerManager.FormatErrorCode(hash));

    [Fact]
    public void Error_codes_and_the_text_hash_are_fixed_values()
    {
        Assert.Equal(510012102, HashUtilities.TextHash("NetworkError"));
        Assert.Equal(371857150, HashUtilities.TextHash(""));
        // Hashing stops at the first NUL character, so the zz behind it does not count.
        Assert.Equal(HashUtilities.TextHash("ab"), HashUtilities.TextHash("ab\0zz"));
        // 510012102 is 1E662AC6 in hex, and its first five digits form the code.
        Assert.Equal("1E662", TrackerManager.GetErrorCode("NetworkError"));
        Assert.Null(TrackerManager.GetErrorCode(""));
    }

    /// <summary>
    /// Writes one line per call. Numbers are formatted with the invariant culture, so the expected
    /// strings hold under any regional settings.
    /// </summary>
    private class RecordingTracker(string id) : ITracker
    {
        public string Id { get; } = id;
        public int Initialized;
        public List<string> Calls { get; } = new();
        /// <summary>
        /// Holds the reference as received, which lets a test check for the same object. A later
        /// event overwrites it, also with null.
        /// </summary>
        public Dictionary<string, object?>? LastParameters;
        public void Initialize() => Initialized++;
        public void TrackUserId(string userId) => Calls.Add("userid " + userId);
        public void TrackUserProperty(string name, object? value) => Calls.Add("property " + name + "=" + Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture));
        public void TrackRevenue(double value, string? category, string? productName, string? currencyCode) =>
            Calls.Add(FormattableString.Invariant($"revenue {value} {category} {productName} {currencyCode}"));
        public void TrackEvent(string name, Dictionary<string, object?>? parameters) { Calls.Add("event " + name); LastParameters = parameters; }
        /// <summary>
        /// The value arrives in seconds in spite of the parameter's name: 1.5 simulated seconds are
        /// recorded as 1.50.
        /// </summary>
        public void TrackTimer(string name, string? label, float msTime) => Calls.Add(FormattableString.Invariant($"timer {name}:{label} {msTime:0.00}"));
        public void TrackPageview(string name, Dictionary<string, object?>? parameters) => Calls.Add("pageview " + name);
        public void TrackError(string error) => Calls.Add("error " + error);
    }

    /// <summary>
    /// A type of its own, so GetTracker can pick it out although it was added after two plain
    /// RecordingTrackers.
    /// </summary>
    private sealed class LateTracker() : RecordingTracker("late");
}
