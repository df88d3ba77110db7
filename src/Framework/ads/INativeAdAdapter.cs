/*
 * An adapter implements this to receive native units from NetworkAdapter.
 */
namespace Talvoro.Ads;

public interface INativeAdAdapter
{
    bool DisplayNativeAd(IAdUnit unit);
    bool FetchNativeAd(IAdUnit unit);
}
