/*
 * Runs the one-time start-up steps, then serves the rest of the game with the rating prompt and
 * the opening of web pages. Initialize does its work once, guarded by a flag; the other methods
 * keep no state here except the preference that marks the rating prompt as used. Page requests
 * flow from OpenPrivacyPage through OpenPage, where PageAddress adds the player's details, to
 * OpenURL, which checks the scheme before anything opens.
 */
using Talvoro.Localization;
using Talvoro.Navigation;
using Talvoro.Platform;
using Talvoro.Tracker;
using Talvoro.Utilities;

namespace Quorrin;

/// <summary>App-wide services: start-up initialisation, store page, rating prompt, privacy page and links.</summary>
public static class AppManager
{
    public const string appRatePrefKey = "appRatePrefKey";
    private static bool isInitialized;

    public static bool IsInitialized => isInitialized;

    internal static void ResetForTests() => isInitialized = false;

    public static void Initialize()
    {
        // The flag is set only after the last step, so a call that throws midway leaves it false
        // and the next call runs every step again.
        if (isInitialized) return;
        Application.TargetFrameRate = 60;
        Screen.SleepTimeoutNever = true;
        if (NavigationManager.Instance != null) NavigationManager.Instance.DebugLogsEnabled = AppBuildOptions.Current.Debug;
        UserActionHandlers.Initialize();
        Controls.Load();
        TrackerManager.TrackUserProperty("APP_ENV", "PROD");
        TrackerManager.TrackUserProperty("IS_DEBUG", AppBuildOptions.Current.Debug ? "Y" : "N");
        WireProgress();
        UserManager.SubscribeToGameEvents();
        isInitialized = true;
    }

    /// <summary>The progress signs in, loads and saves through the cloud manager.</summary>
    internal static void WireProgress() => UserManager.Cloud = new CloudProgress();

    public static void GotoAppStore()
    {
        var url = AppOptions.Current.StorePage;
        Log.Info("AppManager - GotoAppStore() - url=" + url);
        if (!string.IsNullOrEmpty(url)) Application.OpenUrl(url);
    }

    /// <summary>Opens an address in the in-app web view or outside the app; only web addresses are opened.</summary>
    public static void OpenURL(string url, bool useWebview)
    {
        if (!IsWebAddress(url))
        {
            Log.Warning("AppManager - OpenURL() refused an address that is not http(s): " + url);
            return;
        }
        if (useWebview) WebviewManager.Show(url);
        else Application.OpenUrl(url);
    }

    /// <summary>
    /// Null, relative and malformed addresses fail to parse as absolute and give false, as do other
    /// schemes such as mailto or file. Uri lower-cases the scheme, so HTTP in capitals passes.
    /// </summary>
    public static bool IsWebAddress(string? url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);

    /// <summary>
    /// The callback lets the caller carry on: it runs at once when no prompt is due or a popup
    /// cannot be made, otherwise after the player's answer.
    /// </summary>
    public static void RateApp(int lastCompletedLevelIndex, Action? callback)
    {
        var min = RemoteConfigKeys.GetAppRateMinLevelIndex();
        // The index is zero-based, so one is added to compare it as a level count: with a minimum
        // of 5, index 4 is the first to prompt.
        if (!Preferences.HasKey(appRatePrefKey) && lastCompletedLevelIndex + 1 >= min)
        {
            // Saved before the popup is created, so the prompt is tried only once, whatever the
            // answer. The test above looks at the key's presence, not its value.
            Preferences.SetInt(appRatePrefKey, lastCompletedLevelIndex);
            Preferences.Save();
            var popup = NavigationManager.Instance?.CreatePopup("AppRate", "AppRate", PopupPersistenceMode.Inherit);
            if (popup == null)
            {
                Log.Warning("AppManager - RateApp() the popup AppRate is missing");
                callback?.Invoke();
                return;
            }
            popup.OnResult += result =>
            {
                // A null result counts as a refusal.
                if (result?.AssetName == "Yes")
                {
                    GotoAppStore();
                    var thanks = NavigationManager.Instance?.CreatePopup("Confirm", null, PopupPersistenceMode.Inherit) as BasePopupView;
                    if (thanks == null) { callback?.Invoke(); return; }
                    thanks.LocalizeTitle("text.rate.thanks.title");
                    thanks.LocalizeContent("text.rate.thanks.content");
                    thanks.SetupOkButton(true, "text.ok");
                    // After a Yes the callback waits until the thanks popup closes.
                    thanks.OnClosed += () => callback?.Invoke();
                    thanks.Show();
                }
                else callback?.Invoke();
            };
            popup.Show();
            return;
        }
        callback?.Invoke();
    }

    public static void OpenPrivacyPage(string? anchor)
    {
        OpenPage(AppOptions.Current.PrivacyPage, anchor, true);
        // A blank anchor is tracked as "none"; PageAddress leaves it out of the address.
        TrackerManager.TrackEvent("Page_Privacy_Open", new Dictionary<string, object?> { ["anchor"] = string.IsNullOrWhiteSpace(anchor) ? "none" : anchor });
    }

    public static void OpenPage(string url, string? anchor, bool useWebview)
    {
        var address = PageAddress(url, anchor);
        Log.Info("AppManager - OpenPage() - useWebview={0}, url={1}", useWebview, address);
        OpenURL(address, useWebview);
    }

    /// <summary>The page address with the player's language, id and locale, and the anchor when there is one.</summary>
    public static string PageAddress(string url, string? anchor)
    {
        // The url must not carry a query or fragment of its own, since "?lang=" is always
        // appended. Language fr, user 7, locale fr_FR and anchor data give lang=fr, userId=7,
        // locale=fr_FR, the publisher, then #data. With no current language, en and en_US are
        // used.
        var lang = LocalizationManager.Instance.GetCurrentLanguage();
        var address = url + "?lang=" + Uri.EscapeDataString(lang?.LanguageCode ?? "en")
            + "&userId=" + Uri.EscapeDataString(UserManager.Instance.UserID ?? "")
            + "&locale=" + Uri.EscapeDataString(lang?.GetLocale() ?? "en_US")
            + "&publisher=talvoro";
        if (!string.IsNullOrWhiteSpace(anchor)) address += "#" + Uri.EscapeDataString(anchor);
        return address;
    }

    public static string PrivacyAddress(string? anchor) => PageAddress(AppOptions.Current.PrivacyPage, anchor);

    public static string InsertUrlParams(string url)
    {
        // A null or empty url comes back unchanged. Otherwise, with language code fr and id 2,
        // "$LANG-$LANGID" becomes "fr-2"; with no language it becomes "en-0". Escaping turns a "$"
        // in the user id into %24, so the later replacements cannot match inside it.
        if (string.IsNullOrEmpty(url)) return url;
        var lang = LocalizationManager.Instance.GetCurrentLanguage();
        // "$LANGID" first: "$LANG" is a prefix of it.
        return url.Replace("$USERID", Uri.EscapeDataString(UserManager.Instance.UserID ?? ""))
            .Replace("$LANGID", (lang?.LanguageId ?? 0).ToString(System.Globalization.CultureInfo.InvariantCulture))
            .Replace("$LANG", Uri.EscapeDataString(lang?.LanguageCode ?? "en"));
    }
}
