using Talvoro.Localization;
using Talvoro.Platform;
using Talvoro.Utilities;

namespace Quorrin;

/// <summary>Tells the player, with a toast, when a web page they asked for could not be loaded: the web view then
/// closes at once without ever showing, and otherwise nothing would seem to happen.</summary>
public static class PageFailureNotice
{
    public const string MessageKey = "text.webview.load_failed";

    /// <summary>Runs <paramref name="open"/> and watches the web view it opens, until that view closes.</summary>
    public static void Watch(Action open)
    {
        bool alreadyUp = WebviewManager.Instance != null;
        open();
        // No new view: the address went outside the app, was refused, or a page was already up (that one is not ours).
        if (alreadyUp || WebviewManager.Instance == null) return;

        void Failed(int errorCode, string errorMessage) =>
            Toast.Show(LocalizationManager.Instance.Localize(MessageKey));
        void Closed()
        {
            WebviewManager.OnLoadFailed -= Failed;
            WebviewManager.OnWebviewClosed -= Closed;
        }
        WebviewManager.OnLoadFailed += Failed;
        WebviewManager.OnWebviewClosed += Closed;
    }
}
