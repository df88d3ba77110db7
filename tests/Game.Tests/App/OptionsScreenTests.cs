using Talvoro.BugReport;

namespace Quorrin.Tests.App;

public class OptionsScreenTests
{
    [Fact]
    public void Options_show_the_id_and_version_copy_the_id_open_the_bug_report_and_keep_the_switches()
    {
        using var app = new AppWorld();
        app.StartToHome();
        app.View<HomeScreenView>()!.ShowOptionsScreen();
        Assert.True(app.RunUntilScreen("Options", 2f));
        var options = app.View<OptionsScreenView>()!;
        Assert.Equal("User ID: " + UserManager.Instance.UserID, options.userIdText!.Content);
        Assert.Equal("Version: " + Application.Version, options.appVersionText!.Content);
        Assert.True(options.musicToggle!.IsOn);
        options.OnClickUserId();
        Assert.Equal(UserManager.Instance.UserID, app.Host.Clipboard);

        options.musicToggle.IsOn = false;
        Assert.False(OptionsManager.MusicState);
        Assert.Equal(0, Preferences.GetInt(OptionsManager.MusicStatePrefKey, 1));
        Assert.True(SoundManager.IsMuted(SoundTrack.Music));

        var opened = 0;
        void Opened() => opened++;
        BugReportManager.OnFormOpened += Opened;
        try
        {
            options.OnClickBugReport();
            app.W.Step(5);
            Assert.Equal(1, opened);
        }
        finally { BugReportManager.OnFormOpened -= Opened; }
    }
}
