using Talvoro.Platform;
using Talvoro.Platform.Ui;

namespace Quorrin;

/// <summary>Options: sound effects and music switches, user id (copied on a tap), version, privacy page, bug report.</summary>
public class OptionsScreenView : BaseScreenView
{
    public Toggle? SFXToggle, musicToggle;
    public Text? userIdText, appVersionText;

    public override void OnEnter()
    {
        base.OnEnter();
        if (userIdText != null) userIdText.Content = "User ID: " + (UserManager.Instance.UserID ?? "");
        if (appVersionText != null) appVersionText.Content = "Version: " + Application.Version;
        SFXToggle?.SetIsOnWithoutNotify(OptionsManager.SFXState);
        musicToggle?.SetIsOnWithoutNotify(OptionsManager.MusicState);
    }

    public void OnToggleSFX() { if (SFXToggle != null) OptionsManager.SFXState = SFXToggle.IsOn; }
    public void OnToggleMusic() { if (musicToggle != null) OptionsManager.MusicState = musicToggle.IsOn; }

    public void OnClickPrivacy() => PageFailureNotice.Watch(() => AppManager.OpenPrivacyPage(null));

    public void OnClickBugReport()
    {
        if (Talvoro.BugReport.BugReportManager.Instance is { IsAlive: true } manager) manager.ShowBugReportForm();
        else Log.Warning("OptionsScreenView - OnClickBugReport() no bug report tool in the scene");
    }

    public void OnClickUserId() => Application.Host.SetClipboard(UserManager.Instance.UserID ?? "");
}
