/*
 * Plays the part of an ad network inside the process: it keeps the loaded ads, the one fullscreen
 * ad on screen and the banner slots, and tells the app about them through events. Delayed answers
 * are queued by After with a due time, and Tick, called each frame by the hidden driver object,
 * moves the clock on and runs those that are due. Drawing goes through Present and events through
 * Raise, so an exception in either is logged and the state stays consistent with the call.
 * InitializeSdk has to finish before a load can start. Nothing here takes a lock, so calls belong
 * on the frame loop's thread.
 */
using System.Globalization;

namespace Talvoro.Platform;

/// <summary>
/// The desktop's ad mediation: house ads that load after a short delay of real time, sometimes fail to fill (a
/// seeded draw), and are shown in the window: an interstitial that can be closed after a few seconds, a rewarded
/// video with a countdown that rewards only when watched to the end, banners and MRECs at their positions.
/// Callbacks come on the main thread, from the frame loop.
/// </summary>
public sealed class LocalAdMediationSdk : IAdMediationSdk
{
    public const string NetworkName = "HouseAds";
    // The local mediation has no account: these stand in for the account's values when no setting gives them.
    public const string DesktopSdkKey = "local-house-ads";
    public const string DesktopInterstitialId = "0000000000000001";
    public const string DesktopRewardedId = "0000000000000002";

    /// <summary>
    /// Kept in the order of the After calls, not sorted by due time; the times are on the clock in
    /// now.
    /// </summary>
    private readonly List<(double due, Action action)> pending = new();
    /// <summary>
    /// Ads ready to show, by ad unit id. Interstitials and rewarded ads share it and the format is
    /// not stored, so an id should serve one format.
    /// </summary>
    private readonly Dictionary<string, HouseAdCreative> loadedFullscreen = new(StringComparer.Ordinal);
    private readonly HashSet<string> loadingFullscreen = new(StringComparer.Ordinal);
    /// <summary>
    /// Banners and MRECs share this map, with at most one slot for an id.
    /// </summary>
    private readonly Dictionary<string, AdMediationBannerSlot> banners = new(StringComparer.Ordinal);
    /// <summary>
    /// Placements and colours are kept apart from the slots, so they can be set before a view is
    /// created and still apply after it is destroyed and created again.
    /// </summary>
    private readonly Dictionary<string, string?> bannerPlacements = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Color> bannerColors = new(StringComparer.Ordinal);
    private LocalAdMediationDriver? driver;
    /// <summary>
    /// Seconds summed from the ticks, not wall time: it stands still while nothing calls Tick.
    /// </summary>
    private double now;
    private int creativeIndex;
    private bool initializing;

    public LocalAdMediationSdk(int? seed = null)
    {
        Random = seed.HasValue ? new Random(seed.Value) : new Random();
    }

    /// <summary>The draw of fills, delays and creatives; tests set a seeded one.</summary>
    public Random Random { get; set; }
    /// <summary>Chance that a load brings an ad (0 to 1).</summary>
    public float FillRate { get; set; } = 0.85f;
    /// <summary>
    /// LoadDelay corrects odd settings: a negative minimum counts as 0, and a maximum below the
    /// minimum counts as the minimum.
    /// </summary>
    public float MinLoadDelay { get; set; } = 0.6f;
    public float MaxLoadDelay { get; set; } = 1.8f;
    public float InitializeDelay { get; set; } = 0.3f;
    /// <summary>Seconds before an interstitial may be closed.</summary>
    public float InterstitialCloseDelay { get; set; } = 5f;
    /// <summary>Length of a rewarded video in seconds.</summary>
    public float RewardedDuration { get; set; } = 15f;
    /// <summary>Revenue reported per impression (a house ad earns nothing real).</summary>
    public double HouseRevenue { get; set; } = 0.0;
    public AdMediationConsentDialogState ConsentDialogState { get; set; } = AdMediationConsentDialogState.Applies;
    /// <summary>
    /// With null nothing is drawn, but the state changes and the events go on as usual.
    /// </summary>
    public IHouseAdPresenter? Presenter { get; set; } = new HouseAdPresenter();

    // What the app told the SDK, for the settings panel and the tests.
    public string? SdkKey { get; private set; }
    public string? UserId { get; private set; }
    public bool VerboseLogging { get; private set; }
    public bool CreativeDebuggerEnabled { get; private set; }
    public bool IsAgeRestrictedUser { get; private set; }
    public bool? HasUserConsent { get; private set; }
    public bool? DoNotSell { get; private set; }
    public bool IsInitialized { get; private set; }

    /// <summary>
    /// The single fullscreen ad on screen, of either format; while it is set, another show is
    /// refused.
    /// </summary>
    public AdMediationShownAd? ShownAd { get; private set; }
    public IReadOnlyCollection<AdMediationBannerSlot> Banners => banners.Values;
    public AdMediationBannerSlot? GetBannerSlot(string adUnitId) => banners.GetValueOrDefault(adUnitId);

    public event Action<AdMediationConsentDialogState>? SdkInitialized;
    /// <summary>
    /// Load results arrive from a later Tick, whereas AdDisplayed, AdHidden and AdClicked are
    /// raised inside the call that causes them.
    /// </summary>
    public event Action<AdMediationFormat, string, AdMediationAdInfo?>? AdLoaded;
    public event Action<AdMediationFormat, string, AdMediationAdInfo?>? AdDisplayed;
    public event Action<AdMediationFormat, string, int>? AdLoadFailed;
    public event Action<AdMediationFormat, string, int>? AdDisplayFailed;
    public event Action<AdMediationFormat, string, AdMediationAdInfo?>? AdHidden;
    public event Action<AdMediationFormat, string, AdMediationAdInfo?>? AdClicked;
    public event Action<string, AdMediationReward>? RewardReceived;

    // ---------- set-up ----------

    public void SetIsAgeRestrictedUser(bool restricted) => IsAgeRestrictedUser = restricted;
    public void SetSdkKey(string sdkKey) => SdkKey = sdkKey;
    public void SetVerboseLogging(bool verbose) => VerboseLogging = verbose;
    public void SetCreativeDebuggerEnabled(bool enabled) => CreativeDebuggerEnabled = enabled;
    public void SetUserId(string userId) => UserId = userId;

    public void InitializeSdk()
    {
        // A repeated call, during the delay or after it, does nothing and raises no second event.
        if (IsInitialized || initializing) return;
        initializing = true;
        After(InitializeDelay, () =>
        {
            initializing = false;
            // Set before the event, so that a listener can start loading ads straight from its
            // handler.
            IsInitialized = true;
            Verbose("SDK initialized");
            Raise(() => SdkInitialized?.Invoke(ConsentDialogState));
        });
    }

    public void SetHasUserConsent(bool hasUserConsent) => HasUserConsent = hasUserConsent;
    public void SetDoNotSell(bool doNotSell) => DoNotSell = doNotSell;

    // ---------- fullscreen ----------

    public bool IsInterstitialReady(string adUnitId) => IsReady(adUnitId);
    public bool IsRewardedAdReady(string adUnitId) => IsReady(adUnitId);
    public void LoadInterstitial(string adUnitId) => LoadFullscreen(AdMediationFormat.Interstitial, adUnitId);
    public void LoadRewardedAd(string adUnitId) => LoadFullscreen(AdMediationFormat.Rewarded, adUnitId);
    public void ShowInterstitial(string adUnitId, string? placement) => ShowFullscreen(AdMediationFormat.Interstitial, adUnitId, placement);
    public void ShowRewardedAd(string adUnitId, string? placement) => ShowFullscreen(AdMediationFormat.Rewarded, adUnitId, placement);

    private bool IsReady(string adUnitId) => !string.IsNullOrEmpty(adUnitId) && loadedFullscreen.ContainsKey(adUnitId);

    private void LoadFullscreen(AdMediationFormat format, string adUnitId)
    {
        if (string.IsNullOrEmpty(adUnitId))
        {
            // Even an immediate failure is queued with no delay, so the caller gets its answer on
            // a later tick and not in the middle of its own call.
            After(0f, () => Raise(() => AdLoadFailed?.Invoke(format, adUnitId ?? "", AdMediationErrorCodes.InvalidAdUnitId)));
            return;
        }
        // Both cases are ignored without an event: a load before initialization, and a second load
        // of an id whose answer is still to come.
        if (!IsInitialized || loadingFullscreen.Contains(adUnitId)) return;
        if (loadedFullscreen.ContainsKey(adUnitId))
        {
            After(0f, () => Raise(() => AdLoaded?.Invoke(format, adUnitId, GetAdInfo(adUnitId))));
            return;
        }
        loadingFullscreen.Add(adUnitId);
        // Drawn now and not when the delay ends, so with a seeded Random the result depends on the
        // order of the load calls. A rate of 0 never fills and a rate of 1 always does, as the
        // draw lies from 0 up to but not including 1.
        var filled = Random.NextDouble() < FillRate;
        After(LoadDelay(), () =>
        {
            // Cleared before either event, so that a listener can ask for the same id again from
            // its failure handler.
            loadingFullscreen.Remove(adUnitId);
            if (!filled)
            {
                Verbose("no fill for " + adUnitId);
                Raise(() => AdLoadFailed?.Invoke(format, adUnitId, AdMediationErrorCodes.NoFill));
                return;
            }
            // Stored before the event, so the ad already counts as ready, and can be shown, inside
            // the AdLoaded handler.
            loadedFullscreen[adUnitId] = NextCreative();
            Raise(() => AdLoaded?.Invoke(format, adUnitId, GetAdInfo(adUnitId)));
        });
    }

    private void ShowFullscreen(AdMediationFormat format, string adUnitId, string? placement)
    {
        if (ShownAd != null)
        {
            After(0f, () => Raise(() => AdDisplayFailed?.Invoke(format, adUnitId, AdMediationErrorCodes.FullscreenAdAlreadyShowing)));
            return;
        }
        // Showing uses the ad up: one load gives one show. Since the id leaves the map here, the
        // next ad for it can be loaded while this one is still on screen.
        if (!loadedFullscreen.Remove(adUnitId, out var creative))
        {
            After(0f, () => Raise(() => AdDisplayFailed?.Invoke(format, adUnitId, AdMediationErrorCodes.FullscreenAdNotReady)));
            return;
        }
        var info = new AdMediationAdInfo(adUnitId, NetworkName, HouseRevenue, placement ?? "");
        // The same field means two things: for a rewarded ad the length to watch, for an
        // interstitial the wait before it may be closed.
        var duration = format == AdMediationFormat.Rewarded ? RewardedDuration : InterstitialCloseDelay;
        var ad = new AdMediationShownAd(this, format, adUnitId, placement, creative, info, duration);
        ShownAd = ad;
        EnsureDriver();
        Present(p => p.ShowFullscreen(ad));
        Raise(() => AdDisplayed?.Invoke(format, adUnitId, info));
    }

    internal bool CloseShownAd(AdMediationShownAd ad)
    {
        // Refuses an ad that is no longer the current one, is already closed or may not be closed
        // yet; false tells the caller that nothing changed.
        if (ad != ShownAd || ad.IsClosed || !ad.CanClose) return false;
        ad.IsClosed = true;
        // Cleared before AdHidden is raised, so that a listener can show the next ad from its
        // handler without being refused.
        ShownAd = null;
        Present(p => p.HideFullscreen(ad));
        Raise(() => AdHidden?.Invoke(ad.Format, ad.AdUnitId, ad.Info));
        return true;
    }

    internal void ClickShownAd(AdMediationShownAd ad)
    {
        if (ad != ShownAd || ad.IsClosed) return;
        Raise(() => AdClicked?.Invoke(ad.Format, ad.AdUnitId, ad.Info));
    }

    // ---------- banners and MRECs ----------

    public void SetBannerBackgroundColor(string adUnitId, Color color)
    {
        // Remembered for views created later, then copied to the slot that exists now, if there is
        // one.
        bannerColors[adUnitId] = color;
        if (banners.TryGetValue(adUnitId, out var slot)) slot.BackgroundColor = color;
    }

    public void SetBannerPlacement(string adUnitId, string? placement) => SetPlacement(adUnitId, placement);
    public void SetMRecPlacement(string adUnitId, string? placement) => SetPlacement(adUnitId, placement);

    private void SetPlacement(string adUnitId, string? placement)
    {
        bannerPlacements[adUnitId] = placement;
        if (banners.TryGetValue(adUnitId, out var slot)) slot.Placement = placement;
    }

    public void CreateBanner(string adUnitId, int position) => CreateView(AdMediationFormat.Banner, adUnitId, position);
    public void CreateMRec(string adUnitId, int position) => CreateView(AdMediationFormat.MRec, adUnitId, position);
    public void UpdateBannerPosition(string adUnitId, int position) => UpdatePosition(adUnitId, position);
    public void UpdateMRecPosition(string adUnitId, int position) => UpdatePosition(adUnitId, position);
    public void ShowBanner(string adUnitId) => SetShown(adUnitId, true);
    public void ShowMRec(string adUnitId) => SetShown(adUnitId, true);
    public void HideBanner(string adUnitId) => SetShown(adUnitId, false);
    public void HideMRec(string adUnitId) => SetShown(adUnitId, false);
    public void DestroyBanner(string adUnitId) => DestroyView(adUnitId);
    public void DestroyMRec(string adUnitId) => DestroyView(adUnitId);

    private void CreateView(AdMediationFormat format, string adUnitId, int position)
    {
        if (string.IsNullOrEmpty(adUnitId)) return;
        // A second create for an id replaces the first view. The old slot is marked as destroyed,
        // so its answer, if still queued, does nothing.
        DestroyView(adUnitId);
        var slot = new AdMediationBannerSlot(this, format, adUnitId)
        {
            Position = Math.Clamp(position, 0, 8),
            Placement = bannerPlacements.GetValueOrDefault(adUnitId),
            BackgroundColor = bannerColors.GetValueOrDefault(adUnitId, Color.Black),
        };
        banners[adUnitId] = slot;
        // The slot is registered either way, but a load starts only when initialization has
        // finished before the create call.
        if (!IsInitialized) return;
        var filled = Random.NextDouble() < FillRate;
        After(LoadDelay(), () =>
        {
            // Tests the captured slot and not the id, because a newer slot may have taken the same
            // id during the delay.
            if (slot.IsDestroyed) return;
            if (!filled)
            {
                Raise(() => AdLoadFailed?.Invoke(format, adUnitId, AdMediationErrorCodes.NoFill));
                return;
            }
            slot.Creative = NextCreative();
            // Takes the placement as it stands when the load ends, so one set during the delay
            // still counts.
            slot.Info = new AdMediationAdInfo(adUnitId, NetworkName, HouseRevenue, slot.Placement ?? "");
            // The app may have asked to show the view before its ad arrived; SetShown only noted
            // that, and the drawing happens here.
            if (slot.IsShown) Present(p => p.ShowBanner(slot));
            Raise(() => AdLoaded?.Invoke(format, adUnitId, slot.Info));
        });
    }

    private void UpdatePosition(string adUnitId, int position)
    {
        if (!banners.TryGetValue(adUnitId, out var slot)) return;
        // Out-of-range positions go to the nearest end: -1 becomes 0 and 12 becomes 8.
        slot.Position = Math.Clamp(position, 0, 8);
        // The presenter has no separate move call, so a visible banner is shown again with its new
        // position.
        if (slot.IsShown && slot.IsLoaded) Present(p => p.ShowBanner(slot));
    }

    private void SetShown(string adUnitId, bool shown)
    {
        // Repeating the current state does nothing, so the presenter is not called twice for one
        // change.
        if (!banners.TryGetValue(adUnitId, out var slot) || slot.IsShown == shown) return;
        slot.IsShown = shown;
        // Without an ad only the wish is recorded; the load's answer in CreateView acts on it.
        if (!slot.IsLoaded) return;
        EnsureDriver();
        Present(p => { if (shown) p.ShowBanner(slot); else p.HideBanner(slot); });
    }

    private void DestroyView(string adUnitId)
    {
        if (!banners.Remove(adUnitId, out var slot)) return;
        slot.IsDestroyed = true;
        if (slot.IsShown) Present(p => p.HideBanner(slot));
        slot.IsShown = false;
    }

    internal void ClickBanner(AdMediationBannerSlot slot)
    {
        if (slot.IsDestroyed || !slot.IsLoaded) return;
        Raise(() => AdClicked?.Invoke(slot.Format, slot.AdUnitId, slot.Info));
    }

    public AdMediationAdInfo? GetAdInfo(string adUnitId)
    {
        // The order matters when one id matches twice: if an ad is on screen and the next one for
        // its id is loaded, the loaded one's info is returned, which carries no placement. An id
        // that matches nothing gives null.
        if (string.IsNullOrEmpty(adUnitId)) return null;
        if (loadedFullscreen.ContainsKey(adUnitId)) return new AdMediationAdInfo(adUnitId, NetworkName, HouseRevenue);
        if (ShownAd != null && ShownAd.AdUnitId == adUnitId) return ShownAd.Info;
        return banners.GetValueOrDefault(adUnitId)?.Info;
    }

    // ---------- the frame ----------

    internal void Tick(float unscaledDelta)
    {
        now += unscaledDelta;
        if (ShownAd is { IsClosed: false } ad)
        {
            // The state before and after the step is compared so that the reward falls in the one
            // tick that crosses the end. With a duration of 15, a step from 14.99 to 15.01 seconds
            // is such a tick.
            var wasOver = ad.IsWatchedToTheEnd;
            ad.Elapsed += unscaledDelta;
            if (ad.IsRewarded && !wasOver && ad.IsWatchedToTheEnd && !ad.RewardGranted) GrantReward(ad);
        }
        if (pending.Count == 0) return;
        // Looked at every step: nothing is made unless an answer is due.
        var any = false;
        foreach (var p in pending) if (p.due <= now) { any = true; break; }
        if (!any) return;
        // Copied and removed before any action runs, because an action may call After and change
        // the list. What it adds waits for a later tick, even with a delay of 0. Actions due in
        // the same tick run in queue order: one due at 1.8 that was queued before one due at 1.2
        // runs first.
        var due = pending.Where(p => p.due <= now).ToList();
        if (due.Count == 0) return;
        pending.RemoveAll(p => p.due <= now);
        foreach (var (_, action) in due) action();
    }

    // Apart from the tick, whose every-step path must make nothing (a lambda's captured ad would be made each time).
    private void GrantReward(AdMediationShownAd ad)
    {
        // Set before the event, so that nothing a listener does can lead to a second reward for
        // this ad.
        ad.RewardGranted = true;
        Raise(() => RewardReceived?.Invoke(ad.AdUnitId, new AdMediationReward("revive", 1)));
    }

    private void After(float seconds, Action action)
    {
        // Comes before the add, because EnsureDriver may clear the queue for a new world and would
        // drop the new entry with it.
        EnsureDriver();
        // At a clock of 3.0 a delay of 0.6 is due at 3.6; a negative delay counts as 0.
        pending.Add((now + Math.Max(0f, seconds), action));
    }

    private void EnsureDriver()
    {
        // Without a running engine no driver is made, and queued answers wait until something else
        // calls Tick.
        if (driver is { IsAlive: true } || Engine.Current == null) return;
        // A new world (or the first use): answers that were pending for the old one are dropped with it.
        if (driver != null)
        {
            pending.Clear();
            loadingFullscreen.Clear();
            ShownAd = null;
        }
        var go = new GameObject("LocalAdMediationSdk");
        GameObject.DontDestroyOnLoad(go);
        driver = go.AddComponent<LocalAdMediationDriver>();
        driver.Sdk = this;
    }

    private float LoadDelay()
    {
        var min = Math.Max(0f, MinLoadDelay);
        var max = Math.Max(min, MaxLoadDelay);
        // With the default settings a draw of 0.5 gives 0.6 + 0.5 * 1.2 = 1.2 seconds. This is a
        // second draw per load, after the one for the fill.
        return min + (float)Random.NextDouble() * (max - min);
    }

    private HouseAdCreative NextCreative()
    {
        var list = HouseAdCreative.Catalogue;
        // Goes round the catalogue in order, without a random draw, and all formats share the
        // index: with three creatives the picks are 0, 1, 2, 0. Loads that do not fill take no
        // turn.
        var c = list[creativeIndex % list.Count];
        creativeIndex++;
        return c;
    }

    private void Present(Action<IHouseAdPresenter> call)
    {
        if (Presenter == null) return;
        // A drawing error stops here, so the caller still goes on to raise its event.
        try { call(Presenter); }
        catch (Exception e) { Log.Error("LocalAdMediationSdk - drawing a house ad failed: " + e.Message, e); }
    }

    private static void Raise(Action callback)
    {
        // One try covers the whole event: a listener that throws ends the call for the listeners
        // after it, but the tick goes on with its other answers.
        try { callback(); }
        catch (Exception e) { Log.Error("LocalAdMediationSdk - a callback listener failed: " + e.Message, e); }
    }

    private void Verbose(string message)
    {
        if (VerboseLogging) Log.Info("LocalAdMediationSdk - " + message.ToString(CultureInfo.InvariantCulture));
    }
}
