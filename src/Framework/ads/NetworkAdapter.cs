/*
 * Gives concrete adapters a store of units and a switch from ad format to format interface. A
 * subclass states what it supports just by implementing interfaces such as IBannerAdapter;
 * SetupAdUnit, Fetch and Display test the instance for them at run time. SetupAdUnit creates units
 * or returns known ones, and Fetch and Display pass a unit on only while the adapter is
 * initialized and enabled.
 */
using System.Globalization;

namespace Talvoro.Ads;

/// <summary>
/// Base of the network adapters: owns the units, creates them on request, and routes a unit's fetch and display to
/// the format interface that the concrete adapter implements.
/// </summary>
public class NetworkAdapter : INetworkAdapter
{
    /// <summary>
    /// Created with the first unit, so it is null until then and readers must allow for that.
    /// </summary>
    protected List<IAdUnit>? adUnits;

    public NetworkAdapter(string name)
    {
        Name = name;
        IsEnabled = true;
    }

    public virtual bool IsInitialized { get; protected set; }
    public virtual bool IsEnabled { get; set; }
    public virtual string Name { get; protected set; }

    public IReadOnlyList<IAdUnit> AdUnits => adUnits ?? (IReadOnlyList<IAdUnit>)Array.Empty<IAdUnit>();

    public virtual IAdUnit? GetAdUnit(string? id)
    {
        // An empty id finds nothing, so units without an id are not mistaken for one another.
        if (string.IsNullOrEmpty(id) || adUnits == null) return null;
        return adUnits.Find(u => u.Id == id);
    }

    public virtual IAdUnit? GetAdUnitByName(string? name)
    {
        if (string.IsNullOrEmpty(name) || adUnits == null) return null;
        return adUnits.Find(u => u.Name == name);
    }

    public virtual bool IsReadyToFetch => true;

    /// <summary>
    /// Fetch and Display return false until this has run; an override must set IsInitialized itself
    /// or call the base.
    /// </summary>
    public virtual void Initialize() => IsInitialized = true;

    public virtual IAdUnit? SetupAdUnit(string name, AdFormat format, string id, float ecpm = 0)
    {
        // An unsupported format yields null and a warning, so callers must be ready for no unit.
        if (!Supports(format))
        {
            AdManager.LogWarning(string.Format(CultureInfo.InvariantCulture, "NetworkAdapter {0} doesn't support {1}", Name, format));
            return null;
        }
        // The id is tried before the name, and a match on either is returned as it is. Asking for
        // a known id with another name, format or ecpm therefore creates nothing and changes
        // nothing on the existing unit.
        var existing = GetAdUnit(id) ?? GetAdUnitByName(name);
        if (existing != null) return existing;
        AdManager.Log(string.Format(CultureInfo.InvariantCulture, "NetworkAdapter - SetupAdUnit() {0}/{1} {2} ({3}) - {4}€/1000", Name, format, name, id, ecpm));
        var unit = new AdUnit(name, format, this, id, ecpm);
        (adUnits ??= new List<IAdUnit>()).Add(unit);
        return unit;
    }

    /// <summary>
    /// A new format needs an arm here and in both Fetch and Display; without one here SetupAdUnit
    /// refuses it, and without one there the request returns false.
    /// </summary>
    public bool Supports(AdFormat format) => format switch
    {
        AdFormat.Interstitial => this is IInterstitialAdapter,
        AdFormat.RewardedVideo => this is IRewardedVideoAdapter,
        AdFormat.Banner => this is IBannerAdapter,
        AdFormat.NativeAd => this is INativeAdAdapter,
        AdFormat.MREC => this is IMRECAdapter,
        _ => false,
    };

    public virtual bool Fetch(IAdUnit unit)
    {
        // Disabling the adapter stops new requests but leaves its units in the list.
        if (!IsInitialized || !IsEnabled) return false;
        // A format whose interface is missing gives false, the same answer as a request that the
        // concrete adapter declined.
        return unit.Format switch
        {
            AdFormat.Interstitial => this is IInterstitialAdapter a && a.FetchInterstitial(unit),
            AdFormat.RewardedVideo => this is IRewardedVideoAdapter a && a.FetchRewardedVideo(unit),
            AdFormat.Banner => this is IBannerAdapter a && a.FetchBanner(unit),
            AdFormat.NativeAd => this is INativeAdAdapter a && a.FetchNativeAd(unit),
            AdFormat.MREC => this is IMRECAdapter a && a.FetchMREC(unit),
            _ => false,
        };
    }

    public virtual bool Display(IAdUnit unit)
    {
        // The same gate as in Fetch, so a unit fetched earlier cannot be displayed through here
        // once the adapter is disabled.
        if (!IsInitialized || !IsEnabled) return false;
        return unit.Format switch
        {
            AdFormat.Interstitial => this is IInterstitialAdapter a && a.DisplayInterstitial(unit),
            AdFormat.RewardedVideo => this is IRewardedVideoAdapter a && a.DisplayRewardedVideo(unit),
            AdFormat.Banner => this is IBannerAdapter a && a.DisplayBanner(unit),
            AdFormat.NativeAd => this is INativeAdAdapter a && a.DisplayNativeAd(unit),
            AdFormat.MREC => this is IMRECAdapter a && a.DisplayMREC(unit),
            _ => false,
        };
    }

    public override string ToString() => Name;
}
