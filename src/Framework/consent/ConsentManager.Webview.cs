/*
 * Opens the consent web page under a loading overlay and acts on the messages it sends back.
 * TryOpenWebview checks the state and the address, puts the payload in the query and hands over to
 * OpenWebViewUrl, which replaces any earlier view. OnWebviewMessageReceived handles the replies;
 * on closing, the consents are read again from the server, which leads through CheckConsents to
 * the consent callback. The overlay outlives the view and stays until DispatchOnConsentCallback
 * removes it.
 */
using Talvoro.Platform;

namespace Talvoro.Consent;

// The consent web page: opened when consents are still to be asked, talking back through "unity" messages.
public partial class ConsentManager
{
    public const string MessageScheme = "unity";
    public const string ConsentActionPath = "consentAction";
    public const string LoaderTemplateName = "ConsentLoader";

    private GameObject? loader;
    private WebView? webView;

    /// <summary>Every message from the consent page, before the manager acts on it.</summary>
    public static event WebviewMessageHandler? OnMessageReceived;

    /// <summary>The loading overlay's template the app provides; a spinner over the screen is made otherwise.</summary>
    public static GameObject? LoaderTemplate { get; set; }

    /// <summary>The consent page's view while it is open.</summary>
    public WebView? Webview => webView is { IsAlive: true } ? webView : null;

    /// <summary>The loading overlay, from the first page opening to the consent callback.</summary>
    public GameObject? Loader => loader is { IsAlive: true } ? loader : null;

    public bool TryOpenWebview(ConsentWebviewMode consentWebviewMode)
    {
        if (!IsInit)
        {
            Log.Error("ConsentManager - TryOpenWebview() - Consent manager not initialized");
            return false;
        }
        // With no record or no page address the result is "?payload=...", which is not absolute,
        // so the call ends with false below.
        var page = ConsentData?.ConsentWebviewUrl ?? "";
        // The payload is escaped as one query value so the page reads back exactly this JSON, whatever it holds.
        var address = page + "?payload=" + Uri.EscapeDataString(GetWebViewPayload(consentWebviewMode));
        // Logged in place of the full address, whose payload carries the user token and the
        // advertising identifier.
        var shown = WebViewAddress.WithoutQuery(page);
        Log.Info("ConsentManager - TryOpenWebview() - consentWebviewMode={0}, url={1}", consentWebviewMode, shown);
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri))
        {
            Log.Warning("ConsentManager - TryOpenWebview() - Cannot create uri, error{0}, url={1}", "the address is not absolute", shown);
            return false;
        }
        // An absolute address may still have another scheme, such as file, so the scheme gets its
        // own check.
        if (!WebViewAddress.IsWebAddress(address))
        {
            Log.Warning("ConsentManager - TryOpenWebview() - Cannot create uri, error{0}, url={1}", "only http and https pages open", shown);
            return false;
        }
        OpenWebViewUrl(uri);
        return true;
    }

    private string GetWebViewPayload(ConsentWebviewMode mode)
    {
        // Both app-start lists first turn revoked mandatory consents back to Unknown;
        // GetEditConsents itself resets nothing and leaves out Cgu.
        var consents = mode switch
        {
            ConsentWebviewMode.Edit => GetEditConsents(),
            ConsentWebviewMode.AppStart_ShowUnknownAndRevokedConsents => GetUnknownOrRevokedConsents(),
            _ => GetUnknownConsents(),
        };
        var payload = new ConsentWebviewPayload
        {
            LanguageId = LanguageId,
            UserToken = UserToken,
            AppId = AppId,
            OptOutOfAdsPersonalization = Preferences.GetString(USER_OPT_OUT_OF_ADS_PERSONALIZATION_KEY, "N") == "Y",
            ConsentWebviewMode = mode,
            Consents = consents,
            ClientVersion = Application.Version,
            IDFA = IDFA,
            ABTest = ABTest,
        };
        return ConsentJson.Serialize(payload);
    }

    protected virtual void OpenWebViewUrl(Uri uri)
    {
        // An overlay left by an earlier opening is reused, so overlays do not pile up.
        if (Loader == null)
        {
            var template = LoaderTemplate is { IsAlive: true } ? LoaderTemplate : (LoaderTemplate = ConsentLoader.BuildTemplate());
            loader = GameObject.Instantiate(template);
        }
        // This must come before the field is overwritten, or the earlier view would keep its
        // handlers and no field would lead to it.
        DestroyWebviewNow();
        var go = new GameObject("ConsentWebview");
        webView = go.AddComponent<WebView>();
        webView.OnMessageReceived += OnWebviewMessageReceived;
        // The page alone ends the flow, through "closeWebview".
        webView.OnShouldClose += KeepOpen;
        webView.SetShowToolbar(false, false, true, false);
        webView.SetBackButtonEnabled(false);
        // The handlers and the scheme are in place before Load, so a message sent as soon as the
        // page starts is not missed.
        webView.AddUrlScheme(MessageScheme);
        webView.SetShowSpinnerWhileLoading(true);
        webView.SetSpinnerText(SpinnerText);
        webView.Frame = new Rect(0, 0, Screen.Width, Screen.Height);
        webView.Load(uri.AbsoluteUri);
        webView.Show(true, WebViewTransitionEdge.Top, 0.25f);
    }

    private static bool KeepOpen(WebView view) => false;

    private void OnWebviewMessageReceived(WebView view, WebViewMessage message)
    {
        Log.Info("ConsentManager - OnWebviewMessageReceived() - path={0}, args={1}", message.Path,
            string.Join(", ", message.Args.Select(p => p.Key + "=" + p.Value)));
        // A failing listener is only logged, so the page can still be closed by the code below.
        try { OnMessageReceived?.Invoke(message.Path, message.Args); }
        catch (Exception e) { Log.Error("ConsentManager - OnMessageReceived a listener failed: " + e.Message, e); }
        // The checks that follow are independent: a message with both "closeWebview" and "openUrl"
        // does both.
        if (message.Path != ConsentActionPath || message.Args.Count == 0) return;
        if (message.Args.ContainsKey("closeWebview"))
        {
            OnConsentWebviewIsClosed();
            DestroyWebview();
        }
        // The loop runs over a copy, because a handler that registers another item would otherwise
        // break the enumeration.
        if (message.Args.ContainsKey("removeUserData"))
            foreach (var item in ConsentRequirableItems.ToArray())
            {
                try { item.HandleDataDeletion(); }
                catch (Exception e) { Log.Error("ConsentManager - HandleDataDeletion() - " + item.GetType().Name + " failed: " + e.Message, e); }
            }
        if (message.Args.TryGetValue("openUrl", out var link)) WebViewAddress.OpenInBrowser(link);
    }

    /// <summary>
    /// No status is taken from the page itself. IsInit is already true here, so the server's reply
    /// goes to CheckConsents, which may open the page again.
    /// </summary>
    protected virtual void OnConsentWebviewIsClosed() => AskConsentToServer();

    private void DestroyWebview()
    {
        var view = Webview;
        if (view == null) return;
        // Cleared before the animation ends, so Webview is null at once; the callback works on the
        // captured view, even if another page has opened meanwhile.
        webView = null;
        view.Hide(true, WebViewTransitionEdge.Top, 0.2f, () =>
        {
            view.CleanCache();
            view.OnMessageReceived -= OnWebviewMessageReceived;
            view.OnShouldClose -= KeepOpen;
            GameObject.Destroy(view.GameObject);
        });
    }

    private void DestroyWebviewNow()
    {
        var view = Webview;
        webView = null;
        // A view already destroyed reads as null through Webview, so there is nothing to detach.
        if (view == null) return;
        view.OnMessageReceived -= OnWebviewMessageReceived;
        view.OnShouldClose -= KeepOpen;
        GameObject.Destroy(view.GameObject);
    }

    private void DestroyLoader()
    {
        if (Loader is { } l) GameObject.Destroy(l);
        loader = null;
    }
}
