/*
 * Drives the local house-ad SDK through the same adapter and ad units as a real network, from
 * loading through display to closing. Start wires the SDK, adapter and units together and waits
 * for initialisation; a test then fetches, runs simulated time until the unit is fetched, displays
 * it and works the view on screen. Button clicks, key presses and pointer taps all have to end in
 * the right unit state and fail reason. Time is simulated, so countdowns are passed by advancing
 * the engine and not by waiting.
 */
using Talvoro.Ads;
using Talvoro.Ads.Adapters;

namespace Talvoro.Framework.Tests.Ads;

/// <summary>The desktop's house-ad mediation behind the real mediation adapter.</summary>
public sealed class LocalMediationTests : AdsFixture
{
    /// <summary>
    /// A fill rate of 1 makes loads succeed unless a test lowers it. The simulated times below are
    /// chosen around the 3 second interstitial countdown and the 6 second video.
    /// </summary>
    private readonly LocalAdMediationSdk local = new(seed: 5) { FillRate = 1f, InterstitialCloseDelay = 3f, RewardedDuration = 6f };

    /// <summary>
    /// The user id is set before the adapter is registered, and the checks at the end show that it
    /// and the key reached the SDK. The units are set up before initialisation has finished.
    /// </summary>
    private (MaxNetworkAdapter max, IAdUnit inter, IAdUnit rewarded) Start()
    {
        Manager.SetCustomData(UserData.USER_ID, "player-9");
        var max = new MaxNetworkAdapter("sdk-key", -1, local);
        Manager.RegisterAdapter(max);
        var inter = max.SetupAdUnit("interstitial_android", AdFormat.Interstitial, "i1")!;
        var rewarded = max.SetupAdUnit("rewarded_android", AdFormat.RewardedVideo, "r1")!;
        Assert.True(World.Engine.RunUntil(() => max.IsInitialized, 2f));
        Assert.Equal("player-9", local.UserId);
        Assert.Equal("sdk-key", local.SdkKey);
        return (max, inter, rewarded);
    }

    /// <summary>
    /// Call it only while a full screen ad is up, since the result is assumed not to be null.
    /// </summary>
    private static HouseAdView View() => GameObject.FindObjectOfType<HouseAdView>()!;

    [Fact]
    public void An_interstitial_loads_after_a_short_delay_and_can_be_closed_only_after_its_countdown()
    {
        var (_, inter, _) = Start();
        Assert.True(inter.Fetch());
        // Half a second is too short for the load, and the next line allows up to two more.
        World.Engine.Simulate(0.5f);
        Assert.Equal(AdUnitState.Fetching, inter.State);
        Assert.True(World.Engine.RunUntil(() => inter.State == AdUnitState.Fetched, 2f));
        Assert.Equal(LocalAdMediationSdk.NetworkName, inter.MediatedNetwork);

        Assert.True(inter.Display("between"));
        Assert.Equal(AdUnitState.Displaying, inter.State);
        World.Step();
        var view = View();
        Assert.Equal("Close in 3", view.Countdown!.Content);
        Assert.False(view.CloseButton!.GameObject.ActiveSelf);
        // A refused close returns false, so the countdown is enforced by the ad itself as well as
        // by the hidden button.
        Assert.False(local.ShownAd!.Close());
        view.CallToAction!.Click();
        Assert.True(inter.HasBeenClicked);
        // Slightly more than the 3 second countdown, so rounding in the steps cannot leave it
        // unfinished.
        World.Engine.Simulate(3.05f);
        Assert.True(view.CloseButton.GameObject.ActiveSelf);
        view.CloseButton.Click();
        Assert.Equal(AdUnitState.NotFetched, inter.State);
        Assert.Equal(FailReason.None, inter.FailReason);
        // The unit's state changes at once on closing, but the view is looked for after a further
        // step.
        World.Step();
        Assert.Null(GameObject.FindObjectOfType<HouseAdView>());
    }

    [Fact]
    public void A_house_ad_speaks_the_language_the_game_hands_in_and_keeps_its_english_for_what_it_lacks()
    {
        var french = new Dictionary<string, string>
        {
            ["text.ad.close_in"] = "Fermeture dans {0}",
            ["text.ad.badge"] = "Pub",
            ["text.ad.endless.title"] = "COURSE INFINIE",
            ["text.ad.best.title"] = "BATS TON RECORD",
            ["text.ad.levels.title"] = "MAÎTRE DU CUBE",
            ["text.ad.daily.title"] = "DÉFI DU JOUR",
        };
        // Returning null tells the ad that there is no translation, which makes it keep its
        // English text. The dictionary has titles but no tagline, so one ad shows both cases.
        HouseAdText.Translate = (key, values) => french.TryGetValue(key, out var t) ? string.Format(t, values) : null;
        var (_, inter, _) = Start();
        Assert.True(inter.Fetch());
        Assert.True(World.Engine.RunUntil(() => inter.State == AdUnitState.Fetched, 2f));
        Assert.True(inter.Display("between"));
        World.Step();
        var texts = View().GetComponentsInChildren<Talvoro.Platform.Ui.Text>(true).Select(t => t.Content).ToList();
        Assert.Equal("Fermeture dans 3", View().Countdown!.Content);
        Assert.Contains("Pub", texts);
        Assert.Contains(local.ShownAd!.Creative.LocalTitle, texts);
        Assert.Contains(local.ShownAd.Creative.LocalTitle, french.Values);
        // No text for the tagline: the English one.
        Assert.Contains(local.ShownAd.Creative.Tagline, texts);
    }

    [Fact]
    public void The_keyboard_closes_a_full_screen_ad_once_it_may_close_and_reaches_nothing_under_it()
    {
        var (_, inter, rewarded) = Start();
        Assert.True(inter.Fetch());
        Assert.True(World.Engine.RunUntil(() => inter.State == AdUnitState.Fetched, 2f));
        Assert.True(inter.Display("between"));
        World.Step();
        World.Input.Tap(Key.Escape);
        World.Step();
        // The ad takes the key even while it refuses to close, so a screen below cannot react to
        // the same press.
        Assert.False(Input.GetKeyDown(Key.Escape)); // the screens under the ad hear nothing
        Assert.Equal(AdUnitState.Displaying, inter.State); // still counting down
        World.Engine.Simulate(3.05f);
        World.Input.Tap(Key.Enter);
        World.Step();
        Assert.Equal(AdUnitState.NotFetched, inter.State);

        rewarded.Fetch();
        Assert.True(World.Engine.RunUntil(() => rewarded.State == AdUnitState.Fetched, 2f));
        rewarded.Display("revive");
        World.Engine.Simulate(1f);
        World.Input.Tap(Key.Escape); // no close button before the reward: neither back nor confirm ends the video
        World.Step();
        World.Input.Tap(Key.Enter);
        World.Step();
        Assert.Equal(AdUnitState.Displaying, rewarded.State);
        // With the second already simulated this makes more than 6.2 seconds, past the 6 second
        // video, so Escape now closes it.
        World.Engine.Simulate(5.2f);
        World.Input.Tap(Key.Escape);
        World.Step();
        Assert.Equal(AdUnitState.NotFetched, rewarded.State);
        Assert.Equal(FailReason.None, rewarded.FailReason);
    }

    [Fact]
    public void A_rewarded_video_rewards_only_when_watched_to_the_end()
    {
        var (_, _, rewarded) = Start();
        rewarded.Fetch();
        Assert.True(World.Engine.RunUntil(() => rewarded.State == AdUnitState.Fetched, 2f));
        rewarded.Display("revive");
        World.Step();
        Assert.StartsWith("Reward in ", View().Countdown!.Content, StringComparison.Ordinal);
        // Two of the six seconds have been watched, so skipping counts as cancelled, without a
        // reward. The same unit can then be fetched again.
        World.Engine.Simulate(2f);
        View().SkipButton!.Click();
        Assert.Equal(FailReason.Canceled, rewarded.FailReason);
        Assert.Equal("-600", rewarded.FailError);

        rewarded.Fetch();
        Assert.True(World.Engine.RunUntil(() => rewarded.State == AdUnitState.Fetched, 2f));
        rewarded.Display("revive");
        World.Engine.Simulate(6.1f);
        var view = View();
        Assert.True(local.ShownAd!.RewardGranted);
        Assert.True(view.CloseButton!.GameObject.ActiveSelf);
        view.CloseButton.Click();
        Assert.Equal(FailReason.None, rewarded.FailReason);
        Assert.Equal(AdUnitState.NotFetched, rewarded.State);
    }

    [Fact]
    public void Some_loads_fail_to_fill_and_a_failed_fill_is_no_fill()
    {
        var (_, inter, _) = Start();
        // The rate is changed after Start and still takes effect, so it is read when a load
        // happens.
        local.FillRate = 0f;
        inter.Fetch();
        Assert.True(World.Engine.RunUntil(() => inter.State == AdUnitState.NotFetched, 2f));
        Assert.Equal(FailReason.NoFill, inter.FailReason);
        Assert.Equal("204", inter.FailError);

        // At one half, eight tries must give both outcomes. The fixed seed keeps the draws
        // repeatable, so the test does not depend on luck.
        local.FillRate = 0.5f;
        var fills = new List<bool>();
        for (var i = 0; i < 8; i++)
        {
            inter.Fetch();
            Assert.True(World.Engine.RunUntil(() => inter.State != AdUnitState.Fetching, 2f));
            fills.Add(inter.State == AdUnitState.Fetched);
            // A filled ad has to be shown and closed before the next round, and 3.1 seconds gets
            // past its countdown so that Close is accepted.
            if (inter.State == AdUnitState.Fetched) { inter.Display(); World.Engine.Simulate(3.1f); local.ShownAd!.Close(); }
        }
        Assert.Contains(true, fills);
        Assert.Contains(false, fills);
    }

    [Fact]
    public void A_banner_is_drawn_at_its_position_and_removed_when_destroyed()
    {
        var (max, _, _) = Start();
        var banner = max.SetupAdUnit("banner", AdFormat.Banner, "b1")!;
        var go = new GameObject("placement");
        // The object stays inactive while the placement's fields are set, so the placement becomes
        // active with its name and position in place.
        go.SetActive(false);
        var p = go.AddComponent<BannerAdPlacement>();
        p.PlacementName = "bottom";
        p.DefaultPosition = BannerPosition.BottomCenter;
        p.BackgroundColor = Color.White;
        go.SetActive(true);
        // The shared name ties the banner to the placement, whose bottom centre position reaches
        // the SDK's slot as 7.
        banner.PlacementName = "bottom";
        Assert.True(banner.Fetch());
        Assert.True(World.Engine.RunUntil(() => banner.State == AdUnitState.Fetched, 2f));
        Assert.True(banner.Display());
        var view = GameObject.FindObjectOfType<HouseBannerView>()!;
        Assert.Equal(7, view.Slot!.Position);
        view.CallToAction!.Click();
        Assert.True(banner.HasBeenClicked);
        // Destroying the banner must clear both sides: the view on screen and the slot held by the
        // SDK.
        BannerManager.DestroyBanner(banner);
        World.Step();
        Assert.Null(GameObject.FindObjectOfType<HouseBannerView>());
        Assert.Null(local.GetBannerSlot("b1"));
    }

    [Fact]
    public void The_player_taps_through_a_rewarded_video_with_the_pointer()
    {
        var (_, _, rewarded) = Start();
        var clicks = 0;
        AdUnit.OnClick += _ => clicks++;
        rewarded.Fetch();
        Assert.True(World.Engine.RunUntil(() => rewarded.State == AdUnitState.Fetched, 2f));
        rewarded.Display("revive");
        World.Step();
        var view = View();
        // Unlike calling Click on the button, this goes through pointer input, so it also proves
        // that the button is where the screen says and nothing covers it.
        Tap(view.CallToAction!);
        Assert.Equal(1, clicks);
        World.Engine.Simulate(6.1f);
        Tap(view.CloseButton!);
        Assert.Equal(AdUnitState.NotFetched, rewarded.State);
        Assert.Equal(FailReason.None, rewarded.FailReason);
    }

    /// <summary>
    /// Moves, presses and releases at the centre of the target's screen rectangle. A step follows
    /// each part so that the engine sees them as separate frames, as with a real pointer.
    /// </summary>
    private void Tap(Component target)
    {
        var at = target.GameObject.GetComponent<Talvoro.Platform.Ui.RectTransform>()!.ScreenRect.Center;
        World.Input.MouseMove(at);
        World.Step();
        World.Input.MouseDown(at);
        World.Step();
        World.Input.MouseUp(at);
        World.Step();
    }

    [Fact]
    public void Consent_and_privacy_flags_reach_the_sdk()
    {
        Start();
        // These are the values the SDK holds after an ordinary start in which the test sets no
        // flags itself.
        Assert.False(local.IsAgeRestrictedUser);
        Assert.False(local.CreativeDebuggerEnabled);
        Assert.True(local.VerboseLogging);
    }
}
