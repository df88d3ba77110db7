/*
 * Keeps one fullscreen ad view and a table of banner views by slot, creating, reusing or
 * destroying them as ads are shown and hidden. Both lookups treat a view that is no longer alive
 * as absent, so one destroyed elsewhere is simply built anew. Without a current engine, showing
 * does nothing.
 */
namespace Talvoro.Platform;

/// <summary>Builds the house ads from the UI widgets: the fullscreen ad over the game, banners at their positions.</summary>
public sealed class HouseAdPresenter : IHouseAdPresenter
{
    private HouseAdView? fullscreen;
    private readonly Dictionary<AdMediationBannerSlot, HouseBannerView> banners = new();

    public HouseAdView? Fullscreen => fullscreen is { IsAlive: true } ? fullscreen : null;

    public HouseBannerView? GetBannerView(AdMediationBannerSlot slot) =>
        banners.TryGetValue(slot, out var v) && v.IsAlive ? v : null;

    public void ShowFullscreen(AdMediationShownAd ad)
    {
        if (Engine.Current == null) return;
        Fullscreen?.Close();
        fullscreen = HouseAdView.Create(ad);
    }

    public void HideFullscreen(AdMediationShownAd ad)
    {
        if (Fullscreen is { } view && view.Ad == ad) view.Close();
        fullscreen = null;
    }

    public void ShowBanner(AdMediationBannerSlot slot)
    {
        if (Engine.Current == null) return;
        // A live banner is moved to the slot's position and reactivated; a dead entry falls
        // through and is overwritten.
        if (GetBannerView(slot) is { } existing)
        {
            existing.Place(slot.Position);
            existing.GameObject.SetActive(true);
            return;
        }
        banners[slot] = HouseBannerView.Create(slot);
    }

    public void HideBanner(AdMediationBannerSlot slot)
    {
        if (!banners.Remove(slot, out var view) || !view.IsAlive) return;
        GameObject.Destroy(view.GameObject);
    }
}
