using Talvoro.Platform;
using Talvoro.Platform.Ui;

namespace Quorrin;

/// <summary>Options: sound effects and music switches, the language, user id (copied on a tap), version, privacy page, bug report.</summary>
public class OptionsScreenView : BaseScreenView
{
    public Toggle? SFXToggle, musicToggle, ghostToggle;
    public Text? userIdText, appVersionText;
    public Button? languageButton;

    public override void OnEnter()
    {
        base.OnEnter();
        ShowIdAndVersion();
        SFXToggle?.SetIsOnWithoutNotify(OptionsManager.SFXState);
        musicToggle?.SetIsOnWithoutNotify(OptionsManager.MusicState);
        ghostToggle?.SetIsOnWithoutNotify(GhostRunner.OptionOn);
    }

    private Talvoro.Localization.LocalizationManager? languageSource;

    protected override void OnEnable()
    {
        base.OnEnable();
        languageSource = Talvoro.Localization.LocalizationManager.Instance;
        languageSource.OnLanguageChanged += ShowIdAndVersion;
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        if (languageSource != null) languageSource.OnLanguageChanged -= ShowIdAndVersion;
        languageSource = null;
    }

    // These two carry a value, so they are written here rather than kept by a key.
    private void ShowIdAndVersion()
    {
        var manager = Talvoro.Localization.LocalizationManager.Instance;
        if (userIdText != null) userIdText.Content = manager.Localize("text.options.user_id", new object?[] { UserManager.Instance.UserID ?? "" });
        if (appVersionText != null) appVersionText.Content = manager.Localize("text.options.version", new object?[] { Application.Version });
    }

    public void OnToggleSFX() { if (SFXToggle != null) OptionsManager.SFXState = SFXToggle.IsOn; }
    public void OnToggleMusic() { if (musicToggle != null) OptionsManager.MusicState = musicToggle.IsOn; }
    public void OnToggleGhost() { if (ghostToggle != null) GhostRunner.OptionOn = ghostToggle.IsOn; }

    /// <summary>Goes to the next shipped language; the manager remembers it and the keyed labels follow.</summary>
    public void OnClickLanguage()
    {
        var manager = Talvoro.Localization.LocalizationManager.Instance;
        var languages = manager.GetLanguages();
        if (languages.Count == 0) { Log.Warning("OptionsScreenView - OnClickLanguage() no language configured"); return; }
        var index = 0;
        for (var i = 0; i < languages.Count; i++)
            if (ReferenceEquals(languages[i], manager.GetCurrentLanguage())) index = i + 1;
        var next = languages[index % languages.Count];
        var switcher = languageButton?.GameObject.GetComponent<Talvoro.Localization.LanguageSwitcher>();
        if (switcher != null) switcher.SetLanguageById(next.LanguageId);
        else manager.SetCurrentLanguage(next.LanguageId);
    }

    public void OnClickPrivacy() => PageFailureNotice.Watch(() => AppManager.OpenPrivacyPage(null));

    public void OnClickBugReport()
    {
        if (Talvoro.BugReport.BugReportManager.Instance is { IsAlive: true } manager) manager.ShowBugReportForm();
        else Log.Warning("OptionsScreenView - OnClickBugReport() no bug report tool in the scene");
    }

    public void OnClickUserId() => Application.Host.SetClipboard(UserManager.Instance.UserID ?? "");
}
