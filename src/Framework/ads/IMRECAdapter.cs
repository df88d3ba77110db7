/*
 * The MREC counterpart of IBannerAdapter, used when Banner.IsMREC is true.
 */
namespace Talvoro.Ads;

public interface IMRECAdapter
{
    bool DisplayMREC(IAdUnit unit);
    bool FetchMREC(IAdUnit unit);
    void ShowMREC(Banner view);
    void HideMREC(Banner view);
    void DestroyMREC(Banner view);
}
