/*
 * Links a placement name to the view that draws its native ads. Enabled instances register
 * themselves in a static list, and lookup by name gives the first match, or null when none is
 * enabled.
 */
using Talvoro.Platform;

namespace Talvoro.Ads;

/// <summary>Where a native placement's ads are drawn: the view that shows them.</summary>
public class NativeAdPlacement : Behaviour
{
    private static readonly List<NativeAdPlacement> placements = new();

    public string PlacementName = "";
    public NativeAdView? View;

    public static IReadOnlyList<NativeAdPlacement> Placements => placements;

    public static NativeAdPlacement? GetNativeAdPlacement(string? placementName) => placements.Find(p => p.PlacementName == placementName);

    protected override void OnEnable() => placements.Add(this);

    protected override void OnDisable() => placements.Remove(this);
}
