/*
 * Tells AdFetcher whether Start, OnEnable or only a caller triggers fetching.
 */
namespace Talvoro.Ads;

public enum ActivationMethod
{
    Manual = 0,
    FirstFrame = 1,
    WhenEnabled = 2,
}
