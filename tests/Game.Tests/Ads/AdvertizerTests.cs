/*
 * Checks the ad policy from start-up to the answers the game receives, and how consent reaches the
 * ad networks. PolicyFixture resets the process-wide managers; the test then plays the SDK's part
 * by calling Loaded, Displayed, Rewarded and Hidden, and reads Sdk.Calls and Lines to see what was
 * requested and logged. The result lists collect callback answers, so their length also shows how
 * often a callback ran. For an interstitial, true means refused by a rule or shown and closed, and
 * false means no ad was available; for a rewarded video, true means the reward was earned.
 */
using Talvoro.Ads;
using Talvoro.Ads.Adapters;
using Talvoro.Consent;
using Talvoro.RemoteConfig;

namespace Quorrin.Tests.Ads;

[Collection(ProcessWide.Name)]
public class AdvertizerTests
{
    /// <summary>
    /// Both ids must equal the unit ids in the fixture's build settings, or the scripted SDK events
    /// would concern units the policy does not know.
    /// </summary>
    private const string InterId = "a1b2c3d4e5f60718";
    private const string RewardedId = "0f1e2d3c4b5a6978";

    [Fact]
    public void Start_up_builds_the_adapter_its_two_units_and_waterfalls_once_and_fetches_a_second_later()
    {
        using var f = new PolicyFixture();
        var advertizer = f.Initialized();
        var max = AdManager.Instance.GetAdapter<MaxNetworkAdapter>()!;
        Assert.Same(max, advertizer.MaxAdapter);
        Assert.Contains("sdkKey=test-sdk-key", f.Sdk.Calls);
        Assert.Equal(InterId, max.GetAdUnitByName("interstitial_android")!.Id);
        Assert.Equal(RewardedId, max.GetAdUnitByName("rewarded_android")!.Id);
        Assert.Equal("", AdManager.Instance.GetCustomData<string?>("iosAppId", null));

        // The fetch starts one second after start-up: nothing is loaded at 0.9 s, and both units
        // are requested by 0.9 + 0.2 = 1.1 s.
        f.World.Engine.Simulate(0.9f);
        Assert.DoesNotContain(f.Sdk.Calls, c => c.StartsWith("load", StringComparison.Ordinal));
        f.World.Engine.Simulate(0.2f);
        Assert.Contains("loadInterstitial " + InterId, f.Sdk.Calls);
        Assert.Contains("loadRewarded " + RewardedId, f.Sdk.Calls);

        // A second call must add nothing: still two units, one interstitial placement and one SDK
        // initialization.
        advertizer.Initialize();
        Assert.Equal(2, max.AdUnits.Count);
        Assert.Single(AdManager.Instance.GetPlacements(), Advertizer.InterstitialPlacement);
        Assert.Equal(1, f.Sdk.Calls.Count(c => c == "initialize"));
    }

    /// <summary>
    /// The default minimum is 2 finished games, so 1 is refused and 2 is the first count that
    /// passes.
    /// </summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(1, false)]
    [InlineData(2, true)]
    [InlineData(5, true)]
    public void No_interstitial_before_the_minimum_number_of_games(int games, bool asked)
    {
        using var f = new PolicyFixture();
        // Without this, the first-session and first-play rules could refuse the request as well
        // and hide the effect of the game count.
        f.WithoutPacing();
        var advertizer = f.Initialized();
        f.PlayGames(games);
        f.World.Engine.Simulate(1.1f);
        f.Sdk.Loaded(InterId);
        var results = new List<bool>();
        advertizer.DisplayInterstitial(results.Add);
        Assert.Equal(asked, f.Sdk.Calls.Contains("showInterstitial " + InterId + " " + Advertizer.InterstitialPlacement));
        if (!asked)
        {
            // A refusal by rule answers true at once, so the game carries on as it does after an
            // ad.
            Assert.Equal(new[] { true }, results);
            Assert.Contains("Advertizer - DisplayInterstitial() disabled : nbGames (" + games + ") < AdMinGames (2)", f.Lines);
            return;
        }
        // With an ad on screen the answer waits until the ad is hidden, so the game does not
        // resume underneath it.
        Assert.Empty(results);
        f.Sdk.Displayed(InterId);
        f.Sdk.Hidden(InterId);
        Assert.Equal(new[] { true }, results);
    }

    [Fact]
    public void The_minimum_comes_from_remote_configuration()
    {
        using var f = new PolicyFixture();
        f.WithoutPacing();
        // A minimum of "0" lets a player with no finished games through to the ad lookup.
        RemoteConfigManager.Instance.AddSource(new FixedRemoteSource(new Dictionary<string, string> { ["AdMinGames"] = "0" }));
        var advertizer = f.Initialized();
        var results = new List<bool>();
        advertizer.DisplayInterstitial(results.Add);
        // The false is the proof: a refusal by the minimum would have answered true.
        Assert.Equal(new[] { false }, results);  // asked: nothing is fetched yet
    }

    [Fact]
    public void The_debug_switch_turns_interstitials_off_but_not_rewarded_videos()
    {
        using var f = new PolicyFixture();
        var advertizer = f.Initialized();
        f.PlayGames(3);
        // Set after start-up, which shows that the switch is read when an ad is requested. The
        // first-session rule is still on here, yet the logged reason is the debug mode, so the
        // switch takes precedence.
        Preferences.SetInt(Advertizer.DisableAdsPreference, 1);
        f.World.Engine.Simulate(1.1f);
        f.Sdk.Loaded(InterId);
        f.Sdk.Loaded(RewardedId, AdMediationFormat.Rewarded);
        var results = new List<bool>();
        advertizer.DisplayInterstitial(results.Add);
        Assert.Equal(new[] { true }, results);
        Assert.Contains("Advertizer - DisplayInterstitial() disabled : debug mode", f.Lines);
        Assert.DoesNotContain(f.Sdk.Calls, c => c.StartsWith("showInterstitial", StringComparison.Ordinal));

        // The same switch leaves rewarded videos alone, and the request reaches the SDK.
        Assert.True(advertizer.IsRewardedFetched());
        advertizer.DisplayRewarded(results.Add);
        Assert.Contains("showRewarded " + RewardedId + " " + Advertizer.RewardedPlacement, f.Sdk.Calls);
    }

    [Fact]
    public void The_revive_is_granted_only_for_a_rewarded_video_watched_until_its_reward()
    {
        using var f = new PolicyFixture();
        var advertizer = f.Initialized();
        f.World.Engine.Simulate(1.1f);
        f.Sdk.Loaded(RewardedId, AdMediationFormat.Rewarded);
        var results = new List<bool>();
        advertizer.DisplayRewarded(results.Add);
        f.Sdk.Displayed(RewardedId, AdMediationFormat.Rewarded);
        // Hidden without a Rewarded event before it means the video was left early, so the answer
        // is false.
        f.Sdk.Hidden(RewardedId, AdMediationFormat.Rewarded);
        Assert.Equal(new[] { false }, results);

        f.World.Engine.Simulate(0.2f);
        f.Sdk.Loaded(RewardedId, AdMediationFormat.Rewarded);
        advertizer.DisplayRewarded(results.Add);
        f.Sdk.Displayed(RewardedId, AdMediationFormat.Rewarded);
        // This event is the one difference from the first round, and it turns the second answer
        // into true.
        f.Sdk.Rewarded(RewardedId);
        f.Sdk.Hidden(RewardedId, AdMediationFormat.Rewarded);
        Assert.Equal(new[] { false, true }, results);
    }

    [Fact]
    public void Displays_before_start_up_answer_false_and_a_missing_callback_is_fine()
    {
        using var f = new PolicyFixture();
        f.WithoutPacing();
        // Created but not initialized, so there are no ad units to show.
        var advertizer = Advertizer.Create();
        // Two games meet the minimum; with fewer, the interstitial would be refused by rule and
        // answer true instead of false.
        f.PlayGames(2);
        var results = new List<bool>();
        advertizer.DisplayRewarded(results.Add);
        advertizer.DisplayInterstitial(results.Add);
        // No callback is passed: the call must not throw, and the list stays at two answers.
        advertizer.DisplayInterstitial();
        Assert.Equal(new[] { false, false }, results);
    }

    [Fact]
    public void A_new_policy_object_replaces_the_old_one()
    {
        using var f = new PolicyFixture();
        var first = Advertizer.Create();
        var second = Advertizer.Create();
        // Gives the engine a frame in which to remove the first object.
        f.World.Step();
        Assert.Same(second, Advertizer.Instance);
        Assert.False(first.IsAlive);
    }

    /// <summary>
    /// Granted sends an empty option list and no country or state; Revoked sends "LDU" with 0 for
    /// both.
    /// </summary>
    [Theory]
    [InlineData(ConsentStatus.Granted, "", null)]
    [InlineData(ConsentStatus.Revoked, "LDU", 0)]
    public void The_advertising_consent_sets_the_second_networks_options(ConsentStatus status, string options, int? country)
    {
        using var f = new PolicyFixture();
        f.InitConsents();
        FANManager.RegisterAtStartup();
        Assert.Null(FANManager.LastOptions);  // unknown: nothing sent
        // While the status is unknown, even an explicit update must send nothing.
        FANManager.Instance.UpdateConsent();
        Assert.Null(FANManager.LastOptions);
        // Changes the stored status directly, without notifying the manager, so the update below
        // has to read the current value itself.
        ConsentManager.Instance.ConsentData!.Consents!.Single(c => c.ConsentId == nameof(ConsentID.Advertising)).ConsentStatus = status;
        FANManager.Instance.UpdateConsent();
        var (sent, c, s) = FANManager.LastOptions!.Value;
        Assert.Equal(options, string.Join(",", sent));
        Assert.Equal(country, c);
        Assert.Equal(country, s);
        Assert.Contains("FANManager - UpdateConsent() - adsConsentStatus=" + status, f.Lines);
    }

    [Fact]
    public void Consent_changes_reach_both_networks()
    {
        using var f = new PolicyFixture();
        f.InitConsents();
        FANManager.RegisterAtStartup();
        var advertizer = Advertizer.Create();
        advertizer.Initialize();
        f.Sdk.Initialized(AdMediationConsentDialogState.Applies);
        // Tells a callback that has not run from one that reported success, which passes null.
        string? error = "pending";
        ConsentManager.Instance.GrantAllConsents(e => error = e);
        Assert.Null(error);
        Assert.True(f.Sdk.HasUserConsent);
        // An empty list is what granted consent sends; LastOptions being set at all shows that the
        // change arrived without a direct update call.
        Assert.Empty(FANManager.LastOptions!.Value.options);
    }

    [Fact]
    public void On_the_desktop_the_house_ads_run_without_account_settings()
    {
        // The fixed seed and a fill rate of 1 keep the run repeatable, and the 2 s duration sets
        // how long the test must wait for the reward.
        var local = new LocalAdMediationSdk(seed: 3) { FillRate = 1f, RewardedDuration = 2f };
        using var f = new PolicyFixture(local);
        // Loads the settings again without the ad account entries, keeping the cache keys that the
        // fixture also supplies.
        BuildSettings.LoadFrom(new Dictionary<string, string?>
        {
            ["Cache:PassPhrase"] = "ads-policy-tests-pass-phrase",
            ["Cache:Salt"] = "00112233445566778899aabbccddeeff",
        });
        // The fixture's Initialized helper is not used here, because it reports start-up through
        // the scripted SDK, which this test has replaced.
        var advertizer = Advertizer.Create();
        advertizer.Initialize();
        Assert.True(f.World.Engine.RunUntil(advertizer.IsRewardedFetched, 5f));
        var results = new List<bool>();
        advertizer.DisplayRewarded(results.Add);
        // 2.1 s passes the 2 s duration, so closing the video afterwards earns the reward.
        f.World.Engine.Simulate(2.1f);
        Assert.True(local.ShownAd!.Close());
        Assert.Equal(new[] { true }, results);
    }
}
