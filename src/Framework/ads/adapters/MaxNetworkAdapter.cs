/*
 * Links ad units to the mediation SDK in both directions. Fetch and display calls go to the SDK by
 * unit id; its callbacks come back through OnMain, find the unit with GetAdUnit and change its
 * state. Initialize has to run first, because it records the main thread and subscribes to the
 * callbacks. Rewarded videos share one completion flag between display, reward and hiding. Banners
 * and MRECs are also registered with BannerManager, which the display methods hand over to.
 */
using System.Globalization;
using Talvoro.Consent;
using Talvoro.Platform;

namespace Talvoro.Ads.Adapters;

/// <summary>
/// The production adapter over the ad mediation SDK: starts it with the SDK key and the player id, turns its
/// callbacks into unit state changes (a rewarded video hidden before its reward is a cancelled display), places
/// banners and MRECs, and forwards the player's advertising consent.
/// </summary>
public class MaxNetworkAdapter : NetworkAdapter, IConsentRequirable, IInterstitialAdapter, IRewardedVideoAdapter, IBannerAdapter, IMRECAdapter
{
    public const string AdapterName = "max";
    /// <summary>
    /// The text form of the code that GetFailReason maps to Canceled, since SetDisplayFailure takes
    /// its code as a string; keep the two in step.
    /// </summary>
    public const string CancelledErrorCode = "-600";

    private readonly string? sdkKey;
    /// <summary>
    /// Zero or less, as in the default of -1, turns the height check off.
    /// </summary>
    private readonly float minScreenHeightForMREC;
    /// <summary>
    /// One flag for the whole adapter, not one per unit: cleared before a rewarded video is shown,
    /// set by its reward and read when it is hidden.
    /// </summary>
    private bool lastRewardedVideoComplete;
    private readonly IAdMediationSdk sdk;
    /// <summary>
    /// Holds -1 until Initialize stores the id of the thread that calls it.
    /// </summary>
    private int mainThreadId = -1;
    private bool subscribed;

    public MaxNetworkAdapter(string? sdkKey, float minScreenHeightForMREC = -1, IAdMediationSdk? sdk = null) : base(AdapterName)
    {
        this.sdkKey = sdkKey;
        this.minScreenHeightForMREC = minScreenHeightForMREC;
        this.sdk = sdk ?? AdMediationSdk.DefaultInstance;
    }

    public IAdMediationSdk Sdk => sdk;

    /// <summary>
    /// A code without its own case becomes Error: 204 gives NoFill, while -1 gives Error.
    /// </summary>
    public static FailReason GetFailReason(int errorCode) => errorCode switch
    {
        204 => FailReason.NoFill,
        -102 => FailReason.Timeout,
        -100 => FailReason.PresumeFraud,
        -600 => FailReason.Canceled,
        _ => FailReason.Error,
    };

    /// <summary>
    /// Call it on the main thread, because the calling thread is recorded as such. With a null or
    /// empty key it returns before subscribing, so the SDK is not started and IsInitialized is not
    /// set here.
    /// </summary>
    public override void Initialize()
    {
        if (string.IsNullOrEmpty(sdkKey))
        {
            AdManager.LogWarning("MaxNetworkAdapter - Initialize() missing SDK Key");
            return;
        }
        mainThreadId = Environment.CurrentManagedThreadId;
        // Subscribing before InitializeSdk means the SdkInitialized callback cannot be missed,
        // even if it is raised during that call.
        Subscribe();
        sdk.SetIsAgeRestrictedUser(false);
        sdk.SetSdkKey(sdkKey);
        sdk.SetVerboseLogging(AdManager.DebugLogEnabled);
        sdk.SetCreativeDebuggerEnabled(false);
        // A missing user id is only logged; the SDK still starts, without a SetUserId call.
        var userId = AdManager.Instance.GetCustomData<string?>(UserData.USER_ID, null);
        if (userId != null) sdk.SetUserId(userId);
        else AdManager.LogWarning("MaxNetworkAdapter - Initialize() missing user id");
        AdManager.Log("MaxNetworkAdapter - Initialize()");
        sdk.InitializeSdk();
    }

    private void Subscribe()
    {
        // The handlers are lambdas that are not kept, so they cannot be removed later. Without
        // this guard a second Initialize would add them again and each callback would change its
        // unit twice.
        if (subscribed) return;
        subscribed = true;
        sdk.SdkInitialized += state => OnMain(() => OnSdkInitialized(state));
        sdk.AdLoaded += (_, id, info) => OnMain(() => OnLoaded(id, info));
        sdk.AdDisplayed += (_, id, _) => OnMain(() => OnDisplayed(id));
        sdk.AdLoadFailed += (_, id, code) => OnMain(() => OnFailedToLoad(id, code));
        sdk.AdDisplayFailed += (_, id, code) => OnMain(() => OnFailedToDisplay(id, code));
        sdk.RewardReceived += (id, reward) => OnMain(() => OnRewardReceived(id, reward));
        sdk.AdHidden += (_, id, _) => OnMain(() => OnHidden(id));
        sdk.AdClicked += (_, id, _) => OnMain(() => OnClicked(id));
    }

    // Units change only on the main thread: a callback from another thread waits for the next frame.
    private void OnMain(Action handler)
    {
        // On the main thread the handler runs at once, so a unit may change state inside the very
        // SDK call that raised the callback.
        if (Environment.CurrentManagedThreadId == mainThreadId) handler();
        else AdManager.Instance.GetActionScheduler().ScheduleNextFrame(handler);
    }

    private void OnSdkInitialized(AdMediationConsentDialogState state)
    {
        AdManager.Log("MaxAdNetwork - OnSdkInitializedEvent() ConsentDialogState=" + state);
        // Set when the SDK reports back, not when Initialize returns.
        IsInitialized = true;
        if (state == AdMediationConsentDialogState.Applies) OnConsentApplies();
    }

    /// <summary>Where the consent rules apply, the adapter follows the player's advertising consent.</summary>
    protected virtual void OnConsentApplies() => ConsentManager.Instance.RegisterConsent(this);

    /// <summary>
    /// An Unknown status returns before anything is sent, so a player who has not answered is not
    /// reported as refusing. After that, any status other than Granted is sent as no consent.
    /// </summary>
    public void UpdateConsent()
    {
        var status = ConsentManager.Instance.GetConsentStatus(ConsentID.Advertising);
        if (status == ConsentStatus.Unknown) return;
        sdk.SetHasUserConsent(status == ConsentStatus.Granted);
        sdk.SetDoNotSell(true);
    }

    public void HandleDataDeletion() { }

    private void OnLoaded(string id, AdMediationAdInfo? callbackInfo)
    {
        // An id without a unit is ignored, as it is in the display, failure, hidden and click
        // handlers.
        var unit = GetAdUnit(id);
        if (unit == null) return;
        // The SDK's current info for the id wins over the one in the callback. With neither, the
        // network name is null and the revenue 0.
        var info = sdk.GetAdInfo(id) ?? callbackInfo;
        unit.SetFetchSuccess(info?.NetworkName, info?.Revenue ?? 0);
        AdManager.Log(string.Format(CultureInfo.InvariantCulture, "MaxNetworkAdapter - OnLoadedEvent() {0} {1}", unit, info));
    }

    private void OnDisplayed(string id)
    {
        var unit = GetAdUnit(id);
        if (unit == null) return;
        unit.SetDisplaySuccess();
        AdManager.Log("MaxNetworkAdapter - OnDisplayedEvent() " + unit);
    }

    private void OnFailedToLoad(string id, int code)
    {
        var unit = GetAdUnit(id);
        if (unit == null) return;
        var reason = GetFailReason(code);
        // The network is null when the SDK has no info for this id; the failure is still recorded.
        var network = sdk.GetAdInfo(id)?.NetworkName;
        unit.SetFetchFailure(reason, code.ToString(CultureInfo.InvariantCulture), network);
        AdManager.Log(string.Format(CultureInfo.InvariantCulture, "MaxNetworkAdapter - OnFailedToLoadEvent() {0} error={1} reason={2}", unit, code, reason));
    }

    private void OnFailedToDisplay(string id, int code)
    {
        var unit = GetAdUnit(id);
        if (unit == null) return;
        var reason = GetFailReason(code);
        unit.SetDisplayFailure(reason, code.ToString(CultureInfo.InvariantCulture));
        AdManager.Log(string.Format(CultureInfo.InvariantCulture, "MaxNetworkAdapter - OnFailedToDisplayEvent() {0} error={1} reason={2}", unit, code, reason));
    }

    private void OnRewardReceived(string id, AdMediationReward reward)
    {
        // The flag is set even if no unit has this id; the log then shows the bare id.
        lastRewardedVideoComplete = true;
        AdManager.Log(string.Format(CultureInfo.InvariantCulture, "MaxNetworkAdapter - OnRewardReceivedEvent() {0} => {1}", (object?)GetAdUnit(id) ?? id, reward));
    }

    private void OnHidden(string id)
    {
        var unit = GetAdUnit(id);
        if (unit == null) return;
        // The reward has to arrive before this callback. A rewarded video with its reward is
        // closed; one without ends as Canceled with code -600. Other formats are closed whatever
        // the flag says.
        if (unit.Format != AdFormat.RewardedVideo || lastRewardedVideoComplete)
        {
            unit.SetClosed();
            AdManager.Log("MaxNetworkAdapter - OnHiddenEvent() " + unit);
            return;
        }
        unit.SetDisplayFailure(FailReason.Canceled, CancelledErrorCode);
        AdManager.LogWarning("MaxNetworkAdapter - OnHiddenEvent() " + unit + " last RewardedVideo was not fully displayed");
    }

    private void OnClicked(string id)
    {
        var unit = GetAdUnit(id);
        if (unit == null) return;
        unit.SetClicked();
        AdManager.Log("MaxNetworkAdapter - OnClickedEvent() " + unit);
    }

    // ---------- interstitial and rewarded ----------

    public bool FetchInterstitial(IAdUnit unit)
    {
        // An ad that is already loaded succeeds at once, without network name or revenue.
        // Otherwise the result comes later through OnLoaded or OnFailedToLoad, so true means the
        // request was taken, not that an ad is there.
        if (sdk.IsInterstitialReady(unit.Id)) unit.SetFetchSuccess();
        else sdk.LoadInterstitial(unit.Id);
        return true;
    }

    public bool DisplayInterstitial(IAdUnit unit)
    {
        // False leaves the unit's state as it was. After a show, OnDisplayed or OnFailedToDisplay
        // sets the outcome.
        if (!sdk.IsInterstitialReady(unit.Id)) return false;
        sdk.ShowInterstitial(unit.Id, unit.PlacementName);
        return true;
    }

    public bool FetchRewardedVideo(IAdUnit unit)
    {
        if (sdk.IsRewardedAdReady(unit.Id)) unit.SetFetchSuccess();
        else sdk.LoadRewardedAd(unit.Id);
        return true;
    }

    public bool DisplayRewardedVideo(IAdUnit unit)
    {
        if (!sdk.IsRewardedAdReady(unit.Id)) return false;
        // Cleared before the show, or the reward of an earlier video would make a cancelled one
        // count as watched.
        lastRewardedVideoComplete = false;
        sdk.ShowRewardedAd(unit.Id, unit.PlacementName);
        return true;
    }

    // ---------- banners and MRECs ----------

    public bool FetchBanner(IAdUnit unit)
    {
        // The unit's earlier banner goes first, even when the placement then turns out to be
        // missing and the fetch returns false.
        BannerManager.DestroyBanner(unit);
        var placement = BannerAdPlacement.GetAdPlacement(unit.PlacementName);
        if (placement == null) return false;
        sdk.SetBannerBackgroundColor(unit.Id, placement.BackgroundColor);
        sdk.SetBannerPlacement(unit.Id, unit.PlacementName);
        // Registered as Loading before the SDK creates it, so the entry exists when a load
        // callback arrives. The target is null because show, hide and destroy reach the banner by
        // its unit id.
        BannerManager.RegisterBanner(unit, null, false, BannerStatus.Loading);
        sdk.CreateBanner(unit.Id, (int)placement.DefaultPosition);
        return true;
    }

    public bool DisplayBanner(IAdUnit unit)
    {
        var placement = BannerAdPlacement.GetAdPlacement(unit.PlacementName);
        if (placement != null)
        {
            // Applied again because the placement's position may differ from the one used at the
            // fetch. Without a placement the banner keeps its position and is still displayed.
            sdk.UpdateBannerPosition(unit.Id, (int)placement.DefaultPosition);
            sdk.SetBannerPlacement(unit.Id, unit.PlacementName);
        }
        return BannerManager.DisplayBanner(unit);
    }

    /// <summary>
    /// A view without a unit has no id to give the SDK, so the call does nothing; the five methods
    /// like it follow the same rule.
    /// </summary>
    public void ShowBanner(Banner view) { if (view.AdUnit != null) sdk.ShowBanner(view.AdUnit.Id); }
    public void HideBanner(Banner view) { if (view.AdUnit != null) sdk.HideBanner(view.AdUnit.Id); }
    public void DestroyBanner(Banner view) { if (view.AdUnit != null) sdk.DestroyBanner(view.AdUnit.Id); }

    /// <summary>
    /// With a minimum of 1200, a screen height of 1080 is refused and exactly 1200 passes. The
    /// placement must also allow its default position.
    /// </summary>
    private bool MRECAllowed(MRECAdPlacement placement) =>
        (minScreenHeightForMREC <= 0 || Screen.Height >= minScreenHeightForMREC) && placement.AllowDefaultPosition;

    public bool FetchMREC(IAdUnit unit)
    {
        BannerManager.DestroyBanner(unit);
        var placement = MRECAdPlacement.GetAdPlacement(unit.PlacementName);
        // A refused MREC returns after the old one is destroyed but before a new one is registered
        // or created.
        if (placement == null || !MRECAllowed(placement)) return false;
        sdk.SetBannerBackgroundColor(unit.Id, placement.BackgroundColor);
        sdk.SetMRecPlacement(unit.Id, unit.PlacementName);
        BannerManager.RegisterBanner(unit, null, true, BannerStatus.Loading);
        sdk.CreateMRec(unit.Id, (int)placement.DefaultPosition);
        return true;
    }

    public bool DisplayMREC(IAdUnit unit)
    {
        var placement = MRECAdPlacement.GetAdPlacement(unit.PlacementName);
        // If the MREC is no longer allowed, only the move and the placement name are skipped;
        // BannerManager is still asked to display it.
        if (placement != null && MRECAllowed(placement))
        {
            sdk.UpdateMRecPosition(unit.Id, (int)placement.DefaultPosition);
            sdk.SetMRecPlacement(unit.Id, unit.PlacementName);
        }
        return BannerManager.DisplayBanner(unit);
    }

    public void ShowMREC(Banner view) { if (view.AdUnit != null) sdk.ShowMRec(view.AdUnit.Id); }
    public void HideMREC(Banner view) { if (view.AdUnit != null) sdk.HideMRec(view.AdUnit.Id); }
    public void DestroyMREC(Banner view) { if (view.AdUnit != null) sdk.DestroyMRec(view.AdUnit.Id); }
}
