/*
 * A banner pauses only from Displaying, resumes only from Paused.
 */
namespace Talvoro.Ads;

public enum BannerStatus
{
    Loading = 0,
    Loaded = 1,
    Displaying = 2,
    Paused = 3,
    Destroyed = 4,
}
