using Talvoro.Localization;
using Talvoro.Navigation;
using Talvoro.Platform;

namespace Talvoro.BugReport;

/// <summary>
/// The tool's ties to the rest of the framework, installed once when the app loads: the back key closes the form,
/// and the tool's texts follow the app's language.
/// </summary>
public static class BugReportIntegrations
{
    public static void Install()
    {
        BugReportManager.OnFormOpened -= AddBackButtonHandler;
        BugReportManager.OnFormOpened += AddBackButtonHandler;
        LocalizationManager.OnSystemLanguageChanged -= OnSystemLanguageChanged;
        LocalizationManager.OnSystemLanguageChanged += OnSystemLanguageChanged;
        _ = LocalizationManager.Instance;
    }

    private static void AddBackButtonHandler()
    {
        var form = BugReportManager.Instance?.CurrentForm;
        if (form == null || form.GetComponent<BackButtonHandler>() != null) return;
        form.GameObject.AddComponent<BackButtonHandler>().OnBack += form.Close;
    }

    private static void OnSystemLanguageChanged(DeviceLanguage language) =>
        BugReportManager.Instance?.Localization?.SetLanguage(language);
}
