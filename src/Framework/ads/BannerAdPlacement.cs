/*
 * Works out a banner's size and position from percentage margins, and lists the enabled placements
 * of the current world for lookup by name. Enabling adds a placement to the list and disabling
 * removes it. The base class scales the position given here to pixels.
 */
using Talvoro.Platform;
using System.Numerics;

namespace Talvoro.Ads;

/// <summary>A banner placement: margins in percent of the screen and the ad's aspect ratio.</summary>
public class BannerAdPlacement : BannerPlacementBase
{
    // One list per world: worlds on other threads keep their own.
    private static readonly WorldLocal<List<BannerAdPlacement>> placementsOfWorld = new(() => new());
    private static List<BannerAdPlacement> placements => placementsOfWorld.Value;

    public int MarginLeft, MarginRight, MarginTop, MarginBottom;
    public Vector2 Size = new(320, 240);
    public bool Extend = false;

    public static IReadOnlyList<BannerAdPlacement> Placements => placements;

    public static BannerAdPlacement? GetAdPlacement(string? placementName) => placements.Find(p => p.PlacementName == placementName);

    protected override void OnEnable() => placements.Add(this);

    protected override void OnDisable() => placements.Remove(this);

    public Vector2 GetLargestArea()
    {
        var s = GetScreenSize();
        return new Vector2(s.X - s.X * (MarginLeft + MarginRight) * 0.01f, s.Y - s.Y * (MarginTop + MarginBottom) * 0.01f);
    }

    public override Vector2 GetAdSize()
    {
        var area = GetLargestArea();
        // The two zero checks also keep the divisions below from dividing by zero.
        if (Extend || Size.Y == 0 || area.Y == 0) return area;
        var r = Size.X / Size.Y;
        // Keeps the ratio inside the area: 320 by 240 gives r = 1.33, so an 800 by 500 area (1.6)
        // is limited by its height and yields about 667 by 500.
        return area.X / area.Y < r ? new Vector2(area.X, area.X / r) : new Vector2(area.Y * r, area.Y);
    }

    public override Vector2 GetAdPositionPercent() =>
        new((MarginLeft - MarginRight) * 0.01f * 0.5f, (MarginBottom - MarginTop) * 0.01f * 0.5f);
}
