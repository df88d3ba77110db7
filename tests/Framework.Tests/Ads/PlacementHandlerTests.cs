/*
 * Exercises the three scene components that drive ad placements, AdPlacementHandler, AdFetcher and
 * AdDisplayer, on a simulated engine with a scripted ad SDK. A test registers ad units and a
 * placement, builds a component on a GameObject and asks it to fetch or display. It then plays the
 * network's part through Sdk.Loaded, LoadFailed, Displayed, Rewarded and Hidden, in the order a
 * real ad would report them. Time moves only when the test steps or simulates the World, so waits
 * are checked just before and just after they end. Results are read from the callbacks, the unit
 * states, the log and the lines in Sdk.Calls.
 */
using Talvoro.Ads;
using Talvoro.Framework.Tests.RemoteConfig;
using Talvoro.RemoteConfig;

namespace Talvoro.Framework.Tests.Ads;

public sealed class PlacementHandlerTests : AdsFixture
{
    /// <summary>
    /// The calendar time at simulated second 0. It is UTC, so the machine's time zone cannot shift
    /// the calendar-based cooldowns.
    /// </summary>
    private static readonly DateTime Start = new(2026, 3, 1, 12, 0, 0, DateTimeKind.Utc);

    public PlacementHandlerTests()
    {
        // The calendar follows the simulated game clock, so cooldowns are exact.
        WallClock.Override = () => Start.AddSeconds(Time.GameTimeAsDouble);
    }

    private AdPlacementHandler Handler(string placement, float cooldown, string unitName = "inter", AdFormat format = AdFormat.Interstitial)
    {
        var go = new GameObject("handler");
        // The component is added while the object is inactive, so its start-up callbacks run only
        // at the second SetActive, once the placement name and cooldown are in place. On an active
        // object they would run inside AddComponent and see the default values.
        go.SetActive(false);
        var h = go.AddComponent<AdPlacementHandler>();
        h.PlacementName = placement;
        h.DisplayCooldown = cooldown;
        go.SetActive(true);
        return h;
    }

    /// <summary>
    /// Registers one unit, "inter" with the network id "id1", as the only entry of the placement
    /// "between". With a single unit a test can answer for "id1" without asking which unit was
    /// chosen. The unit is returned so that its state can be read directly.
    /// </summary>
    private (AdPlacementHandler handler, IAdUnit unit) Setup(float cooldown = 60f, AdFormat format = AdFormat.Interstitial)
    {
        var max = Max();
        var unit = max.SetupAdUnit("inter", format, "id1")!;
        Placement("between", ("inter", format, 1));
        var h = Handler("between", cooldown);
        return (h, unit);
    }

    /// <summary>
    /// Brings the handler to the point where an ad can be shown: request, one frame, then the
    /// network's answer. It answers for "id1" only, so the placement must hold the unit with that
    /// id.
    /// </summary>
    private void LoadAndStep(AdPlacementHandler h)
    {
        h.Fetch();
        World.Step();
        Sdk.Loaded("id1");
    }

    /// <summary>
    /// The 60 s run from the close, not from the display. The ad stays up for 1 s, so the refusal
    /// at 59.9 s after the close comes about 60.9 s after the display and would fail if the display
    /// started the count.
    /// </summary>
    [Fact]
    public void Right_after_start_up_a_display_is_allowed_and_a_close_starts_the_cooldown()
    {
        var (h, _) = Setup(60f);
        LoadAndStep(h);
        var results = new List<bool>();
        h.Display(results.Add);
        Assert.Contains("showInterstitial id1 between", Sdk.Calls);
        Sdk.Displayed("id1");
        World.Engine.Simulate(1f);
        Sdk.Hidden("id1");
        Assert.Equal(new[] { true }, results);
        var closedAt = Time.GameTimeAsDouble;

        // Re-fetched 0.1 s after the callback.
        World.Engine.Simulate(0.2f);
        // The test made no Fetch call here: the handler asked for the next ad by itself.
        Assert.Equal(AdUnitState.Fetching, AdManager.Instance.GetAdapter("max")!.GetAdUnitByName("inter")!.State);
        Sdk.Loaded("id1");
        World.Engine.RunUntil(() => Time.GameTimeAsDouble >= closedAt + 59.9, 70f);
        // An ad is loaded by now, so only the cooldown can refuse this display.
        h.Display(results.Add);
        Assert.Equal(new[] { true, false }, results);
        World.Engine.RunUntil(() => Time.GameTimeAsDouble > closedAt + 60.05, 5f);
        Sdk.Loaded("id1");
        h.Display(results.Add);
        // Two shows for three requests: the refused one sent nothing to the SDK. The third result
        // is not in the list yet, because a successful display answers when the ad closes.
        Assert.Equal(2, Sdk.Calls.Count(c => c == "showInterstitial id1 between"));
    }

    /// <summary>
    /// No frame runs between Display and the first check, so the false must come from inside the
    /// call. The test never calls Fetch either: the unit is fetching 0.2 s later because the
    /// refusal itself led to a new fetch.
    /// </summary>
    [Fact]
    public void Nothing_fetched_answers_false_at_once_and_fetches_again()
    {
        var (h, unit) = Setup();
        var results = new List<bool>();
        h.Display(results.Add);
        Assert.Equal(new[] { false }, results);
        World.Engine.Simulate(0.2f);
        Assert.Equal(AdUnitState.Fetching, unit.State);
    }

    [Fact]
    public void A_fetched_ad_that_no_unit_can_show_answers_false_at_once()
    {
        // With a cooldown of 0, the refusal below can only come from the missing ad.
        var (h, unit) = Setup(0f);
        LoadAndStep(h);
        Sdk.ReadyIds.Clear();  // the network's ad expired while the unit reads fetched
        var results = new List<bool>();
        h.Display(results.Add);
        Assert.Equal(new[] { false }, results);
        // No display may stay pending after the answer, or the reloaded ad would open by itself
        // after the caller was told false.
        Assert.False(h.Displayer!.AutoDisplay);
        Assert.Contains("[AdManager] AdPlacementHandler - Display() between no unit could show its ad", Lines(LogLevel.Warning));

        // The unit no longer reads fetched, so the re-fetch after the answer loads it again and the next display shows it.
        Assert.Equal(AdUnitState.NotFetched, unit.State);
        Assert.Equal(FailReason.Error, unit.FailReason);
        Assert.False(h.IsFetched());
        World.Engine.Simulate(0.2f);
        Assert.Equal(AdUnitState.Fetching, unit.State);
        // One load from LoadAndStep and one from the handler's own re-fetch.
        Assert.Equal(2, Sdk.Calls.Count(c => c == "loadInterstitial id1"));
        Sdk.Loaded("id1");
        h.Display(results.Add);
        Assert.Contains("showInterstitial id1 between", Sdk.Calls);
        Sdk.Displayed("id1");
        Sdk.Hidden("id1");
        Assert.Equal(new[] { false, true }, results);
    }

    /// <summary>
    /// There is one callback slot. The second request is refused, yet it takes the slot, so the
    /// close of the first ad no longer reaches the first caller, whose list stays empty.
    /// </summary>
    [Fact]
    public void A_later_display_request_replaces_the_callback_of_the_one_in_progress()
    {
        var (h, _) = Setup(0f);
        LoadAndStep(h);
        var first = new List<bool>();
        var second = new List<bool>();
        h.Display(first.Add);
        Sdk.Displayed("id1");
        h.Display(second.Add);  // still displaying: refused at once, and it takes the callback over
        Assert.Equal(new[] { false }, second);
        Sdk.Hidden("id1");
        Assert.Empty(first);
    }

    /// <summary>
    /// Counterpart of the expired-ad case. There the refused display marks the unit as failed; here
    /// the refusal comes from the placement being busy, so the other unit must stay Fetched, with
    /// no failure event, no warning and no pending display.
    /// </summary>
    [Fact]
    public void A_display_asked_while_the_placement_shows_another_ad_keeps_the_fetched_one()
    {
        var max = Max();
        max.SetupAdUnit("a", AdFormat.Interstitial, "idA");
        var b = max.SetupAdUnit("b", AdFormat.Interstitial, "idB")!;
        Placement("between", ("a", AdFormat.Interstitial, 1), ("b", AdFormat.Interstitial, 1));
        var h = Handler("between", 0f);
        h.Fetch();
        World.Step();
        Sdk.Loaded("idA");
        Sdk.Loaded("idB");
        var failures = new List<IAdUnit>();
        void OnFail(IAdUnit u) => failures.Add(u);
        // The event is static and outlives this test, so the finally block must remove the
        // handler, or later tests would keep calling it.
        AdUnit.OnFailedToFetch += OnFail;
        try
        {
            var first = new List<bool>();
            h.Display(first.Add);
            // Which of the two units is chosen is not assumed: the test reads it back and answers
            // the SDK with the matching id.
            var shown = h.Displayer!.DisplayedUnit!;
            Sdk.Displayed(shown == b ? "idB" : "idA");
            var other = shown == b ? Manager.GetAdapter("max")!.GetAdUnitByName("a")! : b;
            var second = new List<bool>();
            h.Display(second.Add);  // busy: refused at once, but the other unit's ad is good
            Assert.Equal(new[] { false }, second);
            Assert.Equal(AdUnitState.Fetched, other.State);
            Assert.Empty(failures);
            Assert.False(h.Displayer.AutoDisplay);
            Assert.DoesNotContain("[AdManager] AdPlacementHandler - Display() between no unit could show its ad", Lines(LogLevel.Warning));
        }
        finally { AdUnit.OnFailedToFetch -= OnFail; }
    }

    /// <summary>
    /// For a rewarded video the outcome depends on whether Rewarded arrives before Hidden. The
    /// first pass closes without it, which gives false, Canceled and no cooldown; the second sends
    /// it first, which gives true and starts the 60 s.
    /// </summary>
    [Fact]
    public void A_cancelled_rewarded_video_answers_false_and_starts_no_cooldown()
    {
        var max = Max();
        max.SetupAdUnit("rv", AdFormat.RewardedVideo, "id1");
        Placement("revive", ("rv", AdFormat.RewardedVideo, 1));
        var h = Handler("revive", 60f);
        LoadAndStep(h);
        var results = new List<bool>();
        h.Display(results.Add);
        Sdk.Displayed("id1");
        Sdk.Hidden("id1", AdMediationFormat.Rewarded);
        Assert.Equal(new[] { false }, results);
        Assert.True(h.IsCooldownOver());
        Assert.Contains(Lines(), l => l.Contains("AdPlacementHandler - OnAdClosed() revive : ", StringComparison.Ordinal) && l.EndsWith("FailReason=Canceled", StringComparison.Ordinal));

        // Leaves time for the automatic re-fetch to start, so that the next Loaded answers a real
        // request.
        World.Engine.Simulate(0.2f);
        Sdk.Loaded("id1");
        h.Display(results.Add);
        Sdk.Displayed("id1");
        Sdk.Rewarded("id1");
        Sdk.Hidden("id1", AdMediationFormat.Rewarded);
        Assert.Equal(new[] { false, true }, results);
        Assert.False(h.IsCooldownOver());
    }

    /// <summary>
    /// Checks both sides of the 3 s wait: still NotFetched at 2.9 s, Fetching again at 3.1 s. The
    /// second failure carries another error code and is retried in the same way, so the retry is
    /// neither limited to one attempt nor tied to the no-fill reason.
    /// </summary>
    [Fact]
    public void A_failed_fetch_is_retried_three_seconds_later_for_as_long_as_it_fails()
    {
        var (h, unit) = Setup();
        h.Fetch();
        World.Step();
        Sdk.LoadFailed("id1", 204);
        Assert.Contains(Lines(), l => l.StartsWith("[AdManager] AdPlacementHandler - OnAdFailedToFetch() between : [AdPlacement between] reason=NoFill", StringComparison.Ordinal));
        World.Engine.Simulate(2.9f);
        Assert.Equal(AdUnitState.NotFetched, unit.State);
        World.Engine.Simulate(0.2f);
        Assert.Equal(AdUnitState.Fetching, unit.State);
        Sdk.LoadFailed("id1", -1);
        World.Engine.Simulate(3.1f);
        Assert.Equal(AdUnitState.Fetching, unit.State);
    }

    [Fact]
    public void The_cooldown_comes_from_the_remote_value_with_the_scene_value_as_default()
    {
        var source = new ScriptedSource { Values = new Dictionary<string, string> { ["AdCooldown_between"] = "12.5" } };
        // The source is added before the handler is built, so the remote value is there when the
        // handler starts.
        RemoteConfigManager.Instance.AddSource(source);
        var (h, _) = Setup(60f);
        // The key is "AdCooldown_" followed by the placement name. For "between" the text "12.5"
        // wins over the scene's 60; "other" has no such key and keeps its 30.
        Assert.Equal(12.5f, h.Cooldown);
        Assert.Equal(30f, Handler("other", 30f).Cooldown);
    }

    [Fact]
    public void A_fetcher_reports_no_fill_only_when_the_whole_waterfall_failed()
    {
        var max = Max();
        max.SetupAdUnit("a", AdFormat.Interstitial, "ida");
        max.SetupAdUnit("b", AdFormat.Interstitial, "idb");
        Placement("two", ("a", AdFormat.Interstitial, 1), ("b", AdFormat.Interstitial, 1));
        var go = new GameObject("fetcher");
        var fetcher = go.AddComponent<AdFetcher>();
        fetcher.PlacementName = "two";
        var failures = new List<FailReason>();
        fetcher.OnFailedToFetch!.AddListener((_, r) => failures.Add(r));
        fetcher.Fetch();
        World.Step();
        Sdk.LoadFailed("ida", -5001);
        // One unit's failure is not yet the placement's failure, since "b" can still deliver. Only
        // when "idb" fails too does the listener hear NoFill, and it hears it once.
        Assert.Empty(failures);
        Sdk.LoadFailed("idb", -102);
        Assert.Equal(new[] { FailReason.NoFill }, failures);
    }

    /// <summary>
    /// A time-out is reported on both events, as a null ad on OnFetched and as Timeout on
    /// OnFailedToFetch, so OnFetched listeners must accept null.
    /// </summary>
    [Fact]
    public void A_fetcher_reports_the_ad_and_gives_up_after_its_time_out()
    {
        var (_, _) = Setup();
        var go = new GameObject("fetcher");
        var fetcher = go.AddComponent<AdFetcher>();
        fetcher.PlacementName = "between";
        fetcher.FetchTimeoutDelay = 2f;
        var fetched = new List<IAdUnit?>();
        var failures = new List<FailReason>();
        fetcher.OnFetched!.AddListener(fetched.Add);
        fetcher.OnFailedToFetch!.AddListener((_, r) => failures.Add(r));
        fetcher.Fetch();
        World.Engine.Simulate(2.1f);
        Assert.Equal(new IAdUnit?[] { null }, fetched);
        Assert.Equal(new[] { FailReason.Timeout }, failures);
        Assert.Contains("[AdManager] AdFetcher - Fetch timeout (between)", Lines(LogLevel.Warning));
        // The time-out does not cut the fetcher off from the load: an ad arriving late is still
        // reported, this time with its unit.
        Sdk.Loaded("id1");
        Assert.Equal(2, fetched.Count);
        Assert.Equal("inter", fetched[1]!.Name);
        fetcher.Fetch();  // already fetched: told at once
        Assert.Equal(3, fetched.Count);
    }

    /// <summary>
    /// The first enabling at 0 s would fetch at 2 s. Enabling again at 1.5 s moves that to 3.5 s,
    /// so the unit is still NotFetched at 3.0 s, when the old wait would have fired, and Fetching
    /// at 3.6 s.
    /// </summary>
    [Fact]
    public void A_fetcher_fetching_when_enabled_waits_its_delay_each_time_and_a_new_enabling_replaces_the_wait()
    {
        var (_, unit) = Setup();
        var go = new GameObject("fetcher");
        go.SetActive(false);
        var fetcher = go.AddComponent<AdFetcher>();
        fetcher.PlacementName = "between";
        fetcher.FetchOn = ActivationMethod.WhenEnabled;
        fetcher.FetchDelay = 2f;
        go.SetActive(true);
        World.Engine.Simulate(1.5f);
        go.SetActive(false);
        go.SetActive(true);
        World.Engine.Simulate(1.5f);
        Assert.Equal(AdUnitState.NotFetched, unit.State);
        World.Engine.Simulate(0.6f);
        Assert.Equal(AdUnitState.Fetching, unit.State);
    }

    [Fact]
    public void An_auto_displayer_shows_the_ad_one_frame_after_it_is_fetched_then_stops()
    {
        var (h, _) = Setup();
        var go = new GameObject("displayer");
        var displayer = go.AddComponent<AdDisplayer>();
        displayer.PlacementName = "between";
        displayer.Display();  // nothing yet: the request waits
        Assert.True(displayer.AutoDisplay);
        h.Fetch();
        World.Step();
        Sdk.Loaded("id1");
        // The load alone must not open the ad; the waiting display is carried out on the next
        // frame.
        Assert.DoesNotContain(Sdk.Calls, c => c.StartsWith("showInterstitial", StringComparison.Ordinal));
        World.Step();
        Assert.Contains("showInterstitial id1 between", Sdk.Calls);
        Assert.False(displayer.AutoDisplay);
        var closed = new List<IAdUnit>();
        displayer.OnClosed!.AddListener(closed.Add);
        Sdk.Displayed("id1");
        Sdk.Hidden("id1");
        Assert.Single(closed);
        Assert.Null(displayer.DisplayedUnit);
    }

    /// <summary>
    /// Two placements have an ad open at the same time, and both closes pass by the displayer. It
    /// must react only to the unit it displayed itself, and forget that unit once it closes.
    /// </summary>
    [Fact]
    public void A_displayer_reports_the_close_of_its_own_ad_only()
    {
        var max = Max();
        max.SetupAdUnit("inter", AdFormat.Interstitial, "id1");
        max.SetupAdUnit("other", AdFormat.Interstitial, "id2");
        Placement("between", ("inter", AdFormat.Interstitial, 1));
        Placement("elsewhere", ("other", AdFormat.Interstitial, 1));
        var mine = new GameObject("mine").AddComponent<AdDisplayer>();
        mine.PlacementName = "between";
        var closed = new List<IAdUnit>();
        mine.OnClosed!.AddListener(closed.Add);
        Manager.GetPlacement("between")!.Fetch();
        Manager.GetPlacement("elsewhere")!.Fetch();
        World.Step();
        Sdk.Loaded("id1");
        Sdk.Loaded("id2");
        mine.Display();
        // The unit is known as soon as Display returns, before the SDK confirms that the ad is on
        // screen.
        var shown = mine.DisplayedUnit!;
        Sdk.Displayed("id1");
        Manager.GetPlacement("elsewhere")!.Display();
        Sdk.Displayed("id2");
        Sdk.Hidden("id2");  // another placement's ad closes: not this displayer's business
        Assert.Empty(closed);
        Assert.Same(shown, mine.DisplayedUnit);
        Sdk.Hidden("id1");
        Assert.Equal(new[] { shown }, closed);
        Assert.Null(mine.DisplayedUnit);
    }

    [Fact]
    public void A_pending_automatic_display_ends_with_a_cancel_and_two_fetched_units_make_one_display()
    {
        var max = Max();
        max.SetupAdUnit("a", AdFormat.Interstitial, "idA");
        max.SetupAdUnit("b", AdFormat.Interstitial, "idB");
        max.SetupAdUnit("c", AdFormat.Interstitial, "idC");
        Placement("between", ("a", AdFormat.Interstitial, 1), ("b", AdFormat.Interstitial, 1), ("c", AdFormat.Interstitial, 1));
        var displayer = new GameObject("displayer").AddComponent<AdDisplayer>();
        displayer.PlacementName = "between";
        displayer.Display();
        var placement = Manager.GetPlacement("between")!;
        placement.Fetch();
        World.Step();
        Sdk.Loaded("idA");
        // The cancel falls between the load and the frame that would have shown the ad, the only
        // moment at which a display is both due and still stoppable.
        displayer.Cancel();
        World.Step(2);
        Assert.DoesNotContain(Sdk.Calls, c => c.StartsWith("showInterstitial", StringComparison.Ordinal));

        // Two more units fetched in one frame: one ad is shown, and no automatic display is left waiting afterwards.
        displayer.AutoDisplay = true;
        Sdk.Loaded("idB");
        Sdk.Loaded("idC");
        // One frame carries out the waiting display; the second would expose a duplicate caused by
        // the other unit's load.
        World.Step(2);
        // Counts over the whole test, which works because the cancelled half sent no show at all.
        Assert.Single(Sdk.Calls, c => c.StartsWith("showInterstitial", StringComparison.Ordinal));
        Assert.False(displayer.AutoDisplay);
    }
}
