/*
 * Fetch and display work on units; Banner drives the other calls.
 */
namespace Talvoro.Ads;

public interface IBannerAdapter
{
    bool DisplayBanner(IAdUnit unit);
    bool FetchBanner(IAdUnit unit);
    void ShowBanner(Banner view);
    void HideBanner(Banner view);
    void DestroyBanner(Banner view);
}
