using Talvoro.Platform;

namespace Talvoro.Utilities;

/// <summary>
/// Shows one web page at a time in a full-screen in-app web view made from the template "WebviewTemplate". The view
/// stays hidden until the page has loaded, closes when the page or the user asks, and passes the page's messages on.
/// </summary>
public sealed class WebviewManager : Behaviour
{
    public const string MessageScheme = "unity";

    private static GameObject? template;
    private static bool shouldClearCache = true;
    private static string? url;
    private static readonly WorldLocal<WebviewManager?> instanceOfWorld = new();
    private static WebviewManager? instance { get => instanceOfWorld.Value; set => instanceOfWorld.Value = value; }

    /// <summary>The web view inside the template; found on the object or its children when not set.</summary>
    public WebView? webView;

    /// <summary>The template's resource name.</summary>
    public static string TemplateName { get; set; } = "WebviewTemplate";

    /// <summary>The template the app provides; a full-screen web view is made when it provides none.</summary>
    public static GameObject? Template { get => template; set => template = value; }

    public static string SpinnerText { get; set; } = "";
    public static WebViewTransitionEdge OpenTransition { get; set; } = WebViewTransitionEdge.None;
    public static WebViewTransitionEdge CloseTransition { get; set; } = WebViewTransitionEdge.None;

    /// <summary>The page being shown.</summary>
    public static string? Url => url;
    public static WebviewManager? Instance => instance is { IsAlive: true } ? instance : null;

    public static event WebviewEventHandler? OnMessageReceived;
    public static event Action? OnWebviewClosed;
    /// <summary>The page failed to load (error code, message); raised just before the view is destroyed, so that
    /// the app can tell the player, who otherwise sees nothing happen. <see cref="OnWebviewClosed"/> follows.</summary>
    public static event Action<int, string>? OnLoadFailed;

    /// <summary>Shows the page unless one is already shown. Only http and https pages open.</summary>
    public static void Show(string pageUrl)
    {
        if (instance != null && !instance.IsAlive) instance = null;
        if (instance != null) return;
        if (!WebViewAddress.IsWebAddress(pageUrl))
        {
            Log.Warning("WebviewUI - Show() refused an address that is not http(s): {0}", WebViewAddress.WithoutQuery(pageUrl));
            return;
        }
        url = pageUrl;
        var copy = Instantiate(template is { IsAlive: true } ? template : (template = BuildDefaultTemplate()));
        instance = copy.GetComponentInChildren<WebviewManager>(includeInactive: true);
        if (instance == null)
        {
            Log.Warning("WebviewUI - Show() the template {0} holds no WebviewManager", TemplateName);
            Destroy(copy);
        }
    }

    /// <summary>The next view clears the web view cache when it starts.</summary>
    public static void ClearCache() => shouldClearCache = true;

    /// <summary>Forgets the state of earlier pages (a fresh engine in tests).</summary>
    internal static void ResetState()
    {
        instance = null;
        url = null;
        template = null;
        shouldClearCache = true;
        OnMessageReceived = null;
        OnWebviewClosed = null;
        OnLoadFailed = null;
        SpinnerText = "";
        OpenTransition = WebViewTransitionEdge.None;
        CloseTransition = WebViewTransitionEdge.None;
    }

    private static GameObject BuildDefaultTemplate()
    {
        var t = GameObject.CreateTemplate(TemplateName);
        t.AddComponent<WebView>();
        t.AddComponent<WebviewManager>();
        return t;
    }

    protected override void Start()
    {
        webView ??= GetComponentInChildren<WebView>(includeInactive: true);
        if (webView == null)
        {
            Log.Warning("WebviewUI - Start() the template {0} holds no web view", TemplateName);
            Destroy(GameObject);
            return;
        }
        if (shouldClearCache)
        {
            webView.CleanCache();
            shouldClearCache = false;
        }
        webView.OnShouldClose += HandleShouldClose;
        webView.OnPageFinished += HandleLoadingComplete;
        webView.OnPageErrorReceived += HandleLoadingError;
        webView.OnMessageReceived += HandleMessage;
        webView.SetShowToolbar(false, false, true, false);
        webView.SetBackButtonEnabled(false);
        webView.AddUrlScheme(MessageScheme);
        webView.SetShowSpinnerWhileLoading(true);
        webView.SetSpinnerText(SpinnerText);
        if (webView.Frame.Width <= 0 || webView.Frame.Height <= 0) webView.Frame = new Rect(0, 0, Screen.Width, Screen.Height);
        webView.Load(url ?? "");
    }

    private void HandleLoadingComplete(WebView view, int statusCode, string pageUrl)
    {
        Log.Info("WebviewUI - HandleLoadingComplete() statusCode={0} url={1}", statusCode, WebViewAddress.WithoutQuery(pageUrl));
        view.Show(true, OpenTransition, 0.25f);
    }

    private void HandleLoadingError(WebView view, int errorCode, string errorMessage)
    {
        Log.Warning("WebviewUI - HandleLoadingComplete() errorCode={0} errorMessage={1}", errorCode, errorMessage);
        try { OnLoadFailed?.Invoke(errorCode, errorMessage); }
        catch (Exception e) { Log.Error("WebviewUI - OnLoadFailed a listener failed: " + e.Message, e); }
        Destroy(GameObject);
    }

    private bool HandleShouldClose(WebView view)
    {
        Close();
        return false;
    }

    private void HandleMessage(WebView view, WebViewMessage message)
    {
        // A failing listener must not keep the page from closing when it asks to.
        try { OnMessageReceived?.Invoke(message.Path, message.Args); }
        catch (Exception e) { Log.Error("WebviewUI - OnMessageReceived a listener failed: " + e.Message, e); }
        if (message.Path == "action" && message.Args.ContainsKey("closeWebview")) Instance?.Close();
    }

    public void Close()
    {
        Log.Info("WebviewUI - Close()");
        if (webView == null || !webView.IsAlive) { Destroy(GameObject); return; }
        webView.Hide(true, CloseTransition, 0.2f, () => { if (IsAlive) Destroy(GameObject); });
    }

    protected override void OnDestroy()
    {
        if (webView is { IsAlive: true })
        {
            webView.OnShouldClose -= HandleShouldClose;
            webView.OnPageFinished -= HandleLoadingComplete;
            webView.OnPageErrorReceived -= HandleLoadingError;
            webView.OnMessageReceived -= HandleMessage;
        }
        if (instance == this)
        {
            instance = null;
            OnWebviewClosed?.Invoke();
        }
    }
}
