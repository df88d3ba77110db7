namespace Talvoro.Platform;

/// <summary>
/// The fullscreen house ad on screen: an interstitial that can be closed after a few seconds, or a rewarded video
/// that rewards only when watched to the end and can be cancelled before.
/// </summary>
public sealed class AdMediationShownAd
{
    private readonly LocalAdMediationSdk sdk;

    internal AdMediationShownAd(LocalAdMediationSdk sdk, AdMediationFormat format, string adUnitId, string? placement,
        HouseAdCreative creative, AdMediationAdInfo info, float duration)
    {
        this.sdk = sdk;
        Format = format;
        AdUnitId = adUnitId;
        Placement = placement;
        Creative = creative;
        Info = info;
        Duration = duration;
    }

    public AdMediationFormat Format { get; }
    public string AdUnitId { get; }
    public string? Placement { get; }
    public HouseAdCreative Creative { get; }
    public AdMediationAdInfo Info { get; }
    /// <summary>Seconds before the interstitial may be closed, or the length of the rewarded video.</summary>
    public float Duration { get; }
    public float Elapsed { get; internal set; }
    public bool IsRewarded => Format == AdMediationFormat.Rewarded;
    public bool RewardGranted { get; internal set; }
    public bool IsClosed { get; internal set; }

    public float SecondsLeft => Math.Max(0f, Duration - Elapsed);
    public bool IsWatchedToTheEnd => Elapsed >= Duration;

    /// <summary>The interstitial's close control appears once its time is up; a rewarded video can always be left.</summary>
    public bool CanClose => IsRewarded || IsWatchedToTheEnd;

    /// <summary>The player's close (or, before the end of a rewarded video, cancel) control.</summary>
    public bool Close() => sdk.CloseShownAd(this);

    /// <summary>The player's tap on the call to action.</summary>
    public void Click() => sdk.ClickShownAd(this);
}
