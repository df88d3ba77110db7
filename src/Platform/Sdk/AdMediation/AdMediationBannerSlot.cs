namespace Talvoro.Platform;

/// <summary>A banner or MREC view of the local mediation at one of the nine screen positions.</summary>
public sealed class AdMediationBannerSlot
{
    private readonly LocalAdMediationSdk sdk;

    internal AdMediationBannerSlot(LocalAdMediationSdk sdk, AdMediationFormat format, string adUnitId)
    {
        this.sdk = sdk;
        Format = format;
        AdUnitId = adUnitId;
    }

    public AdMediationFormat Format { get; }
    public string AdUnitId { get; }
    public bool IsMRec => Format == AdMediationFormat.MRec;
    public int Position { get; internal set; }
    public string? Placement { get; internal set; }
    public Color BackgroundColor { get; internal set; } = Color.Black;
    public HouseAdCreative? Creative { get; internal set; }
    public AdMediationAdInfo? Info { get; internal set; }
    public bool IsLoaded => Creative != null;
    public bool IsShown { get; internal set; }
    public bool IsDestroyed { get; internal set; }

    /// <summary>Size in pixels: a 320 by 50 strip, or the 300 by 250 medium rectangle.</summary>
    public (float Width, float Height) Size => IsMRec ? (300f, 250f) : (320f, 50f);

    public void Click() => sdk.ClickBanner(this);
}
