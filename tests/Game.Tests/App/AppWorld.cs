using Quorrin.Online;
using Talvoro.Cache;
using Talvoro.Consent;
using Talvoro.Localization;
using Talvoro.Navigation;
using Talvoro.RemoteConfig;
using Talvoro.Tracker;

namespace Quorrin.Tests.App;

/// <summary>
/// The whole app, headless: a fresh engine and data folder, the singletons dropped, remote values from a file
/// read by the real remote-config source, the local game services, analytics recorded; then the first scene.
/// </summary>
internal sealed class AppWorld : IDisposable
{
    public TestWorld W { get; } = new();
    public LocalAdMediationSdk Ads { get; private set; } = null!;
    public int AdsClosed { get; private set; }
    public RecordingTracker Tracker { get; } = new();
    public HeadlessHost Host { get; } = new();

    /// <param name="settings">Build settings on top of the test's own (for example the game server's address).</param>
    public AppWorld(Dictionary<string, string>? remote = null, bool start = true, string? dataDir = null, Dictionary<string, string?>? settings = null, bool offerAccessibility = false)
    {
        if (dataDir != null) DataFolder.Use(dataDir);
        // The one-time accessibility offer is a test of its own; the others start as a returning player does.
        if (!offerAccessibility) Preferences.SetInt(AccessibilityOptions.OfferedKey, 1);
        var build = new Dictionary<string, string?>
        {
            ["Cache:PassPhrase"] = "Qa8Wn3Ek6Rt1Yu4Io7Pl0Zx2Cv5Bn9Ma3Sd6Fg8",
            ["Cache:Salt"] = "5e4d3c2b1a0f9e8d7c6b5a4f3e2d1c0b",
        };
        if (settings != null) foreach (var (k, v) in settings) build[k] = v;
        BuildSettings.LoadFrom(build);
        ResetStatics();
        // As the start-up does: the server's stand-ins when the settings name a server.
        OnlineServices.UseConfigured();
        Application.Host = Host;
        var sdk = new ScriptedRemoteConfigSdk(remote ?? new Dictionary<string, string>());
        LoadingScreenView.RemoteConfigSourceFactory = () => LoadingScreenView.GameRemoteConfigSource(sdk);
        TrackerManager.AddTracker(Tracker);
        // The ad network of the desktop: every load fills, nothing is drawn, the player closes what is shown.
        Ads = new LocalAdMediationSdk { FillRate = 1f, Random = new Random(7), Presenter = null, RewardedDuration = 3f, InterstitialCloseDelay = 1f };
        AdMediationSdk.DefaultInstance = Ads;
        if (start) AppScene.Start();
    }

    public static void ResetStatics()
    {
        RemoteConfigManager.DropInstance();
        ConsentManager.DropInstance();
        LocalizationManager.DropInstance();
        TrackerManager.Reset();
        UserActionManager.ResetForTests();
        AppManager.ResetForTests();
        Controls.ResetForTests();
        CloudManager.ResetForTests();
        UserManager.ResetInstance();
        CacheManager.ResetRegistry();
        GameServices.Reset();
        GameServer.Reset();
        // The local stand-ins write to files of the data folder current when they were made: a test's own folder.
        AnalyticsSdk.Reset();
        SocialSdk.Reset();
        CrashReportingSdk.Reset();
        Talvoro.Ads.AdManager.DropInstance();
        FANManager.ResetInstance();
        BaseScreenView.CurrentScreenView = null;
        OptionsManager.ToggleTrack(true, SoundTrack.Effects);
        OptionsManager.ToggleTrack(true, SoundTrack.Music);
        // The palette is one for the whole process: a test that picks another must not leave it to the next.
        TrackPalette.Use(HazardPalette.Standard);
        LoadingScreenView.RemoteConfigSourceFactory = () => LoadingScreenView.GameRemoteConfigSource();
    }

    public NavigationManager Nav => NavigationManager.Instance!;
    public string? Screen => NavigationManager.Instance?.CurrentScreen?.Name;
    public T? View<T>() where T : class => BaseScreenView.CurrentScreenView as T;

    public bool RunUntil(Func<bool> condition, float seconds = 30f) => W.Engine.RunUntil(() =>
    {
        // The player closes an ad once it has played.
        if (Ads.ShownAd is { IsClosed: false, IsWatchedToTheEnd: true } ad && ad.Close()) AdsClosed++;
        return condition();
    }, seconds);
    public bool RunUntilScreen(string name, float seconds = 30f) =>
        RunUntil(() => Screen == name && BaseScreenView.CurrentScreenView?.Name == name, seconds);

    public BasePopupView? Popup(string identifier) => Nav.FindPopup(identifier) as BasePopupView;

    /// <summary>Starts and accepts the consent popup when it comes; ends on the home screen.</summary>
    public void StartToHome()
    {
        Assert.True(RunUntil(() => Screen == "Home" || Popup("consent") != null, 30f), "neither the consent nor the home screen came");
        Popup("consent")?.buttonOk?.Click();
        Assert.True(RunUntilScreen("Home"), "the home screen did not come; screen=" + Screen);
    }

    public void Dispose()
    {
        Application.Host = new HeadlessHost();
        ResetStatics();
        W.Dispose();
    }
}

/// <summary>Analytics as the back-ends would receive them.</summary>
internal sealed class RecordingTracker : ITracker
{
    public List<(string name, Dictionary<string, object?>? parameters)> Events { get; } = new();
    public List<string> Errors { get; } = new();
    public Dictionary<string, object?> Properties { get; } = new();
    public List<string> EventNames => Events.Select(e => e.name).ToList();

    public void Initialize() { }
    public void TrackUserId(string userId) { }
    public void TrackUserProperty(string name, object? value) => Properties[name] = value;
    public void TrackRevenue(double value, string? category, string? productName, string? currencyCode) { }
    public void TrackEvent(string name, Dictionary<string, object?>? parameters) => Events.Add((name, parameters));
    public void TrackTimer(string name, string? label, float msTime) { }
    public void TrackPageview(string name, Dictionary<string, object?>? parameters) { }
    public void TrackError(string error) => Errors.Add(error);
}
