using Talvoro.Navigation;
using Talvoro.Platform;

namespace Quorrin;

/// <summary>Once, at the first start: a popup over the home screen that offers the accessibility screen.</summary>
public static class AccessibilityOffer
{
    public const string Identifier = "accessibility_offer";

    /// <summary>Shows the offer unless it was shown before; either answer (or closing it) counts as shown.</summary>
    public static void ShowOnce()
    {
        if (AccessibilityOptions.Offered) return;
        var popup = NavigationManager.Instance?.CreatePopup("Confirm", Identifier, PopupPersistenceMode.Inherit) as BasePopupView;
        if (popup == null) { Log.Warning("AccessibilityOffer - ShowOnce() the popup Confirm is missing"); return; }
        AccessibilityOptions.Offered = true;
        popup.LocalizeTitle("text.a11y.offer.title");
        popup.LocalizeContent("text.a11y.offer.content");
        popup.SetupOkButton(false, null);
        popup.SetupYesButton(true, "text.a11y.offer.open");
        popup.SetupNoButton(true, "text.a11y.offer.later");
        popup.SetCloseButtonVisibility(true);
        popup.OnResult += result =>
        {
            if (result?.AssetName == GameResults.Yes.AssetName) BaseScreenView.CurrentScreenView?.ShowAccessibilityScreen();
        };
        popup.Show();
    }
}
