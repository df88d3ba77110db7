using System.Numerics;
using Talvoro.Platform.Ui;

namespace Talvoro.Platform;

/// <summary>
/// The desktop face of a <see cref="WebView"/>: a panel over the window with the page's address, a close control
/// and a button that opens the page in the system browser, since the window cannot draw the page itself.
/// </summary>
public sealed class WebViewPanel : Behaviour
{
    public const int SortingOrder = 1000;

    private static readonly Color background = Color.FromHex("#F4F1EA");
    private static readonly Color bar = Color.FromHex("#2E3440");
    private static readonly Color ink = Color.FromHex("#2E3440");
    private static readonly Color accent = Color.FromHex("#3B82F6");

    public WebView? view;
    public Canvas? canvas;
    public CanvasGroup? group;
    public Text? addressText;
    public Text? statusText;
    public Button? closeButton;
    public Button? browserButton;

    /// <summary>Builds the panel as a child of the view's object; it follows the view's visibility.</summary>
    public static WebViewPanel Create(WebView view)
    {
        var c = UiBuilder.CreateCanvas("WebViewPanel", SortingOrder);
        c.Transform.SetParent(view.Transform);
        var panel = c.GameObject.AddComponent<WebViewPanel>();
        panel.view = view;
        panel.canvas = c;
        panel.group = c.GameObject.AddComponent<CanvasGroup>();

        var page = UiBuilder.CreateImage(c.Transform, "Page", background);
        page.RaycastTarget = true;   // the page covers the app: nothing under it takes clicks

        var top = UiBuilder.CreateImage(c.Transform, "AddressBar", bar);
        top.RectTransform.AnchorMin = new Vector2(0, 1);
        top.RectTransform.AnchorMax = new Vector2(1, 1);
        top.RectTransform.Pivot = new Vector2(0.5f, 1);
        top.RectTransform.SizeDelta = new Vector2(0, 150);
        top.RectTransform.AnchoredPosition = Vector2.Zero;

        panel.addressText = UiBuilder.CreateText(top.Transform, "Address", "", 34, Color.White, TextAnchor.MiddleLeft);
        panel.addressText.RectTransform.Stretch(40, 10, 190, 10);
        panel.addressText.Wrap = false;
        panel.addressText.Overflow = TextOverflow.Ellipsis;
        panel.addressText.RichText = false;

        panel.closeButton = UiBuilder.CreateButton(top.Transform, "Close", "Close", Color.FromHex("#E5E7EB"), ink, panel.OnCloseClicked, 34, 24);
        panel.closeButton.RectTransform.Place(new Vector2(1, 0.5f), new Vector2(150, 96), new Vector2(-24, 0), new Vector2(1, 0.5f));

        panel.statusText = UiBuilder.CreateText(c.Transform, "Status", "", 42, ink);
        panel.statusText.RectTransform.Place(new Vector2(0.5f, 0.58f), new Vector2(900, 300));
        panel.statusText.RichText = false;

        panel.browserButton = UiBuilder.CreateButton(c.Transform, "OpenInBrowser", "Open in browser", accent, Color.White, panel.OnBrowserClicked);
        panel.browserButton.RectTransform.Place(new Vector2(0.5f, 0.4f), new Vector2(640, 140));
        panel.Refresh();
        return panel;
    }

    protected override void Update()
    {
        Refresh();
        if (view is { BackButtonEnabled: true, IsVisible: true } && Input.BackPressed) view.RequestClose();
    }

    private void Refresh()
    {
        if (view == null || canvas == null) return;
        var shown = view.IsVisible;
        if (canvas.Enabled != shown) canvas.Enabled = shown;
        if (group != null)
        {
            group.Alpha = shown ? 1f : 0f;
            group.BlocksRaycasts = shown;
            group.Interactable = shown;
        }
        // The query stays off the screen: pages get tokens and payloads through it.
        if (addressText != null) addressText.Content = WebViewAddress.WithoutQuery(view.Url);
        var canOpen = WebViewAddress.IsWebAddress(view.Url);
        if (browserButton != null) browserButton.Interactable = canOpen;
        if (statusText != null)
            statusText.Content = view.IsLoading && view.ShowSpinnerWhileLoading
                ? (view.SpinnerText.Length > 0 ? view.SpinnerText : "Loading...")
                : canOpen ? "This page opens in your browser." : "This page cannot be opened.";
    }

    private void OnCloseClicked() => view?.RequestClose();

    private void OnBrowserClicked() => view?.OpenInBrowser();
}
