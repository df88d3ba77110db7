/*
 * An adapter implements this to have NetworkAdapter route interstitial units to it.
 */
namespace Talvoro.Ads;

public interface IInterstitialAdapter
{
    bool DisplayInterstitial(IAdUnit unit);
    bool FetchInterstitial(IAdUnit unit);
}
