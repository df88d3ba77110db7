/*
 * Plays the ad mediation SDK in tests, with both directions under the test's control. Commands
 * from the code under test are appended as text to Calls, so a test can check what was asked and
 * in which order, but no command is answered by itself. The answers come when the test calls
 * Initialized, Loaded, Displayed and the like, which raise the matching event synchronously on the
 * caller's thread. ReadyIds and Infos back the readiness and ad info queries; a test may fill them
 * directly, and Loaded and Displayed also update ReadyIds.
 */
using Talvoro.Platform;

namespace Talvoro.TestSupport;

/// <summary>The outside mediation SDK, scripted: records what it is told and raises the callbacks a test asks for.</summary>
public sealed class ScriptedMediationSdk : IAdMediationSdk
{
    /// <summary>
    /// Entries are exact text: booleans appear as "True" or "False", as in "verbose=True", and a
    /// null placement leaves a trailing space, as in "showInterstitial a ".
    /// </summary>
    public readonly List<string> Calls = new();
    /// <summary>
    /// Shared by the interstitial and rewarded queries: once "a" is in here, both report it ready.
    /// </summary>
    public readonly HashSet<string> ReadyIds = new();
    /// <summary>
    /// Fill an entry before calling Loaded if the event should carry it; an id without one gives
    /// null.
    /// </summary>
    public readonly Dictionary<string, AdMediationAdInfo> Infos = new();
    public bool IsInitialized { get; private set; }
    /// <summary>
    /// Stays null until the setter is called, so a test can tell "never told" from false.
    /// </summary>
    public bool? HasUserConsent;
    public bool? DoNotSell;

    public event Action<AdMediationConsentDialogState>? SdkInitialized;
    public event Action<AdMediationFormat, string, AdMediationAdInfo?>? AdLoaded;
    public event Action<AdMediationFormat, string, AdMediationAdInfo?>? AdDisplayed;
    public event Action<AdMediationFormat, string, int>? AdLoadFailed;
    public event Action<AdMediationFormat, string, int>? AdDisplayFailed;
    public event Action<AdMediationFormat, string, AdMediationAdInfo?>? AdHidden;
    public event Action<AdMediationFormat, string, AdMediationAdInfo?>? AdClicked;
    public event Action<string, AdMediationReward>? RewardReceived;

    private void Call(string text) { lock (Calls) Calls.Add(text); }

    public void SetIsAgeRestrictedUser(bool restricted) => Call("ageRestricted=" + restricted);
    public void SetSdkKey(string sdkKey) => Call("sdkKey=" + sdkKey);
    public void SetVerboseLogging(bool verbose) => Call("verbose=" + verbose);
    public void SetCreativeDebuggerEnabled(bool enabled) => Call("creativeDebugger=" + enabled);
    public void SetUserId(string userId) => Call("userId=" + userId);
    /// <summary>
    /// Leaves IsInitialized false until the test calls Initialized, so the time in between can be
    /// tested.
    /// </summary>
    public void InitializeSdk() => Call("initialize");
    /// <summary>
    /// Queries are not written to Calls, so polling does not clutter the record.
    /// </summary>
    public bool IsInterstitialReady(string adUnitId) => ReadyIds.Contains(adUnitId);
    public void LoadInterstitial(string adUnitId) => Call("loadInterstitial " + adUnitId);
    public void ShowInterstitial(string adUnitId, string? placement) => Call("showInterstitial " + adUnitId + " " + placement);
    public bool IsRewardedAdReady(string adUnitId) => ReadyIds.Contains(adUnitId);
    public void LoadRewardedAd(string adUnitId) => Call("loadRewarded " + adUnitId);
    public void ShowRewardedAd(string adUnitId, string? placement) => Call("showRewarded " + adUnitId + " " + placement);
    /// <summary>
    /// The entry holds just the id; the colour is not recorded.
    /// </summary>
    public void SetBannerBackgroundColor(string adUnitId, Color color) => Call("bannerColor " + adUnitId);
    public void SetBannerPlacement(string adUnitId, string? placement) => Call("bannerPlacement " + adUnitId + " " + placement);
    public void CreateBanner(string adUnitId, int position) => Call("createBanner " + adUnitId + " " + position);
    public void UpdateBannerPosition(string adUnitId, int position) => Call("bannerPosition " + adUnitId + " " + position);
    public void ShowBanner(string adUnitId) => Call("showBanner " + adUnitId);
    public void HideBanner(string adUnitId) => Call("hideBanner " + adUnitId);
    public void DestroyBanner(string adUnitId) => Call("destroyBanner " + adUnitId);
    public void SetMRecPlacement(string adUnitId, string? placement) => Call("mrecPlacement " + adUnitId + " " + placement);
    public void CreateMRec(string adUnitId, int position) => Call("createMRec " + adUnitId + " " + position);
    public void UpdateMRecPosition(string adUnitId, int position) => Call("mrecPosition " + adUnitId + " " + position);
    public void ShowMRec(string adUnitId) => Call("showMRec " + adUnitId);
    public void HideMRec(string adUnitId) => Call("hideMRec " + adUnitId);
    public void DestroyMRec(string adUnitId) => Call("destroyMRec " + adUnitId);
    public AdMediationAdInfo? GetAdInfo(string adUnitId) => Infos.GetValueOrDefault(adUnitId);
    public void SetHasUserConsent(bool hasUserConsent) { HasUserConsent = hasUserConsent; Call("hasUserConsent=" + hasUserConsent); }
    public void SetDoNotSell(bool doNotSell) { DoNotSell = doNotSell; Call("doNotSell=" + doNotSell); }

    // ---- the SDK's answers ----
    public void Initialized(AdMediationConsentDialogState state = AdMediationConsentDialogState.DoesNotApply)
    {
        // Set before the event, so a handler that reads IsInitialized sees true.
        IsInitialized = true;
        SdkInitialized?.Invoke(state);
    }

    /// <summary>
    /// The id becomes ready before the event, so a handler that shows the ad at once finds it
    /// ready.
    /// </summary>
    public void Loaded(string id, AdMediationFormat format = AdMediationFormat.Interstitial) { ReadyIds.Add(id); AdLoaded?.Invoke(format, id, Infos.GetValueOrDefault(id)); }
    public void LoadFailed(string id, int code, AdMediationFormat format = AdMediationFormat.Interstitial) => AdLoadFailed?.Invoke(format, id, code);
    /// <summary>
    /// Showing uses the ad up: readiness is removed before the event, so a handler that checks it
    /// can ask for the next load.
    /// </summary>
    public void Displayed(string id, AdMediationFormat format = AdMediationFormat.Interstitial) { ReadyIds.Remove(id); AdDisplayed?.Invoke(format, id, null); }
    /// <summary>
    /// Does not touch ReadyIds, so an id that was ready still is after the failure.
    /// </summary>
    public void DisplayFailed(string id, int code, AdMediationFormat format = AdMediationFormat.Interstitial) => AdDisplayFailed?.Invoke(format, id, code);
    public void Hidden(string id, AdMediationFormat format = AdMediationFormat.Interstitial) => AdHidden?.Invoke(format, id, null);
    public void Clicked(string id, AdMediationFormat format = AdMediationFormat.Interstitial) => AdClicked?.Invoke(format, id, null);
    /// <summary>
    /// Independent of Hidden, so the test chooses whether the reward comes before or after the ad
    /// closes.
    /// </summary>
    public void Rewarded(string id) => RewardReceived?.Invoke(id, new AdMediationReward("coins", 1));
}
