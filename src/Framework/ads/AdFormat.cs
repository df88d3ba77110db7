/*
 * Lists the ad formats that AdPlacement compares when one is forced.
 */
namespace Talvoro.Ads;

public enum AdFormat
{
    Interstitial = 0,
    RewardedVideo = 1,
    Banner = 2,
    NativeAd = 3,
    MREC = 4,
}
