using Quorrin.Online;
using Talvoro.Platform;
using Talvoro.Platform.Ui;

namespace Quorrin;

/// <summary>
/// Options: sound effects and music switches, the language, user id (copied on a tap), version, privacy page, bug
/// report; with the studio's server, the display name and the link code that signs another device in as this player.
/// </summary>
public class OptionsScreenView : BaseScreenView
{
    public Toggle? SFXToggle, musicToggle, ghostToggle;
    public Text? userIdText, appVersionText;
    public Button? languageButton, graphicsButton;
    public InputField? nameField, linkField;
    public Text? linkCodeText, onlineStatusText;

    public override void OnEnter()
    {
        base.OnEnter();
        // Back from here is home, also after coming back from the controls screen (going back records the screen left).
        Talvoro.Navigation.NavigationManager.Instance?.SetBackScreen(homeScreen);
        ShowIdAndVersion();
        if (nameField != null && GameServices.Client is ServerGameServices server) nameField.SetTextWithoutNotify(server.PlayerName);
        SFXToggle?.SetIsOnWithoutNotify(OptionsManager.SFXState);
        musicToggle?.SetIsOnWithoutNotify(OptionsManager.MusicState);
        ghostToggle?.SetIsOnWithoutNotify(GhostRunner.OptionOn);
        ShowGraphics();
    }

    /// <summary>The text key that names the quality in use.</summary>
    public static string GraphicsKey => Graphics.High ? "text.options.graphics.high" : "text.options.graphics.low";

    /// <summary>High, Low, High...: the next quality, used from the next frame and kept.</summary>
    public void OnClickGraphics()
    {
        Graphics.Choose(Graphics.High ? GraphicsQuality.Low : GraphicsQuality.High);
        Log.Info("OptionsScreenView - OnClickGraphics() {0}", Graphics.Quality);
        ShowGraphics();
    }

    private void ShowGraphics()
    {
        if (graphicsButton?.Transform.Find("Label")?.GameObject.GetComponent<Text>() is { } label)
            label.Content = Talvoro.Localization.LocalizationManager.Instance.Localize(GraphicsKey);
    }

    private Talvoro.Localization.LocalizationManager? languageSource;

    protected override void OnEnable()
    {
        base.OnEnable();
        languageSource = Talvoro.Localization.LocalizationManager.Instance;
        languageSource.OnLanguageChanged += ShowIdAndVersion;
        languageSource.OnLanguageChanged += ShowGraphics;
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        if (languageSource != null) { languageSource.OnLanguageChanged -= ShowIdAndVersion; languageSource.OnLanguageChanged -= ShowGraphics; }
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

    private static string L(string key, params object?[] p) => Talvoro.Localization.LocalizationManager.Instance.Localize(key, p);

    private void Status(string text)
    {
        if (onlineStatusText != null) onlineStatusText.Content = text;
    }

    /// <summary>Sends the typed name; the server checks it and answers the name kept.</summary>
    public void OnClickSaveName()
    {
        if (GameServices.Client is not ServerGameServices server || nameField == null) return;
        var name = nameField.Content.Trim();
        if (name.Length is < 3 or > 16) { Status(L("text.options.name_invalid")); return; }
        server.SetName(name, (kept, error) =>
        {
            if (!IsAlive) return;
            if (kept != null) { nameField.SetTextWithoutNotify(kept); Status(L("text.options.name_saved")); }
            else { Log.Warning("OptionsScreenView - the name was not kept: " + error); Status(L(error == null || error.Contains("letters") ? "text.options.name_invalid" : "text.options.offline")); }
        });
    }

    /// <summary>Shows a code that signs another device in as this player.</summary>
    public void OnClickShowLinkCode()
    {
        if (GameServices.Client is not ServerGameServices server) return;
        server.RequestLinkCode((code, expires, error) =>
        {
            if (!IsAlive) return;
            if (code == null) { Status(L("text.options.offline")); return; }
            if (linkCodeText != null) linkCodeText.Content = L("text.options.link_code", code[..4] + "-" + code[4..]);
            Status(L("text.options.link_hint"));
        });
    }

    /// <summary>Signs this device in as the player whose code was typed, then loads that player's progress.</summary>
    public void OnClickLink()
    {
        if (GameServices.Client is not ServerGameServices server || linkField == null) return;
        var code = linkField.Content.Trim();
        if (code.Length == 0) return;
        server.Link(code, (ok, error) =>
        {
            if (!IsAlive) return;
            if (!ok) { Log.Warning("OptionsScreenView - the link code was refused: " + error); Status(L("text.options.link_failed")); return; }
            linkField.SetTextWithoutNotify("");
            nameField?.SetTextWithoutNotify(server.PlayerName);
            Status(L("text.options.link_done"));
            UserManager.Instance.Login(() => UserManager.Instance.LoadCloudData(_ => { if (IsAlive) ShowIdAndVersion(); }), false);
        });
    }

    public void OnClickUserId() => Application.Host.SetClipboard(UserManager.Instance.UserID ?? "");
}
