namespace Talvoro.Platform;

/// <summary>The screen (the window on desktop): size in pixels, physical DPI and the safe area.</summary>
public static class Screen
{
    /// <summary>What phones of the app's era report when the platform cannot tell.</summary>
    public const float DefaultDpi = 160f;

    public static int Width => Input.Frame.ScreenWidth;
    public static int Height => Input.Frame.ScreenHeight;
    /// <summary>0 when unknown, as on the platform; callers fall back to their own default.</summary>
    public static float Dpi => Input.Frame.Dpi;
    /// <summary>The part of the screen not covered by notches or rounded corners; the whole screen on desktop.</summary>
    public static Rect SafeArea => Input.Frame.SafeArea ?? new Rect(0, 0, Width, Height);
    public static bool SleepTimeoutNever { get; set; }
}
