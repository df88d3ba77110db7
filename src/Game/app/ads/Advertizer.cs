using Talvoro.Ads;
using Talvoro.Ads.Adapters;
using Talvoro.Platform;

namespace Quorrin;

/// <summary>
/// The game's use of the ads: at start-up the mediation adapter, its two units and the two placements; then the
/// game's rules: no interstitial before "AdMinGames" runs, none at a session's first play, none in a player's first
/// session before its first levels are finished, none for a while after a rewarded video (each a remote value), and
/// the "debug_disable_ads" switch for developers.
/// </summary>
public sealed class Advertizer : Behaviour
{
    public const string DisableAdsPreference = "debug_disable_ads";
    /// <summary>How many sessions this device has started: the first one is gentler with ads.</summary>
    public const string SessionsPreference = "ad_sessions";
    public const string MinGamesKey = RemoteConfigKeys.AdMinGames;
    public const int DefaultMinGames = RemoteConfigKeys.DefaultAdMinGames;
    public const string InterstitialUnitName = "interstitial_android";
    public const string RewardedUnitName = "rewarded_android";
    public const string InterstitialPlacement = "interstitial";
    public const string RewardedPlacement = "rewarded_revive";

    private static readonly WorldLocal<Advertizer?> instanceOfWorld = new();
    public static Advertizer? Instance { get => instanceOfWorld.Value; private  set => instanceOfWorld.Value = value; }

    public AdPlacementHandler? interstitialHandler;
    public AdPlacementHandler? rewardedHandler;
    private bool isInitialized;
    private MaxNetworkAdapter? maxAdapter;
    private bool firstSession;
    private int interstitialRequests;
    private double? rewardedWatchedAt;

    public bool IsInitialized => isInitialized;
    public MaxNetworkAdapter? MaxAdapter => maxAdapter;

    /// <summary>
    /// The ad policy's object as the scene data sets it up: one handler per placement, with its display cooldown
    /// in seconds (the default of the remote "AdCooldown_" value).
    /// </summary>
    public static Advertizer Create(float interstitialCooldown = 90f, float rewardedCooldown = 0f)
    {
        // The object stays inactive while it is assembled and is activated once both handlers have
        // their placement name and cooldown.
        var go = new GameObject("Advertizer");
        go.SetActive(false);
        var advertizer = go.AddComponent<Advertizer>();
        advertizer.interstitialHandler = AddHandler(go, InterstitialPlacement, interstitialCooldown);
        advertizer.rewardedHandler = AddHandler(go, RewardedPlacement, rewardedCooldown);
        go.SetActive(true);
        return advertizer;
    }

    private static AdPlacementHandler AddHandler(GameObject parent, string placement, float cooldown)
    {
        var child = new GameObject("Handler " + placement, parent.Transform);
        var handler = child.AddComponent<AdPlacementHandler>();
        handler.PlacementName = placement;
        handler.DisplayCooldown = cooldown;
        return handler;
    }

    protected override void Awake()
    {
        // The newest object wins: an earlier live one is destroyed together with its game object,
        // and Instance moves to this one.
        if (Instance != null && Instance != this && Instance.IsAlive) Destroy(Instance.GameObject);
        Instance = this;
        DontDestroyOnLoad(GameObject);
    }

    protected override void OnDestroy()
    {
        // The check matters when a newer object has taken over: the old one's destruction must not
        // clear the new Instance.
        if (Instance == this) Instance = null;
    }

    public void Initialize()
    {
        if (isInitialized) return;
        var sessions = Preferences.GetInt(SessionsPreference, 0);
        firstSession = sessions == 0;
        Preferences.SetInt(SessionsPreference, sessions + 1);
        Preferences.Save();
        AdManager.DebugLogEnabled = AppBuildOptions.Current.Debug;
        // The house ads speak the player's language; a key the game has no text for keeps their English.
        HouseAdText.Translate = (key, values) =>
        {
            var text = Talvoro.Localization.LocalizationManager.Instance.Localize(key, (string?)null, values);
            return text == key ? null : text;
        };
        var manager = AdManager.Instance;
        manager.SetCustomData(Talvoro.Ads.UserData.USER_ID, UserManager.Instance.UserID);
        manager.SetCustomData("iosAppId", "");

        var localMediation = AdMediationSdk.DefaultInstance is LocalAdMediationSdk;
        var ads = AdsOptions.Current;
        maxAdapter = new MaxNetworkAdapter(AppOptions.Or(ads.SdkKey, localMediation ? LocalAdMediationSdk.DesktopSdkKey : ""));
        manager.RegisterAdapter(maxAdapter);
        maxAdapter.SetupAdUnit(InterstitialUnitName, AdFormat.Interstitial, AppOptions.Or(ads.InterstitialUnitId, localMediation ? LocalAdMediationSdk.DesktopInterstitialId : ""));
        maxAdapter.SetupAdUnit(RewardedUnitName, AdFormat.RewardedVideo, AppOptions.Or(ads.RewardedUnitId, localMediation ? LocalAdMediationSdk.DesktopRewardedId : ""));

        SetupPlacement(interstitialHandler, AdFormat.Interstitial, InterstitialUnitName);
        SetupPlacement(rewardedHandler, AdFormat.RewardedVideo, RewardedUnitName);
        Invoke(FirstFetch, 1f);
        isInitialized = true;
    }

    private static void SetupPlacement(AdPlacementHandler? handler, AdFormat format, string unitName)
    {
        if (handler == null)
        {
            Log.Error("Advertizer - Initialize() no handler for " + unitName);
            return;
        }
        // The placement is found by the handler's PlacementName, and a missing one is skipped
        // without a log. The waterfall has a single item, whose unit name must match the one given
        // to SetupAdUnit, or the placement would point at a unit the adapter was not given.
        AdManager.Instance.GetPlacement(handler.PlacementName)?.SetupWaterfall(new List<AdWaterfallItem>
        {
            new(MaxNetworkAdapter.AdapterName, format, unitName, 1f),
        });
    }

    private void FirstFetch()
    {
        interstitialHandler?.Fetcher?.Fetch();
        rewardedHandler?.Fetcher?.Fetch();
    }

    /// <summary>An interstitial under the game's rules; one the rules skip answers true, as after a shown ad.</summary>
    public void DisplayInterstitial(Action<bool>? callback = null)
    {
        if (Preferences.GetInt(DisableAdsPreference, 0) == 1)
        {
            Log.Info("Advertizer - DisplayInterstitial() disabled : debug mode");
            Answer(callback, true);
            return;
        }
        interstitialRequests++;
        var games = UserManager.Instance.GetTotalNbAttempts();
        var minimum = RemoteConfigKeys.GetAdMinGames();
        if (games < minimum)
        {
            Log.Info("Advertizer - DisplayInterstitial() disabled : nbGames ({0}) < AdMinGames ({1})", games, minimum);
            Answer(callback, true);
            return;
        }
        if (PacingReason() is { } reason)
        {
            Log.Info("Advertizer - DisplayInterstitial() skipped : {0}", reason);
            Answer(callback, true);
            return;
        }
        if (interstitialHandler != null) interstitialHandler.Display(callback);
        else Answer(callback, false);
    }

    /// <summary>Why the pacing rules keep this interstitial away, or null when it may be shown.</summary>
    private string? PacingReason()
    {
        if (interstitialRequests == 1 && RemoteConfigKeys.GetAdFreeFirstPlay()) return "the session's first play";
        var freeLevels = RemoteConfigKeys.GetAdFreeLevelsFirstSession();
        var finished = UserManager.Instance.GetBestCompletedLevel() + 1;
        if (firstSession && finished < freeLevels) return $"first session, {finished} of the first {freeLevels} levels finished";
        var quiet = RemoteConfigKeys.GetAdFreeAfterRewardedSeconds();
        if (rewardedWatchedAt is { } at && Time.RealTimeAsDouble - at < quiet) return $"a rewarded video {Time.RealTimeAsDouble - at:0}s ago (< {quiet:0}s)";
        return null;
    }

    /// <summary>The rewarded video; true only when it was watched until its reward and closed.</summary>
    public void DisplayRewarded(Action<bool>? callback = null)
    {
        if (rewardedHandler == null) { Answer(callback, false); return; }
        rewardedHandler.Display(watched =>
        {
            // A player who has just sat through a video is left alone for a while.
            if (watched) rewardedWatchedAt = Time.RealTimeAsDouble;
            callback?.Invoke(watched);
        });
    }

    /// <summary>
    /// A missing handler counts as nothing fetched.
    /// </summary>
    public bool IsInterstitialFetched() => interstitialHandler?.IsFetched() ?? false;

    public bool IsRewardedFetched() => rewardedHandler?.IsFetched() ?? false;

    private static void Answer(Action<bool>? callback, bool result)
    {
        // An exception in the caller's callback is logged and stops here. This covers the answers
        // given by this class; a callback handed to a placement handler does not pass through it.
        try { callback?.Invoke(result); }
        catch (Exception e) { Log.Error("Advertizer - callback failed: " + e.Message, e); }
    }
}
