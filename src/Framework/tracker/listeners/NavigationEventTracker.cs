using Talvoro.Navigation;

namespace Talvoro.Tracker;

/// <summary>Reports screens shown as page views, and popups opened (page views) and closed (events with the result).</summary>
public static class NavigationEventTracker
{
    /// <summary>Subscribes for the whole run; calling it again does not subscribe twice.</summary>
    public static void StartTracking()
    {
        ScreenView.OnScreenShown -= OnScreenShown; ScreenView.OnScreenShown += OnScreenShown;
        PopupView.OnPopupOpened -= OnPopupOpened; PopupView.OnPopupOpened += OnPopupOpened;
        PopupView.OnPopupClosed -= OnPopupClosed; PopupView.OnPopupClosed += OnPopupClosed;
    }

    private static void OnScreenShown(ScreenView? view)
    {
        if (view != null) TrackerManager.TrackPageview("Screen_" + view.Name, null);
    }

    private static void OnPopupOpened(PopupView? popup)
    {
        if (popup == null || string.IsNullOrEmpty(popup.Identifier)) return;
        TrackerManager.TrackPageview("Popup_" + popup.Identifier, null);
    }

    private static void OnPopupClosed(PopupView? popup, PopupResult? result)
    {
        if (popup == null || string.IsNullOrEmpty(popup.Identifier)) return;
        TrackerManager.TrackEvent("ClosePopup_" + popup.Identifier, new Dictionary<string, object?> { ["result"] = result?.AssetName });
    }
}
