namespace Talvoro.Platform;

/// <summary>Builds the house ads from the UI widgets: the fullscreen ad over the game, banners at their positions.</summary>
public sealed class HouseAdPresenter : IHouseAdPresenter
{
    public void ShowFullscreen(AdMediationShownAd ad) { }
    public void HideFullscreen(AdMediationShownAd ad) { }
    public void ShowBanner(AdMediationBannerSlot slot) { }
    public void HideBanner(AdMediationBannerSlot slot) { }
}
