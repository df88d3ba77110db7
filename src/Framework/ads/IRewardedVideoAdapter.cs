/*
 * An adapter implements this to receive rewarded video units from NetworkAdapter.
 */
namespace Talvoro.Ads;

public interface IRewardedVideoAdapter
{
    bool DisplayRewardedVideo(IAdUnit unit);
    bool FetchRewardedVideo(IAdUnit unit);
}
