using Talvoro.Ads;
using Talvoro.Platform;
using Talvoro.RemoteConfig;

/// <summary>
/// One placement's fetcher and displayer with a display cooldown (remote "AdCooldown_" + placement name) and
/// retries of failed fetches: the game calls <see cref="Display"/> and hears whether an ad was shown and closed.
/// </summary>
public class AdPlacementHandler : Behaviour
{
    public const string CooldownKeyPrefix = "AdCooldown_";
    public const float RetryDelay = 3f;
    public const float RefetchDelay = 0.1f;
    public const string UnshownAdError = "fetched ad could not be shown";

    public string PlacementName = "";
    /// <summary>The configured cooldown in seconds: the default of the remote value.</summary>
    public float DisplayCooldown = 0f;

    private AdFetcher? fetcher;
    private AdDisplayer? displayer;
    private Action<bool>? displayedCallback;
    // UTC, so that a change of the local clock's offset neither starts nor ends a cooldown.
    private DateTime lastDisplayDt = WallClock.UtcNow.AddSeconds(-500);

    public AdFetcher? Fetcher => fetcher;
    public AdDisplayer? Displayer => displayer;

    protected override void Awake()
    {
        fetcher = GameObject.AddComponent<AdFetcher>();
        fetcher.PlacementName = PlacementName;
        fetcher.OnFailedToFetch ??= new SceneAdFailedToFetchEvent();
        fetcher.OnFailedToFetch.AddListener(HandleFailedToFetch);
        displayer = GameObject.AddComponent<AdDisplayer>();
        displayer.PlacementName = PlacementName;
        displayer.OnClosed ??= new SceneAdCloseEvent();
        displayer.OnClosed.AddListener(HandleClosed);
    }

    /// <summary>The cooldown in force: read when it is needed, since the remote values arrive after the handler is made.</summary>
    public float Cooldown => RemoteConfigManager.Instance.GetValueOrDefault(CooldownKeyPrefix + PlacementName, DisplayCooldown);

    public void Fetch() => fetcher?.Fetch();

    public bool IsFetched() => AdManager.Instance.GetPlacement(PlacementName)?.IsFetched() ?? false;

    public bool IsCooldownOver() => WallClock.UtcNow > lastDisplayDt.AddSeconds(Cooldown);

    public void Display(Action<bool>? callback = null)
    {
        displayedCallback = callback;
        if (IsCooldownOver() && IsFetched() && displayer != null)
        {
            AdManager.Log("AdPlacementHandler - Display() " + PlacementName);
            displayer.Display();
            if (!displayer.AutoDisplay) return;
            // Nothing shown although a unit reads fetched: the caller hears false now instead of waiting for an
            // ad that a later fetch may never bring.
            displayer.Cancel();
            if (AdManager.Instance.GetPlacement(PlacementName)?.IsDisplaying() == true)
            {
                // Only busy with another of its ads: the fetched ones are good and stay for the next display.
                AdManager.Log("AdPlacementHandler - Display() " + PlacementName + " is already showing an ad");
            }
            else
            {
                // Every fetched unit refused (its network's ad expired).
                AdManager.LogWarning("AdPlacementHandler - Display() " + PlacementName + " no unit could show its ad");
                ForgetUnshownAds();
            }
        }
        Dispatch(false);
    }

    // The units that read fetched but refused to show no longer hold an ad: failing their fetch lets the re-fetch
    // that follows load them again, instead of leaving the placement "fetched" with nothing to show.
    private void ForgetUnshownAds()
    {
        var placement = AdManager.Instance.GetPlacement(PlacementName);
        var seen = new HashSet<IAdUnit>();
        while (placement?.GetFetchedUnit() is { } unit && seen.Add(unit))
            unit.SetFetchFailure(FailReason.Error, UnshownAdError);
    }

    private void Dispatch(bool result)
    {
        var callback = displayedCallback;
        displayedCallback = null;
        try { callback?.Invoke(result); }
        catch (Exception e) { AdManager.LogError("AdPlacementHandler - Display() callback failed: " + e.Message); }
        fetcher?.Fetch(RefetchDelay);
    }

    private void HandleClosed(IAdUnit unit)
    {
        AdManager.Log(string.Format(System.Globalization.CultureInfo.InvariantCulture,
            "AdPlacementHandler - OnAdClosed() {0} : {1} FailReason={2}", PlacementName, unit, unit.FailReason));
        if (unit.FailReason != FailReason.None)
        {
            Dispatch(false);
            return;
        }
        lastDisplayDt = WallClock.UtcNow;
        Dispatch(true);
    }

    private void HandleFailedToFetch(IAdPlacement placement, FailReason reason)
    {
        AdManager.Log(string.Format(System.Globalization.CultureInfo.InvariantCulture,
            "AdPlacementHandler - OnAdFailedToFetch() {0} : {1} reason={2}", PlacementName, placement, reason));
        fetcher?.Fetch(RetryDelay);
    }
}
