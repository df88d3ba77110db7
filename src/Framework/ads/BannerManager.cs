/*
 * Keeps the current world's banners in one list and finds them by ad unit, placement name or
 * target. RegisterBanner adds an entry, and it stays until its Destroy returns true or Clear
 * empties the list. The overloads taking a unit look up its banner and pass it on, so an unknown
 * or null unit does nothing, or returns false from DisplayBanner.
 */
using Talvoro.Platform;
namespace Talvoro.Ads;

/// <summary>The registry of live banner and MREC views.</summary>
public static class BannerManager
{
    // One list per world: worlds on other threads keep their own.
    private static readonly WorldLocal<List<Banner>> bannersOfWorld = new(() => new());
    private static List<Banner> banners => bannersOfWorld.Value;

    public static IReadOnlyList<Banner> Banners => banners;

    public static Banner? GetBanner(IAdUnit? unit) => unit == null ? null : banners.Find(b => b.AdUnit == unit);

    public static Banner? GetBanner(string? placementName) =>
        banners.Find(b => b.AdUnit != null && b.AdUnit.PlacementName == placementName);

    /// <summary>
    /// Compares by reference, so a target with its own equality still matches only the same object.
    /// </summary>
    public static Banner? GetBanner(object? target) => target == null ? null : banners.Find(b => ReferenceEquals(b.Target, target));

    public static Banner RegisterBanner(IAdUnit unit, object? target = null, bool isMREC = false, BannerStatus currentStatus = BannerStatus.Loading)
    {
        // The unit's earlier banner is destroyed first, because lookups return the first match in
        // the list.
        DestroyBanner(unit);
        var banner = new Banner(unit, target, isMREC, currentStatus);
        banners.Add(banner);
        return banner;
    }

    public static bool DisplayBanner(IAdUnit? unit) => DisplayBanner(GetBanner(unit));

    public static bool DisplayBanner(Banner? banner) => banner != null && banner.Display();

    public static void PauseBanner(IAdUnit? unit) => GetBanner(unit)?.Pause();
    public static void PauseBanner(Banner? banner) => banner?.Pause();
    public static void ResumeBanner(IAdUnit? unit) => GetBanner(unit)?.Resume();
    public static void ResumeBanner(Banner? banner) => banner?.Resume();

    public static void DestroyBanner(IAdUnit? unit) => DestroyBanner(GetBanner(unit));

    public static void DestroyBanner(Banner? banner)
    {
        if (banner != null && banner.Destroy()) banners.Remove(banner);
    }

    public static void PauseBanners()
    {
        // Iterates over a copy, so a Pause that leads to adding or removing a banner cannot break
        // the loop.
        foreach (var b in banners.ToArray()) b.Pause();
    }

    public static void ResumeBanners()
    {
        foreach (var b in banners.ToArray()) b.Resume();
    }

    public static void DestroyBanners()
    {
        for (var i = banners.Count - 1; i >= 0; i--)
        {
            // Going backwards keeps removals from shifting the indices still to visit. The check
            // covers a Destroy that removes further banners: if three shrink to one, index 1 is
            // skipped.
            if (i < banners.Count) DestroyBanner(banners[i]);
        }
    }

    /// <summary>Forgets every banner (a fresh world in tests).</summary>
    internal static void Clear() => banners.Clear();
}
