namespace Talvoro.Utilities.Misc;

/// <summary>When a swipe is reported: at release, while the finger moves, or repeatedly from each new start point.</summary>
public enum SwipeDetectionMode
{
    OnRelease = 0,
    Continuous = 1,
    Repeat = 2,
}
