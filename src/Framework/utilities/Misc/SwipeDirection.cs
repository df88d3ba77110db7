namespace Talvoro.Utilities.Misc;

/// <summary>Directions a swipe detector reports; a set of flags so a list of enabled directions fits in one value.</summary>
[Flags]
public enum SwipeDirection
{
    None = 0,
    NoSwipe = 1,
    Hold = 2,
    Up = 4,
    Down = 8,
    Left = 16,
    Right = 32,
    UpLeft = 64,
    UpRight = 128,
    DownLeft = 256,
    DownRight = 512,
}
