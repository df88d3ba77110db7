/*
 * Walks ad units through their states, NotFetched, Fetching, Fetched, Displaying, Closed and back
 * to NotFetched, by calling the unit and then playing the mediation SDK's answers. A request such
 * as Fetch or Display only asks; the scripted Sdk calls report the outcome, and the adapter finds
 * the unit by its id. The constructor subscribes to the static unit events and logs them in one
 * list, so tests can check order and duplicates as well as the final state. Reports made on the
 * test's own thread take effect at once, without a step.
 */
using Talvoro.Ads;

namespace Talvoro.Framework.Tests.Ads;

public sealed class AdUnitTests : AdsFixture
{
    private readonly List<string> events = new();

    /// <summary>
    /// Each entry reads the reason or state while the event is being raised, so the log keeps
    /// values that may have changed by the time the call returns.
    /// </summary>
    public AdUnitTests()
    {
        AdUnit.OnFetching += u => events.Add("fetching");
        AdUnit.OnFetched += u => events.Add("fetched");
        AdUnit.OnFailedToFetch += u => events.Add("failedToFetch " + u.FailReason);
        AdUnit.OnDisplayed += u => events.Add("displayed");
        AdUnit.OnFailedToDisplay += u => events.Add("failedToDisplay " + u.FailReason);
        AdUnit.OnClosed += u => events.Add("closed " + u.State);
        AdUnit.OnClick += u => events.Add("click");
    }

    [Fact]
    public void A_fetch_answered_later_walks_fetching_then_fetched_with_network_and_revenue()
    {
        var max = Max();
        var unit = max.SetupAdUnit("inter", AdFormat.Interstitial, "id1")!;
        World.Step();
        Assert.True(unit.Fetch());
        Assert.Equal(AdUnitState.Fetching, unit.State);
        Assert.Equal("inter", unit.MediatedNetwork);
        Assert.Contains("loadInterstitial id1", Sdk.Calls);
        World.Engine.Simulate(1f);
        // The ad info must be in place before Loaded, which makes the unit take its network and
        // revenue from it. Until then the unit shows its own name as the network.
        Sdk.Infos["id1"] = new AdMediationAdInfo("id1", "NetX", 0.02);
        Sdk.Loaded("id1");
        Assert.Equal(AdUnitState.Fetched, unit.State);
        Assert.Equal("NetX", unit.MediatedNetwork);
        Assert.Equal(0.02, unit.Revenue, 6);
        Assert.InRange(unit.FetchDuration, 0.95f, 1.1f);
        Assert.Equal(new[] { "fetching", "fetched" }, events);
        Assert.Contains(Lines(), l => l.StartsWith("[AdManager] [max/Interstitial (inter) Fetched 0.02€] Fetch success in 1.0s", StringComparison.Ordinal));
    }

    /// <summary>
    /// The SDK already holds the ad, so the answer comes inside Fetch and no "fetching" event is
    /// raised. No info was scripted, so the network falls back to the adapter's name.
    /// </summary>
    [Fact]
    public void A_fetch_answered_at_once_goes_straight_to_fetched_without_fetching()
    {
        var max = Max();
        var unit = max.SetupAdUnit("inter", AdFormat.Interstitial, "id1")!;
        Sdk.ReadyIds.Add("id1");
        Assert.True(unit.Fetch());
        Assert.Equal(AdUnitState.Fetched, unit.State);
        Assert.Equal("max", unit.MediatedNetwork);
        Assert.Equal(new[] { "fetched" }, events);
    }

    /// <summary>
    /// Four codes have a reason of their own; the last two rows show others, zero included, ending
    /// as Error. The number is kept as text, so the exact code is not lost.
    /// </summary>
    [Theory]
    [InlineData(204, FailReason.NoFill)]
    [InlineData(-102, FailReason.Timeout)]
    [InlineData(-100, FailReason.PresumeFraud)]
    [InlineData(-600, FailReason.Canceled)]
    [InlineData(-5001, FailReason.Error)]
    [InlineData(0, FailReason.Error)]
    public void A_load_failure_maps_the_error_code_to_the_reason_and_keeps_the_code_as_text(int code, FailReason reason)
    {
        var max = Max();
        var unit = max.SetupAdUnit("inter", AdFormat.Interstitial, "id1")!;
        unit.Fetch();
        Sdk.LoadFailed("id1", code);
        Assert.Equal(AdUnitState.NotFetched, unit.State);
        Assert.Equal(reason, unit.FailReason);
        Assert.Equal(code.ToString(System.Globalization.CultureInfo.InvariantCulture), unit.FailError);
        Assert.Equal("max", unit.MediatedNetwork);
        Assert.Equal(new[] { "fetching", "failedToFetch " + reason }, events);
    }

    [Fact]
    public void Display_then_close_returns_to_not_fetched_before_the_close_request_returns()
    {
        var max = Max();
        var unit = max.SetupAdUnit("inter", AdFormat.Interstitial, "id1")!;
        unit.Fetch();
        Sdk.Loaded("id1");
        // True means only that the request was passed on. The state stays Fetched until the SDK
        // reports Displayed.
        Assert.True(unit.Display("between_games"));
        Assert.Equal("between_games", unit.PlacementName);
        Assert.Contains("showInterstitial id1 between_games", Sdk.Calls);
        Assert.Equal(AdUnitState.Fetched, unit.State);  // the adapter reports the outcome
        Sdk.Displayed("id1");
        Sdk.Displayed("id1");  // a duplicate report changes nothing
        Sdk.Clicked("id1");
        Sdk.Clicked("id1");
        Sdk.Hidden("id1");
        Assert.Equal(AdUnitState.NotFetched, unit.State);
        Assert.Equal(FailReason.None, unit.FailReason);
        // Listeners see the state Closed during the event, but the unit moves on to NotFetched
        // before Hidden returns. The second click and the second display report leave no entry.
        Assert.Equal(new[] { "fetching", "fetched", "displayed", "click", "closed Closed" }, events);
        Assert.False(unit.Display());  // nothing loaded any more
    }

    /// <summary>
    /// A rewarded ad counts as shown only if its reward arrived before it was hidden. Otherwise the
    /// close is reported first and the failure after it, with the code -600 that also stands for
    /// Canceled in the load mapping.
    /// </summary>
    [Fact]
    public void A_rewarded_video_hidden_before_its_reward_is_a_cancelled_display()
    {
        var max = Max();
        var unit = max.SetupAdUnit("rv", AdFormat.RewardedVideo, "id2")!;
        unit.Fetch();
        Sdk.Loaded("id2", AdMediationFormat.Rewarded);
        unit.Display();
        Sdk.Displayed("id2", AdMediationFormat.Rewarded);
        events.Clear();
        Sdk.Hidden("id2", AdMediationFormat.Rewarded);
        Assert.Equal(new[] { "closed Closed", "failedToDisplay Canceled" }, events);
        Assert.Equal("-600", unit.FailError);
        Assert.Equal(AdUnitState.NotFetched, unit.State);
        Assert.Contains(Lines(LogLevel.Warning), l => l.EndsWith("last RewardedVideo was not fully displayed", StringComparison.Ordinal));
    }

    [Fact]
    public void A_reward_counts_only_for_the_show_it_came_with()
    {
        var max = Max();
        var unit = max.SetupAdUnit("rv", AdFormat.RewardedVideo, "id2")!;
        // Brings the unit to Displaying without a reward, so each caller decides whether one
        // arrives before Hidden.
        void Show()
        {
            unit.Fetch();
            Sdk.Loaded("id2", AdMediationFormat.Rewarded);
            Assert.True(unit.Display());
            Sdk.Displayed("id2", AdMediationFormat.Rewarded);
        }
        Show();
        Sdk.Rewarded("id2");
        events.Clear();
        Sdk.Hidden("id2", AdMediationFormat.Rewarded);
        Assert.Equal(new[] { "closed Closed" }, events);
        Assert.Equal(FailReason.None, unit.FailReason);

        // The same unit is shown again with no reward. If the first show's reward were still
        // remembered, this would pass as a complete view instead of a cancelled one.
        Show();
        events.Clear();
        Sdk.Hidden("id2", AdMediationFormat.Rewarded);
        Assert.Equal(new[] { "closed Closed", "failedToDisplay Canceled" }, events);
    }

    [Fact]
    public void A_display_failure_closes_only_a_unit_that_was_fetched_or_displaying()
    {
        var max = Max();
        var unit = max.SetupAdUnit("inter", AdFormat.Interstitial, "id1")!;
        // Nothing was loaded, so there is nothing to close and only the failure is reported.
        unit.SetDisplayFailure(FailReason.Error, "x");
        Assert.Equal(new[] { "failedToDisplay Error" }, events);
        Assert.Equal(AdUnitState.NotFetched, unit.State);

        events.Clear();
        unit.Fetch();
        Sdk.Loaded("id1");
        unit.Display();
        Sdk.DisplayFailed("id1", -23);
        // There is no "displayed" entry because the SDK never confirmed the show. The unit was
        // Fetched, so it is closed before the failure is raised.
        Assert.Equal(new[] { "fetching", "fetched", "closed Closed", "failedToDisplay Error" }, events);
        Assert.Equal("-23", unit.FailError);
    }

    [Fact]
    public void Late_and_duplicate_reports_are_harmless()
    {
        var max = Max();
        var unit = max.SetupAdUnit("inter", AdFormat.Interstitial, "id1")!;
        unit.Fetch();
        Sdk.Loaded("id1");
        unit.Display();
        Sdk.Displayed("id1");
        events.Clear();
        // A load report for an ad already on screen is ignored; accepting it would pull the unit
        // back from Displaying to Fetched.
        Sdk.Loaded("id1");
        Assert.Equal(AdUnitState.Displaying, unit.State);
        Assert.Empty(events);
        Sdk.Hidden("id1");
        unit.Fetch();
        Sdk.Loaded("id1");
        events.Clear();
        // Unlike a repeated success, a failure after a successful load does count: the unit drops
        // from Fetched to NotFetched and can be fetched again.
        Sdk.LoadFailed("id1", 204);
        Assert.Equal(AdUnitState.NotFetched, unit.State);
        Assert.Equal(new[] { "failedToFetch NoFill" }, events);
        // No unit has this id, so the report changes nothing and the log stays as it was.
        Sdk.Loaded("unknown-id");
        Assert.Equal(new[] { "failedToFetch NoFill" }, events);
    }

    /// <summary>
    /// The first click sets a mark that silences later ones, and Fetch clears it. A click needs no
    /// loaded ad, as the unit has not been fetched when the first is reported.
    /// </summary>
    [Fact]
    public void Clicks_are_reported_once_per_fetch()
    {
        var max = Max();
        var unit = max.SetupAdUnit("inter", AdFormat.Interstitial, "id1")!;
        unit.SetClicked();
        unit.SetClicked();
        Assert.Equal(new[] { "click" }, events);
        unit.Fetch();
        unit.SetClicked();
        Assert.Equal(new[] { "click", "fetching", "click" }, events);
    }

    [Fact]
    public void Revenue_starts_from_the_ecpm_and_is_replaced_only_by_a_reported_revenue()
    {
        var max = Max();
        var unit = max.SetupAdUnit("inter", AdFormat.Interstitial, "id1", 1.5f)!;
        // An eCPM is the price of a thousand impressions, so 1.5 gives 1.5 / 1000 = 0.0015 for
        // one.
        Assert.Equal(0.0015, unit.Revenue, 7);
        // A success without a network or revenue keeps the estimate and the adapter's name, yet
        // still moves the unit to Fetched, as the text below shows.
        unit.SetFetchSuccess(null, 0);
        Assert.Equal(0.0015, unit.Revenue, 7);
        Assert.Equal("max", unit.MediatedNetwork);
        Assert.Equal("[max/Interstitial (inter) Fetched 0.0015€]", unit.ToString());
        // A unit may have no adapter: its name is then blank before the slash and nothing throws.
        var orphan = new AdUnit("solo", AdFormat.Banner, null, "s");
        Assert.Equal("[/Banner (solo) NotFetched 0€]", orphan.ToString());
    }

    [Fact]
    public void A_refused_fetch_changes_nothing_but_the_reset_fields()
    {
        var max = Max(initialized: false);
        var unit = max.SetupAdUnit("inter", AdFormat.Interstitial, "id1")!;
        Assert.False(unit.Fetch());
        Assert.Equal(AdUnitState.NotFetched, unit.State);
        Assert.Empty(events);
        // Once the SDK is initialized, the disabled adapter is the only remaining reason for the
        // second refusal.
        Sdk.Initialized();
        max.IsEnabled = false;
        Assert.False(unit.Fetch());
    }

    [Fact]
    public void A_close_asked_by_a_closed_listener_still_ends_in_not_fetched()
    {
        var max = Max();
        var unit = max.SetupAdUnit("inter", AdFormat.Interstitial, "id1")!;
        // The listener closes the unit again from inside the close. A nested call that raised the
        // event again would recurse without end, and the outer call must still finish the move to
        // NotFetched.
        AdUnit.OnClosed += u => u.SetClosed();
        unit.Fetch();
        Sdk.Loaded("id1");
        unit.Display();
        Sdk.Displayed("id1");
        Sdk.Hidden("id1");
        Assert.Equal(AdUnitState.NotFetched, unit.State);
        Assert.Contains(Lines(), l => l.EndsWith("Closed!", StringComparison.Ordinal));
    }

    [Fact]
    public void Info_lines_need_the_debug_switch_warnings_do_not()
    {
        AdManager.DebugLogEnabled = false;
        var max = Max();
        var unit = max.SetupAdUnit("rv", AdFormat.RewardedVideo, "id2")!;
        // An unsupported format gives null instead of a unit, and its warning is logged although
        // the switch is off.
        Assert.Null(max.SetupAdUnit("n", AdFormat.NativeAd, "n1"));
        unit.Fetch();
        Sdk.Loaded("id2");
        Assert.DoesNotContain(Lines(), l => l.StartsWith("[AdManager] ", StringComparison.Ordinal) && l.Contains("Fetch success"));
        Assert.Contains("[AdManager] NetworkAdapter max doesn't support NativeAd", Lines(LogLevel.Warning));
    }
}
