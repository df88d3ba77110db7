/*
 * Simulates an ad network so that the ad flow can run without one. A fetch schedules its result
 * through SimulateFetchResult, and a display shows a copy of a template from TestAdTemplates.
 * Full-screen ads get their object at display, whereas banners and MRECs get it at fetch, hidden
 * and registered with BannerManager as the target that later calls look up. Native ads have no
 * template: their data waits in a dictionary until the placement's view shows it.
 */
using System.Numerics;
using Talvoro.Platform;
using Talvoro.Platform.Ui;

namespace Talvoro.Ads.Adapters;

/// <summary>
/// An adapter that needs no network: every fetch succeeds after a random delay of real time, and ads are shown with
/// template objects of its own whose buttons end them.
/// </summary>
public class TestNetworkAdapter : NetworkAdapter, IInterstitialAdapter, IRewardedVideoAdapter, IBannerAdapter, IMRECAdapter, INativeAdAdapter
{
    public const string AdapterName = "test";

    /// <summary>The draw of the simulated delays; tests set a seeded one.</summary>
    public static Random Random { get; set; } = new();

    /// <summary>
    /// Holds the latest native ad of each unit, from its fetch until the next fetch of the same
    /// unit replaces and disposes it.
    /// </summary>
    private readonly Dictionary<IAdUnit, NativeAd> nativeAds = new();

    public TestNetworkAdapter() : base(AdapterName)
    {
        SetupAdUnit("test_interstitial", AdFormat.Interstitial, "test_interstitial");
        SetupAdUnit("test_rewarded", AdFormat.RewardedVideo, "test_rewarded");
        SetupAdUnit("test_banner", AdFormat.Banner, "test_banner");
        SetupAdUnit("test_mrec", AdFormat.MREC, "test_mrec");
        SetupAdUnit("test_nativead", AdFormat.NativeAd, "test_nativead");
    }

    /// <summary>
    /// Returns null when the format has no template or the template carries no TestAd; callers turn
    /// that into a false result.
    /// </summary>
    public TestAd? CreateAdObject(IAdUnit unit)
    {
        var template = TestAdTemplates.Load(TestAdTemplates.PathPrefix + unit.Format);
        if (template == null) return null;
        var copy = GameObject.Instantiate(template);
        var ad = copy.GetComponent<TestAd>();
        if (ad == null)
        {
            // Without this the useless copy would stay in the scene.
            GameObject.Destroy(copy);
            return null;
        }
        ad.SetAdUnit(unit);
        return ad;
    }

    private void SimulateFetchResult(IAdUnit unit, bool success = true)
    {
        // The upper bound is exclusive, so the delay is 500 to 2999 ms. A draw of 1750 waits 1.75
        // seconds; the float divisor keeps the fraction.
        var ms = Random.Next(500, 3000);
        AdManager.Instance.Mono.RunAfterRealtime(ms / 1000f, () =>
        {
            if (success) unit.SetFetchSuccess();
            else unit.SetFetchFailure(FailReason.NoFill);
        });
    }

    // ---------- interstitial and rewarded ----------

    public bool FetchInterstitial(IAdUnit unit) { SimulateFetchResult(unit); return true; }
    public bool FetchRewardedVideo(IAdUnit unit) { SimulateFetchResult(unit); return true; }
    public bool DisplayInterstitial(IAdUnit unit) => DisplayFullscreen(unit);
    public bool DisplayRewardedVideo(IAdUnit unit) => DisplayFullscreen(unit);

    private bool DisplayFullscreen(IAdUnit unit)
    {
        // Only a fetched unit can be shown. On false the unit is left unchanged, and success is
        // set only once the ad object exists; the ad's buttons report the rest.
        if (unit.State != AdUnitState.Fetched) return false;
        if (CreateAdObject(unit) == null) return false;
        unit.SetDisplaySuccess();
        return true;
    }

    // ---------- banners and MRECs ----------

    public bool FetchBanner(IAdUnit unit) => FetchBoxed(unit, BannerAdPlacement.GetAdPlacement(unit.PlacementName), false);
    public bool FetchMREC(IAdUnit unit) => FetchBoxed(unit, MRECAdPlacement.GetAdPlacement(unit.PlacementName), true);
    public bool DisplayBanner(IAdUnit unit) => DisplayBoxed(unit, BannerAdPlacement.GetAdPlacement(unit.PlacementName));
    public bool DisplayMREC(IAdUnit unit) => DisplayBoxed(unit, MRECAdPlacement.GetAdPlacement(unit.PlacementName));

    private bool FetchBoxed(IAdUnit unit, BannerPlacementBase? placement, bool isMREC)
    {
        // Each failure returns before anything is registered or scheduled, so no result arrives
        // later for a fetch that returned false.
        if (placement == null) return false;
        var ad = CreateAdObject(unit);
        if (ad == null) return false;
        Fit(ad, placement);
        // Hidden until the banner is shown, since the object already exists while the fetch is
        // still pending.
        ad.Hide();
        BannerManager.RegisterBanner(unit, ad, isMREC, BannerStatus.Loading);
        SimulateFetchResult(unit);
        return true;
    }

    private static bool DisplayBoxed(IAdUnit unit, BannerPlacementBase? placement)
    {
        var banner = BannerManager.GetBanner(unit);
        // Fitted again because the placement may have changed since the fetch. If the ad or the
        // placement is missing, only the fitting is skipped.
        if (banner?.GetTarget<TestAd>() is { } ad && placement != null) Fit(ad, placement);
        return BannerManager.DisplayBanner(unit);
    }

    // The placement speaks in screen pixels from the centre, y upwards; the rectangle lives in canvas units.
    private static void Fit(TestAd ad, BannerPlacementBase placement)
    {
        // The search includes inactive objects. A registered template without a "Background" keeps
        // its own layout.
        var background = ad.GameObject.GetComponentsInChildren<RectTransform>(true).FirstOrDefault(r => r.Name == "Background");
        if (background == null) return;
        var scale = ad.GetComponent<Canvas>()?.ScaleFactor ?? 1f;
        // A scale of zero or less would break the divisions below, so it counts as 1, as does a
        // missing canvas.
        if (scale <= 0) scale = 1f;
        // Centring anchors and pivot makes the anchored position an offset from the centre, which
        // is how the placement gives it.
        background.AnchorMin = background.AnchorMax = background.Pivot = new Vector2(0.5f, 0.5f);
        // At a scale factor of 2, a size of 640 by 100 pixels becomes 320 by 50 canvas units.
        background.SizeDelta = placement.GetAdSize() / scale;
        background.AnchoredPosition = placement.GetAdPosition() / scale;
    }

    public void ShowBanner(Banner view) => view.GetTarget<TestAd>()?.Show();
    public void HideBanner(Banner view) => view.GetTarget<TestAd>()?.Hide();
    /// <summary>
    /// Close also sets the unit to closed before destroying the object, so destroying a banner
    /// changes its unit's state.
    /// </summary>
    public void DestroyBanner(Banner view) => view.GetTarget<TestAd>()?.Close();
    public void ShowMREC(Banner view) => view.GetTarget<TestAd>()?.Show();
    public void HideMREC(Banner view) => view.GetTarget<TestAd>()?.Hide();
    public void DestroyMREC(Banner view) => view.GetTarget<TestAd>()?.Close();

    // ---------- native ads ----------

    public bool FetchNativeAd(IAdUnit unit)
    {
        // The earlier ad is taken out and disposed before its successor is stored, as the
        // dictionary holds the only reference kept here.
        nativeAds.Remove(unit, out var old);
        old?.Dispose();
        var ad = new NativeAd(unit)
        {
            Title = "Test native ad",
            Desc = "A sample native ad from the test network.",
            ButtonLabel = "Installer",
            Rewards = new List<int> { 10, 300 },
            IsIncent = true,
            IncentLabel = "+10",
            IconUrl = "https://example.com/test-ad-icon.png",
            ClickUrl = "https://play.google.com/store/apps/details?id=" + Application.Identifier,
            Source = AdapterName,
        };
        nativeAds[unit] = ad;
        SimulateFetchResult(unit);
        return true;
    }

    public bool DisplayNativeAd(IAdUnit unit)
    {
        // Returns false with the unit unchanged if it was not fetched here, its placement is
        // unknown or the placement has no view.
        if (!nativeAds.TryGetValue(unit, out var ad)) return false;
        var placement = NativeAdPlacement.GetNativeAdPlacement(unit.PlacementName);
        if (placement?.View == null) return false;
        // The view gets its ad before Show, so it does not appear with old content.
        placement.View.SetNativeAd(ad);
        unit.SetDisplaySuccess();
        placement.View.Show();
        return true;
    }
}
