/*
 * Checks the built-in test network from fetch to close, along with the placement components that
 * its banners and native ads depend on. The adapter tests register the adapter, take a unit by
 * name, fetch it and run the simulated engine until the load delay has passed. They then display
 * the unit, act as the user on the TestAd or view that appears, and check the unit's state, the
 * static AdUnit events or the handler's answers. The click test stands apart: it uses a native ad
 * of its own, with no adapter.
 */
using Talvoro.Ads;
using Talvoro.Ads.Adapters;

namespace Talvoro.Framework.Tests.Ads;

public sealed class TestNetworkAdapterTests : AdsFixture
{
    private TestNetworkAdapter Adapter()
    {
        // The generator is static and so shared between adapters; setting it anew with a fixed
        // seed makes the load delays repeat from run to run.
        TestNetworkAdapter.Random = new Random(7);
        var test = new TestNetworkAdapter();
        Manager.RegisterAdapter(test);
        return test;
    }

    [Fact]
    public void A_test_interstitial_fetches_in_half_a_second_to_three_seconds_and_closes_with_its_button()
    {
        var test = Adapter();
        var unit = test.GetAdUnitByName("test_interstitial")!;
        Assert.Equal("test_interstitial", unit.Id);
        Assert.False(unit.Display());
        Assert.True(unit.Fetch());
        // These two waits bracket the delay: 0.49 s is just under the half-second minimum, and
        // 0.49 + 2.6 = 3.09 s is just over the three-second maximum.
        World.Engine.Simulate(0.49f);
        Assert.Equal(AdUnitState.Fetching, unit.State);
        Assert.True(World.Engine.RunUntil(() => unit.State == AdUnitState.Fetched, 2.6f));
        Assert.Equal("[test/Interstitial (test_interstitial) Fetched 0€]", unit.ToString());

        Assert.True(unit.Display("between"));
        Assert.Equal(AdUnitState.Displaying, unit.State);
        var ad = GameObject.FindObjectOfType<TestAd>()!;
        Assert.Equal("between", ad.TextPlacementName!.Content);
        ad.Click();
        Assert.True(unit.HasBeenClicked);
        ad.Close();
        // Gives the engine a step after Close; the unit is then back at NotFetched and must be
        // fetched again before another display, and the ad's object is gone.
        World.Step();
        Assert.Equal(AdUnitState.NotFetched, unit.State);
        Assert.Null(GameObject.FindObjectOfType<TestAd>());
    }

    [Fact]
    public void Cancelling_the_test_rewarded_video_makes_the_handler_answer_false()
    {
        var test = Adapter();
        var p = (AdPlacement)Manager.GetPlacement("revive")!;
        p.SetupWaterfall(new List<AdWaterfallItem> { new("test", AdFormat.RewardedVideo, "test_rewarded", 1) });
        var go = new GameObject("handler");
        // The object stays inactive until PlacementName is set, so the handler already knows its
        // placement when it becomes active. The banner and native placements below are built in
        // the same order.
        go.SetActive(false);
        var h = go.AddComponent<AdPlacementHandler>();
        h.PlacementName = "revive";
        go.SetActive(true);
        h.Fetch();
        Assert.True(World.Engine.RunUntil(h.IsFetched, 4f));
        var results = new List<bool>();
        h.Display(results.Add);
        var unit = test.GetAdUnitByName("test_rewarded")!;
        var failed = new List<IAdUnit>();
        // Subscribed after Display, so what lands in the list comes from the cancel; Single then
        // also proves that the failure is raised once.
        AdUnit.OnFailedToDisplay += failed.Add;
        GameObject.FindObjectOfType<TestAd>()!.Cancel();
        Assert.Equal(new[] { false }, results);
        Assert.Equal(FailReason.Canceled, failed.Single().FailReason);
        Assert.Equal("test user cancelled", unit.FailError);
    }

    [Fact]
    public void A_test_banner_needs_its_placement_component()
    {
        var test = Adapter();
        var unit = test.GetAdUnitByName("test_banner")!;
        // A banner unit finds its place through the component that carries its PlacementName. With
        // no such component Fetch answers false and leaves no banner behind.
        unit.PlacementName = "nowhere";
        Assert.False(unit.Fetch());
        Assert.Empty(BannerManager.Banners);

        var go = new GameObject("placement");
        go.SetActive(false);
        go.AddComponent<BannerAdPlacement>().PlacementName = "bottom";
        go.SetActive(true);
        unit.PlacementName = "bottom";
        Assert.True(unit.Fetch());
        var banner = BannerManager.GetBanner(unit)!;
        var ad = banner.GetTarget<TestAd>()!;
        // Fetching already creates the banner's object, but with its canvas off, so nothing shows
        // while it loads. Display is what turns the canvas on.
        Assert.False(ad.GetComponent<Talvoro.Platform.Ui.Canvas>()!.Enabled);
        Assert.True(World.Engine.RunUntil(() => unit.State == AdUnitState.Fetched, 3f));
        Assert.True(unit.Display());
        Assert.True(ad.GetComponent<Talvoro.Platform.Ui.Canvas>()!.Enabled);
        Assert.Equal(BannerStatus.Displaying, banner.Status);
    }

    [Fact]
    public void A_test_native_ad_is_shown_by_its_view_and_closed_once_when_hidden()
    {
        var test = Adapter();
        var unit = test.GetAdUnitByName("test_nativead")!;
        var viewObject = new GameObject("native view");
        // The view goes onto an active object and switches that object off itself while it has no
        // ad; displaying the unit switches it on again.
        var view = viewObject.AddComponent<NativeAdView>();
        var title = Talvoro.Platform.Ui.UiBuilder.CreateText(viewObject.Transform, "Title", "", 30, Color.White);
        view.TitleText = title;
        Assert.False(viewObject.ActiveSelf);  // no ad yet
        var placementObject = new GameObject("native placement");
        placementObject.SetActive(false);
        var placement = placementObject.AddComponent<NativeAdPlacement>();
        placement.PlacementName = "feed";
        placement.View = view;
        placementObject.SetActive(true);
        unit.PlacementName = "feed";
        Assert.False(unit.Display());
        Assert.True(unit.Fetch());
        Assert.True(World.Engine.RunUntil(() => unit.State == AdUnitState.Fetched, 3f));
        // Counts from before the display, so the second Hide can be seen to add nothing: a view
        // may be hidden twice, but its unit closes once.
        var closes = 0;
        AdUnit.OnClosed += _ => closes++;
        Assert.True(unit.Display());
        Assert.True(viewObject.ActiveSelf);
        Assert.Equal(AdUnitState.Displaying, unit.State);
        // The title was created empty; the step gives the view time to copy the ad's text into it.
        World.Step();
        Assert.Equal("Test native ad", title.Content);
        Assert.Equal(new[] { 10, 300 }, view.Ad!.Rewards);
        Assert.Equal("Installer", view.Ad.ButtonLabel);
        view.Hide();
        view.Hide();
        Assert.Equal(1, closes);
    }

    [Fact]
    public void A_native_click_without_a_web_address_runs_actions_and_opens_nothing()
    {
        var opened = new List<string>();
        // A market address is not a web address, so the click runs the actions without reaching
        // OpenUrl. The https address further down does reach it.
        var ad = new RecordingNativeAd(opened) { ClickUrl = "market://details?id=x" };
        var ran = 0;
        ad.ClickActions.Add(_ => ran++);
        ad.Click();
        Assert.Equal(1, ran);
        Assert.Empty(opened);
        ad.ClickUrl = "https://example.com/store";
        ad.Click();
        Assert.Equal(new[] { "https://example.com/store" }, opened);
    }

    /// <summary>
    /// Overrides the outgoing calls so that a click opens nothing outside the test: OpenUrl keeps
    /// the address in the caller's list and CallUrl drops it.
    /// </summary>
    private sealed class RecordingNativeAd(List<string> opened) : NativeAd(null)
    {
        public override void OpenUrl(string? url) { if (url != null) opened.Add(url); }
        public override void CallUrl(string? url) { }
    }
}
