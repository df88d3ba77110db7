namespace Talvoro.Platform;

/// <summary>
/// The ad mediation SDK: set-up, interstitial and rewarded load / ready / show, banner and MREC views, ad information,
/// privacy flags and the callbacks per format. Every call that concerns a unit takes the network's unit id. Callbacks
/// may come on any thread; receivers bring them to the main thread.
/// </summary>
public interface IAdMediationSdk
{
    // set-up
    void SetIsAgeRestrictedUser(bool restricted);
    void SetSdkKey(string sdkKey);
    void SetVerboseLogging(bool verbose);
    void SetCreativeDebuggerEnabled(bool enabled);
    void SetUserId(string userId);
    void InitializeSdk();
    bool IsInitialized { get; }

    // interstitial
    bool IsInterstitialReady(string adUnitId);
    void LoadInterstitial(string adUnitId);
    void ShowInterstitial(string adUnitId, string? placement);

    // rewarded video
    bool IsRewardedAdReady(string adUnitId);
    void LoadRewardedAd(string adUnitId);
    void ShowRewardedAd(string adUnitId, string? placement);

    // banner; the position is the numeric value from top-left (0) to bottom-right (8)
    void SetBannerBackgroundColor(string adUnitId, Color color);
    void SetBannerPlacement(string adUnitId, string? placement);
    void CreateBanner(string adUnitId, int position);
    void UpdateBannerPosition(string adUnitId, int position);
    void ShowBanner(string adUnitId);
    void HideBanner(string adUnitId);
    void DestroyBanner(string adUnitId);

    // MREC (its background colour is set with the banner call)
    void SetMRecPlacement(string adUnitId, string? placement);
    void CreateMRec(string adUnitId, int position);
    void UpdateMRecPosition(string adUnitId, int position);
    void ShowMRec(string adUnitId);
    void HideMRec(string adUnitId);
    void DestroyMRec(string adUnitId);

    /// <summary>The information of the ad loaded for the unit, or null.</summary>
    AdMediationAdInfo? GetAdInfo(string adUnitId);

    // privacy
    void SetHasUserConsent(bool hasUserConsent);
    void SetDoNotSell(bool doNotSell);

    // callbacks
    event Action<AdMediationConsentDialogState>? SdkInitialized;
    event Action<AdMediationFormat, string, AdMediationAdInfo?>? AdLoaded;
    /// <summary>Fullscreen ads shown; banners and MRECs expanded.</summary>
    event Action<AdMediationFormat, string, AdMediationAdInfo?>? AdDisplayed;
    event Action<AdMediationFormat, string, int>? AdLoadFailed;
    /// <summary>Interstitials and rewarded videos only.</summary>
    event Action<AdMediationFormat, string, int>? AdDisplayFailed;
    /// <summary>Fullscreen ads closed; banners and MRECs collapsed.</summary>
    event Action<AdMediationFormat, string, AdMediationAdInfo?>? AdHidden;
    event Action<AdMediationFormat, string, AdMediationAdInfo?>? AdClicked;
    event Action<string, AdMediationReward>? RewardReceived;
}
