/*
 * Places a fixed-size ad flush with a screen edge or corner, or in the middle, according to
 * DefaultPosition, and lists the current world's enabled placements for lookup by name. The base
 * class multiplies the fraction computed here by the screen size to get pixels.
 */
using Talvoro.Platform;
using System.Numerics;

namespace Talvoro.Ads;

/// <summary>An MREC placement: a fixed 300 by 250 ad at one of the nine default positions.</summary>
public class MRECAdPlacement : BannerPlacementBase
{
    public static readonly Vector2 AdSize = new(300, 250);
    // One list per world: worlds on other threads keep their own.
    private static readonly WorldLocal<List<MRECAdPlacement>> placementsOfWorld = new(() => new());
    private static List<MRECAdPlacement> placements => placementsOfWorld.Value;

    public static IReadOnlyList<MRECAdPlacement> Placements => placements;

    public static MRECAdPlacement? GetAdPlacement(string? placementName) => placements.Find(p => p.PlacementName == placementName);

    protected override void OnEnable() => placements.Add(this);

    protected override void OnDisable() => placements.Remove(this);

    public override Vector2 GetAdSize() => AdSize;

    public override Vector2 GetAdPositionPercent()
    {
        var screen = GetScreenSize();
        // The ad's share of the screen: 0.25 for a width of 300 on a screen 1200 wide.
        var sx = AdSize.X / screen.X;
        var sy = AdSize.Y / screen.Y;
        // Here 1 is half the screen, y pointing up; taking off the ad's share keeps its outer edge
        // on the screen's edge.
        var p = DefaultPosition switch
        {
            BannerPosition.TopLeft => new Vector2(sx - 1, 1 - sy),
            BannerPosition.TopCenter => new Vector2(0, 1 - sy),
            BannerPosition.TopRight => new Vector2(1 - sx, 1 - sy),
            BannerPosition.Middle => Vector2.Zero,
            BannerPosition.MiddleLeft => new Vector2(sx - 1, 0),
            BannerPosition.MiddleRight => new Vector2(1 - sx, 0),
            BannerPosition.BottomLeft => new Vector2(sx - 1, sy - 1),
            BannerPosition.BottomCenter => new Vector2(0, sy - 1),
            BannerPosition.BottomRight => new Vector2(1 - sx, sy - 1),
            _ => Vector2.Zero,
        };
        // Turns half-screens into fractions of the full screen: TopLeft with sx 0.25 gives x =
        // -0.375, or -450 of 1200 pixels, leaving 150 for the ad's left half.
        return p * 0.5f;
    }
}
