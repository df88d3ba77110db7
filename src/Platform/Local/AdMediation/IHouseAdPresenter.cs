namespace Talvoro.Platform;

/// <summary>What draws the local mediation's house ads; the default builds them from the UI widgets.</summary>
public interface IHouseAdPresenter
{
    void ShowFullscreen(AdMediationShownAd ad);
    void HideFullscreen(AdMediationShownAd ad);
    void ShowBanner(AdMediationBannerSlot slot);
    void HideBanner(AdMediationBannerSlot slot);
}
