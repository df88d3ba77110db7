using Talvoro.Platform;

namespace Talvoro.Ads;

/// <summary>Where a native placement's ads are drawn: the view that shows them.</summary>
public class NativeAdPlacement : Behaviour
{
    // One list per world: worlds on other threads keep their own.
    private static readonly WorldLocal<List<NativeAdPlacement>> placementsOfWorld = new(() => new());
    private static List<NativeAdPlacement> placements => placementsOfWorld.Value;

    public string PlacementName = "";
    public NativeAdView? View;

    public static IReadOnlyList<NativeAdPlacement> Placements => placements;

    public static NativeAdPlacement? GetNativeAdPlacement(string? placementName) => placements.Find(p => p.PlacementName == placementName);

    protected override void OnEnable() => placements.Add(this);

    protected override void OnDisable() => placements.Remove(this);
}
