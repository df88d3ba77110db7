using System.Numerics;
using Talvoro.Platform;

namespace Talvoro.Ads;

/// <summary>Where a banner or MREC placement sits on screen and how big its ad is.</summary>
public abstract class BannerPlacementBase : Behaviour
{
    private static Vector2? screenSize;

    public string PlacementName = "";
    public bool AllowDefaultPosition = false;
    public BannerPosition DefaultPosition = BannerPosition.Middle;
    public Color BackgroundColor = Color.Black;

    /// <summary>The screen size in pixels, read once.</summary>
    public static Vector2 GetScreenSize() => screenSize ??= new Vector2(Screen.Width, Screen.Height);

    /// <summary>Replaces the screen size read once (tests, and hosts whose window is sized after start-up).</summary>
    public static void SetScreenSize(Vector2? size) => screenSize = size;

    public virtual Vector2 GetAdSize() => Vector2.Zero;

    public virtual Vector2 GetAdPositionPercent() => Vector2.Zero;

    /// <summary>Offset of the ad's centre from the screen's centre in pixels, x to the right, y upwards.</summary>
    public virtual Vector2 GetAdPosition() => GetAdPositionPercent() * GetScreenSize();
}
