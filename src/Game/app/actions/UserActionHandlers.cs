/*
 * Connects command words to what the app does for them: a popup, the store, the privacy page or a
 * web address. Initialize registers the handlers with UserActionManager, which later calls them
 * with the parsed parameters. A text action can carry a further action, which goes back to the
 * manager when the player confirms.
 */
using Talvoro.Navigation;
using Talvoro.Platform;

namespace Quorrin;

/// <summary>The game's user-action commands: "text", "path", "url" and "refresh".</summary>
public static class UserActionHandlers
{
    /// <summary>
    /// Handlers are registered per manager instance; a second call on the same one changes nothing
    /// and logs a warning for each command.
    /// </summary>
    public static void Initialize()
    {
        var m = UserActionManager.Instance;
        m.RegisterActionHandler("text", HandleTextAction);
        m.RegisterActionHandler("path", HandlePathAction);
        m.RegisterActionHandler("url", HandleUrlAction);
        m.RegisterActionHandler("refresh", HandleRefreshAction);
    }

    public static void HandleTextAction(UserActionManager.ActionData data)
    {
        if (data.Parameters.Count == 0) return;
        var message = data.Parameters[0];
        Log.Info("UserActionHandlers - HandleTextAction() " + message);
        var popup = NavigationManager.Instance?.CreatePopup("Confirm", null, PopupPersistenceMode.Inherit) as BasePopupView;
        if (popup == null) { Log.Warning("UserActionHandlers - HandleTextAction() the popup Confirm is missing"); return; }
        popup.SetHeaderVisibility(false);
        popup.SetContent(message);
        popup.SetupOkButton(true, "text.ok");
        popup.SetupYesButton(false, null);
        popup.SetupNoButton(false, null);
        popup.SetCloseButtonVisibility(true);
        if (data.Parameters.Count > 1)
        {
            // The rest is joined back into one action string: "text|Hello|url|address|N" shows
            // "Hello" and leaves "url|address|N" to run after Ok.
            var followUp = string.Join(UserActionManager.ActionSeparator, data.Parameters.Skip(1));
            popup.OnResult += result =>
            {
                // Sent unforced, so the follow-up waits in the buffer if the manager is not active
                // at that moment.
                if (result?.AssetName == "Ok") UserActionManager.Instance.SetAction(followUp, false);
            };
        }
        popup.Show();
    }

    public static void HandlePathAction(UserActionManager.ActionData data)
    {
        if (data.Parameters.Count == 0) return;
        switch (data.Parameters[0])
        {
            case "appStore": AppManager.GotoAppStore(); break;
            case "privacy": AppManager.OpenPrivacyPage(data.Parameters.Count > 1 ? data.Parameters[1] : null); break;
        }
    }

    public static void HandleUrlAction(UserActionManager.ActionData data)
    {
        if (data.Parameters.Count == 0) return;
        // The webview is used when the second parameter is absent or exactly "Y"; another value,
        // such as "N" or "y", turns it off.
        var useWebview = data.Parameters.Count < 2 || data.Parameters[1] == "Y";
        AppManager.OpenURL(AppManager.InsertUrlParams(data.Parameters[0]), useWebview);
    }

    public static void HandleRefreshAction(UserActionManager.ActionData data) { }
}
