/*
 * Verifies how notices from ads, navigation, remote config and web pages turn into tracking calls.
 * StartTracking subscribes the domain trackers, and a recording tracker registered with
 * TrackerManager writes each call as a line of text in Calls and keeps the events' parameter maps
 * in Parameters. The tests raise notices by driving ad units, popups and config sources directly,
 * or hand a page message to its tracker, and then compare the lines in order. TrackerManager and
 * the remote config instance are static, so both are cleared before and after each test.
 */
using Talvoro.Ads;
using Talvoro.Framework.Tests.Navigation;
using Talvoro.Framework.Tests.RemoteConfig;
using Talvoro.Navigation;
using Talvoro.RemoteConfig;
using Talvoro.Tracker;
using Talvoro.Utilities;

namespace Talvoro.Framework.Tests.Analytics;

/// <summary>An ad unit whose revenue and fetch time the test sets; the events it raises are the real class-wide ones.</summary>
internal sealed class TestAdUnit : AdUnit
{
    /// <summary>
    /// The id is built from the name and the placement is fixed, which is where inter-id and Home
    /// in the expected lines come from.
    /// </summary>
    public TestAdUnit(string name, AdFormat format, float ecpm, double revenue) : base(name, format, null, name + "-id", ecpm)
    {
        Revenue = revenue;
        PlacementName = "Home";
    }
}

public sealed class DomainEventTrackerTests : IDisposable
{
    private readonly TestWorld world = new();
    private readonly RecordingTracker tracker = new();

    public DomainEventTrackerTests()
    {
        TrackerManager.Reset();
        TrackerManager.AddTracker(tracker);
        // Dropped before StartTracking, so the trackers do not stay tied to a manager left by an
        // earlier test.
        RemoteConfigManager.DropInstance();
        DomainEventTrackers.StartTracking();
        DomainEventTrackers.StartTracking(); // once or twice, every notice is reported once
    }

    public void Dispose()
    {
        TrackerManager.Reset();
        RemoteConfigManager.DropInstance();
        world.Dispose();
    }

    /// <summary>
    /// The parameters shared by the ad events of a unit named inter, in the order they are sent.
    /// Further values, such as Revenue or FailReason, come after them.
    /// </summary>
    private const string UnitParameters = "UnitName=inter UnitId=inter-id PlacementName=Home NetworkName= Format=Interstitial FetchDuration=0 MediatedNetwork=";

    [Fact]
    public void An_interstitial_shown_without_revenue_counts_its_ecpm_per_thousand_as_revenue_in_usd()
    {
        var unit = new TestAdUnit("inter", AdFormat.Interstitial, 2.5f, 0);
        unit.SetFetchSuccess();
        unit.SetDisplaySuccess();
        unit.SetClicked();
        // An ecpm of 2.5 is the price of a thousand impressions, so one is worth 0.0025. The
        // division is done in float and then widened, as in the expected result; dividing in
        // double would differ in the last digits and fail the text comparison.
        var revenue = (double)(2.5f / 1000f);
        Assert.Equal(new[]
        {
            "event Ad_Fill " + UnitParameters,
            "event Ad_Impression " + UnitParameters + " Revenue=" + revenue.ToString("R", System.Globalization.CultureInfo.InvariantCulture),
            "revenue " + revenue.ToString("R", System.Globalization.CultureInfo.InvariantCulture) + " ads Home USD",
            "event Ad_Click " + UnitParameters,
        }, tracker.Calls);
        Assert.Equal(new[] { "UnitName", "UnitId", "PlacementName", "NetworkName", "Format", "FetchDuration", "MediatedNetwork", "Revenue" }, tracker.Parameters[1]!.Keys);
        Assert.IsType<double>(tracker.Parameters[1]!["Revenue"]);
    }

    /// <summary>
    /// The ecpm is 0 in all three cases, so nothing can stand in for missing revenue. A banner
    /// earning 0.01 reports it in the impression but makes no separate revenue call, a rewarded
    /// video does both, and an interstitial earning 0 does neither.
    /// </summary>
    [Theory]
    [InlineData(AdFormat.Banner, 0.01, false)]
    [InlineData(AdFormat.RewardedVideo, 0.01, true)]
    [InlineData(AdFormat.Interstitial, 0, false)]
    public void Only_interstitials_and_rewarded_videos_with_revenue_make_a_revenue_call(AdFormat format, double revenue, bool revenueCall)
    {
        var unit = new TestAdUnit("u", format, 0, revenue);
        unit.SetFetchSuccess();
        unit.SetDisplaySuccess();
        Assert.Equal(revenueCall, tracker.Calls.Any(c => c.StartsWith("revenue ", StringComparison.Ordinal)));
        // Index 0 holds the parameters of Ad_Fill, index 1 those of Ad_Impression.
        var impression = tracker.Parameters[1]!;
        Assert.Equal(revenue > 0, impression.ContainsKey("Revenue"));
    }

    [Fact]
    public void A_unit_that_starts_fetching_is_reported_as_a_request()
    {
        var unit = new TestAdUnit("inter", AdFormat.Interstitial, 0, 0);
        // Moving the unit to Fetching is what raises the request. The other tests begin at
        // SetFetchSuccess or SetFetchFailure and therefore record no Ad_Request.
        unit.SetState(nameof(AdUnitState.Fetching));
        unit.SetFetchSuccess();
        Assert.Equal(new[] { "event Ad_Request " + UnitParameters, "event Ad_Fill " + UnitParameters }, tracker.Calls);
    }

    [Fact]
    public void Failures_carry_their_reason_and_a_display_failure_without_a_reason_sends_nothing()
    {
        var unit = new TestAdUnit("inter", AdFormat.Interstitial, 0, 0);
        unit.SetFetchFailure(FailReason.NoFill, "no ad");
        // The unit is made fetched again before each display failure, which explains the two
        // Ad_Fill lines. They follow each other directly because the failure with FailReason.None
        // between them is silent.
        unit.SetFetchSuccess();
        unit.SetDisplayFailure(FailReason.None);
        unit.SetFetchSuccess();
        unit.SetDisplayFailure(FailReason.Timeout, "late");
        Assert.Equal(new[]
        {
            "event Ad_FailToFetch " + UnitParameters + " FailReason=NoFill FailError=no ad",
            "event Ad_Fill " + UnitParameters,
            "event Ad_Fill " + UnitParameters,
            "event Ad_FailToDisplay " + UnitParameters + " FailReason=Timeout FailError=late",
        }, tracker.Calls);
    }

    [Fact]
    public void Screens_become_page_views_and_popups_with_an_identifier_report_opening_and_closing_with_the_result()
    {
        using var f = new NavFixture();
        // Drops anything recorded while the navigation fixture was being set up, so the list
        // begins with ShowScreen.
        tracker.Calls.Clear();
        f.Manager.ShowScreen(f.A);
        var named = f.Manager.CreatePopup("Dialog", "rate")!;
        named.Show();
        named.Close(new PopupResult("Yes"));
        // Without an identifier a popup reports neither its opening nor its closing; the three
        // expected calls belong to the screen and the named popup.
        var anonymous = f.Manager.CreatePopup("Dialog")!;
        anonymous.Show();
        anonymous.Close();
        Assert.Equal(new[] { "page Screen_A", "page Popup_rate", "event ClosePopup_rate result=Yes" }, tracker.Calls);
    }

    [Fact]
    public void Remote_config_fetches_report_whether_something_changed_and_failed_values_report_their_type()
    {
        var manager = RemoteConfigManager.Instance;
        // Called again now that the instance is sure to exist, so the trackers listen to this very
        // manager. Repeating the call does not double the reports.
        DomainEventTrackers.StartTracking();
        var source = new ScriptedSource { Values = new() { ["N"] = "not a number" } };
        manager.AddSource(source);
        manager.Initialize(null, 10);
        // The second argument tells whether the values changed and ends up as the id of the event,
        // first True and then False.
        source.Answer(true, true);
        source.Answer(true, false);
        // The text stored for N cannot be read as an int, so asking for it with an int default
        // triggers the failure report.
        manager.GetValue("N", 7);
        Assert.Equal(new[] { "event rc_feched id=True", "event rc_feched id=False", "event rc_deserialization_failed id=System.Int32" }, tracker.Calls);
        // The parameter is the Type object itself; System.Int32 in the recorded line is only its
        // text form.
        Assert.Equal(typeof(int), tracker.Parameters[2]!["id"]);
    }

    [Theory]
    [InlineData("event", "_name=level_up|level=3|mode=endless", "event level_up level=3 mode=endless")]
    [InlineData("event", "_name=only_name", "event only_name")]
    [InlineData("event", "level=3", null)]
    [InlineData("action", "_name=level_up", null)]
    public void Page_messages_of_type_event_with_a_name_become_that_event(string type, string args, string? expected)
    {
        // Turns "_name=level_up|level=3" into a map with two keys. The same map goes to both
        // trackers, so the first must leave _name in place or the second would report nothing.
        // Both follow the same rule, hence the event is expected twice or not at all.
        var map = args.Split('|').Select(a => a.Split('=')).ToDictionary(a => a[0], a => a[1]);
        WebviewEventTracker.OnMessageReceived(type, map);
        ConsentEventTracker.OnMessageReceived(type, map);
        if (expected == null) Assert.Empty(tracker.Calls);
        else Assert.Equal(new[] { expected, expected }, tracker.Calls);
        // When _name is the only key, the event goes out with null parameters and not with an
        // empty map.
        if (expected == "event only_name") Assert.Null(tracker.Parameters[0]);
    }
}
