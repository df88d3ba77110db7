using System.Collections;
using System.Globalization;
using Talvoro.Consent;
using Talvoro.Localization;
using Talvoro.Navigation;
using Talvoro.Platform;
using Talvoro.Platform.Ui;
using Talvoro.RemoteConfig;
using Talvoro.Tracker;
using Talvoro.Utilities;

namespace Quorrin;

/// <summary>The first screen: runs the start-up tasks one after the other, shows the progress, then opens the home screen.</summary>
public class LoadingScreenView : BaseScreenView
{
    public Text? textProgress;
    public Image? progressBar;
    internal LoadingQueue? loadingQueue;

    /// <summary>
    /// A running game fetches the remote settings again this often, so a change reaches it within this time. The
    /// fetched copy expires a little sooner, so each scheduled fetch asks the server rather than the copy.
    /// </summary>
    public const int RemoteConfigFetchIntervalSeconds = 900, RemoteConfigCacheSeconds = 840;

    /// <summary>The game's remote configuration source: not mandatory, a 5 s fetch time-out, fetched again on the interval.</summary>
    public static FirebaseRemoteConfigSource GameRemoteConfigSource(IRemoteConfigSdk? sdk = null) => sdk == null
        ? new FirebaseRemoteConfigSource(false, 5, RemoteConfigCacheSeconds, true, RemoteConfigFetchIntervalSeconds)
        : new FirebaseRemoteConfigSource(false, 5, RemoteConfigCacheSeconds, true, RemoteConfigFetchIntervalSeconds, sdk);

    /// <summary>The remote configuration source of the start-up; tests put one over a scripted SDK.</summary>
    public static Func<IRemoteConfigSource> RemoteConfigSourceFactory { get; set; } = () => GameRemoteConfigSource();

    public LoadingQueue? Queue => loadingQueue;
    /// <summary>
    /// The last value the queue reported; it is kept even when no text or bar is attached.
    /// </summary>
    public float DisplayedProgress { get; private set; }

    public override void OnEnter()
    {
        base.OnEnter();
        loadingQueue = LoadingQueue.Create(GameObject);
        // Tasks added with false end by calling Complete themselves on their normal paths.
        // InitializeAds is added with true and has no such call, so keep the flag and the method's
        // body in step when changing either.
        loadingQueue.AddItem(AppManager.Initialize, 1, true, "InitializeApp", 5);
        loadingQueue.AddItem(ShowConsent, 1, false, "ShowConsent");
        loadingQueue.AddItem(LoadRemoteConfig, 10, false, "LoadRemoteConfig", 10);
        loadingQueue.AddItem(CheckAppVersion, 1, false, "CheckAppVersion");
        loadingQueue.AddItem(Login, 10, false, "Login", 10);
        loadingQueue.AddItem(InitializeAds, 5, true, "InitializeAds", 5);
        loadingQueue.AddItem(LoadCloudData, 10, false, "LoadCloudData", 10);
        // The handlers are attached before Start, so an event raised during Start is not missed.
        loadingQueue.OnLoadingProgress += OnLoadingProgress;
        loadingQueue.OnLoadingComplete += OnLoadingComplete;
        loadingQueue.OnLoadingTimeout += OnLoadingTimeout;
        loadingQueue.DebugLogs = true;
        loadingQueue.Start();
    }

    /// <summary>
    /// SetItemComplete gets no item name, so a task must not call this after its turn is over.
    /// </summary>
    private void Complete() => loadingQueue?.SetItemComplete();

    private void ShowConsent()
    {
        ConsentManager.Instance.InitLocal(_ =>
        {
            // Any status other than Unknown passes, so the popup is shown only while no answer is
            // recorded.
            if (ConsentManager.Instance.GetConsentStatus(ConsentID.Cgu) != ConsentStatus.Unknown) { Complete(); return; }
            ShowConsentPopup();
        });
    }

    // The terms are accepted by the accept button only: the popup refuses the back key, and a popup closed in any
    // other way grants nothing and comes back.
    private void ShowConsentPopup()
    {
        var popup = NavigationManager.Instance?.CreatePopup("Consent", "consent", PopupPersistenceMode.Inherit);
        if (popup == null)
        {
            Log.Error("LoadingScreenView - ShowConsent() the popup Consent is missing");
            Complete();
            return;
        }
        // Filled by OnResult and read by OnClosed, so a popup closed without a result leaves it
        // null and counts as not accepted.
        PopupResult? result = null;
        popup.OnResult += r => result = r;
        popup.OnClosed += () =>
        {
            if (result?.AssetName != "Ok")
            {
                Log.Warning("LoadingScreenView - ShowConsent() closed without accepting ({0}), asked again", result?.AssetName ?? "none");
                StartRoutine(NextFrame(ShowConsentPopup));
                return;
            }
            ConsentManager.Instance.GrantAllConsents(null);
            Complete();
        };
        popup.Show();
    }

    private static IEnumerator NextFrame(Action action)
    {
        // One frame passes first, so a popup is not created from inside the closing callback of
        // the one before it.
        yield return null;
        action();
    }

    private void LoadRemoteConfig()
    {
        RemoteConfigManager.Instance.AddSource(RemoteConfigSourceFactory());
        // The callback ignores its argument, so the start-up goes on whatever the initialization
        // reports.
        RemoteConfigManager.Instance.Initialize(_ =>
        {
            TrackerManager.TrackEvent("remote_config_loaded", null);
            Complete();
        }, 10f);
    }

    private void CheckAppVersion()
    {
        var minimum = RemoteConfigKeys.GetMinAppVersion();
        if (AppVersion.IsAtLeast(Application.Version, minimum)) { Complete(); return; }
        Log.Warning("LoadingScreenView - CheckAppVersion() version {0} is below the minimum {1}", Application.Version, minimum);
        ShowVersionPopup(minimum);
        // Never completes: an outdated app stays here behind the popup.
    }

    private void ShowVersionPopup(string minimum)
    {
        var popup = NavigationManager.Instance?.CreatePopup("Confirm", "version_outdated", PopupPersistenceMode.Inherit) as BasePopupView;
        // The cast gives null for a missing popup and also for one that is not a BasePopupView;
        // both end here.
        if (popup == null) { Log.Error("LoadingScreenView - CheckAppVersion() the popup Confirm is missing"); return; }
        popup.notClosable = true;
        popup.SetTitle(LocalizationManager.Instance.Localize("text.popup.new_version.title"));
        popup.SetContent(LocalizationManager.Instance.Localize("text.popup.new_version.content", new object?[] { minimum }));
        popup.SetupOkButton(true, "text.ok");
        popup.SetCloseButtonVisibility(false);
        popup.OnResult += result => { if (result?.AssetName == "Ok") AppManager.GotoAppStore(); };
        // "Ok" closes it on its way to the store: it is there again when the player comes back, or the loading
        // screen would be left with nothing to press.
        popup.OnClosed += () => { if (IsAlive) StartRoutine(NextFrame(() => ShowVersionPopup(minimum))); };
        popup.Show();
    }

    private void Login()
    {
        UserManager.Instance.Login(() =>
        {
            TrackerManager.TrackEvent("login_complete", null);
            Complete();
        }, false);
    }

    private void InitializeAds()
    {
        GameAds.Initialize();
        TrackerManager.TrackEvent("ads_initialized", null);
    }

    private void LoadCloudData()
    {
        // Having no authenticated player is a normal case: it is tracked as skipped and the task
        // ends without a load.
        if (!CloudManager.IsAuthenticated())
        {
            TrackerManager.TrackEvent("load_cloud_data_skipped", null);
            Complete();
            return;
        }
        UserManager.Instance.LoadCloudData(found =>
        {
            TrackerManager.TrackEvent(found ? "load_cloud_data_success" : "cloud_data_load_failed", null);
            Complete();
        });
    }

    private void OnLoadingProgress(float p)
    {
        DisplayedProgress = p;
        // Halves round to the even number: 0.125 gives 12.5 and shows "12 %", 0.375 gives 37.5 and
        // shows "38 %". The invariant culture keeps the digits the same in each language.
        if (textProgress != null)
            textProgress.Content = ((int)Math.Round(p * 100, MidpointRounding.ToEven)).ToString(CultureInfo.InvariantCulture) + " %";
        if (progressBar != null) progressBar.FillAmount = p;
    }

    /// <summary>
    /// Only tracks the timeout, with the task's name in the event, such as "loading_timeout_Login";
    /// it does not complete the item.
    /// </summary>
    private void OnLoadingTimeout(string itemName) => TrackerManager.TrackError("loading_timeout_" + itemName);

    private void OnLoadingComplete() => ShowHomeScreen();
}
