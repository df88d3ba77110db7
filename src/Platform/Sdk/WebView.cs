using System.Collections;

namespace Talvoro.Platform;

/// <summary>
/// The in-app web view: loads an address, shows and hides with a fade and a slide, and delivers navigations on
/// its registered URL schemes to the app as messages instead of loading them. The page itself is loaded by
/// <see cref="Backend"/>; on the desktop a panel shows the address with a close control and "open in browser".
/// </summary>
public sealed class WebView : Behaviour
{
    // A list, not a set: copies of a template get their own list.
    private readonly List<string> urlSchemes = new();
    private CancellationTokenSource? loading;
    private Routine? transition;

    /// <summary>What loads pages for every web view; the desktop fetches them over HTTP.</summary>
    public static IWebViewBackend Backend { get; set; } = new HttpWebViewBackend();

    /// <summary>Every web view that was asked to clear the cache, counted (the desktop keeps no page cache).</summary>
    public static int CacheClearCount { get; private set; }

    public event Action<WebView, int, string>? OnPageFinished;
    public event Action<WebView, int, string>? OnPageErrorReceived;
    public event Action<WebView, WebViewMessage>? OnMessageReceived;
    /// <summary>The user tried to close the view; an answer of false keeps it open (the app closes it itself).</summary>
    public event Func<WebView, bool>? OnShouldClose;

    public string? Url { get; private set; }
    public Rect Frame { get; set; }
    public bool IsVisible { get; private set; }
    public bool IsLoading => loading != null;
    public bool IsTransitioning => transition is { IsRunning: true };
    public bool ToolbarShown { get; private set; } = true;
    public bool ToolbarOnTop { get; private set; } = true;
    public bool BackButtonEnabled { get; private set; } = true;
    public bool ShowSpinnerWhileLoading { get; private set; }
    public string SpinnerText { get; private set; } = "";
    /// <summary>The edge of the running or last transition, for drawing the slide.</summary>
    public WebViewTransitionEdge TransitionEdge { get; private set; }
    public IReadOnlyCollection<string> UrlSchemes => urlSchemes;

    /// <summary>The panel that shows this view in the window.</summary>
    public WebViewPanel? Panel { get; private set; }

    protected override void Awake()
    {
        Panel = WebViewPanel.Create(this);
    }

    public void SetShowToolbar(bool show, bool animated = false, bool onTop = true, bool adjustInset = false)
    {
        ToolbarShown = show;
        ToolbarOnTop = onTop;
    }

    public void SetBackButtonEnabled(bool enabled) => BackButtonEnabled = enabled;
    public void AddUrlScheme(string scheme)
    {
        if (string.IsNullOrWhiteSpace(scheme) || HasUrlScheme(scheme.Trim())) return;
        urlSchemes.Add(scheme.Trim());
    }

    public void RemoveUrlScheme(string scheme) => urlSchemes.RemoveAll(s => string.Equals(s, scheme, StringComparison.OrdinalIgnoreCase));

    private bool HasUrlScheme(string scheme) => urlSchemes.Exists(s => string.Equals(s, scheme, StringComparison.OrdinalIgnoreCase));
    public void SetShowSpinnerWhileLoading(bool show) => ShowSpinnerWhileLoading = show;
    public void SetSpinnerText(string? text) => SpinnerText = text ?? "";

    public void CleanCache() => CacheClearCount++;

    /// <summary>Loads the address as given, without further encoding.</summary>
    public void Load(string url) => Navigate(url);

    /// <summary>
    /// A navigation, by the app or by the page: an address on a registered scheme becomes a message, any other
    /// address is loaded and ends with page-finished or page-error.
    /// </summary>
    public void Navigate(string url)
    {
        if (!IsAlive) return;
        if (TryDeliverMessage(url)) return;
        loading?.Cancel();
        Url = url;
        var cts = new CancellationTokenSource();
        loading = cts;
        Task<WebViewLoadResult> task;
        try { task = Backend.LoadAsync(url, cts.Token); }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            task = Task.FromResult(WebViewLoadResult.Failed(HttpWebViewBackend.ErrorCannotConnect, url, e.Message));
        }
        StartRoutine(AwaitLoad(task, cts));
    }

    private bool TryDeliverMessage(string url)
    {
        var sep = url.IndexOf("://", StringComparison.Ordinal);
        if (sep <= 0 || !HasUrlScheme(url[..sep])) return false;
        var message = WebViewMessage.Parse(url);
        if (message == null) return false;
        try { OnMessageReceived?.Invoke(this, message); }
        catch (Exception e) { Log.Error("WebView - OnMessageReceived a listener failed: " + e.Message, e); }
        return true;
    }

    private IEnumerator AwaitLoad(Task<WebViewLoadResult> task, CancellationTokenSource cts)
    {
        yield return task;
        if (loading != cts) yield break;   // a newer load replaced this one
        loading = null;
        WebViewLoadResult result;
        if (task.IsCompletedSuccessfully) result = task.Result;
        else result = WebViewLoadResult.Failed(HttpWebViewBackend.ErrorCannotConnect, Url ?? "", task.Exception?.GetBaseException().Message ?? "cancelled");
        cts.Dispose();
        try
        {
            if (result.Finished) OnPageFinished?.Invoke(this, result.Code, result.Url);
            else OnPageErrorReceived?.Invoke(this, result.Code, result.ErrorMessage);
        }
        catch (Exception e) { Log.Error("WebView - page notice: a listener failed: " + e.Message, e); }
    }

    public void Show(bool fade = false, WebViewTransitionEdge edge = WebViewTransitionEdge.None, float duration = 0.4f, Action? completion = null)
    {
        IsVisible = true;
        RunTransition(edge, duration, completion);
    }

    public void Hide(bool fade = false, WebViewTransitionEdge edge = WebViewTransitionEdge.None, float duration = 0.4f, Action? completion = null)
    {
        RunTransition(edge, duration, () => { IsVisible = false; completion?.Invoke(); });
    }

    private void RunTransition(WebViewTransitionEdge edge, float duration, Action? completion)
    {
        if (!IsAlive) return;
        TransitionEdge = edge;
        StopRoutine(transition);
        transition = StartRoutine(Transition(duration, completion));
    }

    private static IEnumerator Transition(float duration, Action? completion)
    {
        if (duration > 0f) yield return new WaitForSecondsRealtime(duration);
        try { completion?.Invoke(); }
        catch (Exception e) { Log.Error("WebView - transition completion failed: " + e.Message, e); }
    }

    /// <summary>The user's close control (the panel's close button, or the back key when it is enabled).</summary>
    public void RequestClose()
    {
        if (!IsAlive) return;
        var handlers = OnShouldClose;
        var close = true;
        if (handlers != null)
            foreach (Func<WebView, bool> h in handlers.GetInvocationList())
            {
                try { close &= h(this); }
                catch (Exception e) { Log.Error("WebView - OnShouldClose a listener failed: " + e.Message, e); close = false; }
            }
        if (close) GameObject.Destroy(GameObject);
    }

    /// <summary>The desktop's way to read the page: the system browser, for http and https pages only.</summary>
    public bool OpenInBrowser() => WebViewAddress.OpenInBrowser(Url);

    protected override void OnDestroy()
    {
        loading?.Cancel();
        loading = null;
        OnPageFinished = null;
        OnPageErrorReceived = null;
        OnMessageReceived = null;
        OnShouldClose = null;
        IsVisible = false;
    }
}
