/*
 * Drives the options screen: its texts and switches, the bug report, a privacy page that fails to
 * load, and the name field used with a game server. The tests go there from the home screen and
 * act through the view's methods or through simulated keys. Results are read partly from static
 * managers and events, so handlers are removed in finally blocks to keep them from outliving the
 * test.
 */
using Talvoro.BugReport;
using Talvoro.Localization;
using Talvoro.Utilities;

namespace Quorrin.Tests.App;

[Collection(ProcessWide.Name)]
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
        // The default passed is 1, so reading 0 proves the switch was stored and not merely
        // absent.
        Assert.Equal(0, Preferences.GetInt(OptionsManager.MusicStatePrefKey, 1));
        // The switch must reach the sound track as well as the saved preference.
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

    [Fact]
    public void A_privacy_page_that_cannot_load_closes_unseen_and_the_player_gets_a_localized_toast()
    {
        // A port that refuses connections: a server started and stopped again.
        var down = new LocalHttpServer(_ => Reply.Text(""));
        var address = down.BaseUrl + "privacy.html";
        // The address is taken before the server is disposed; afterwards nothing listens on that
        // port and the page load is refused.
        down.Dispose();
        // Not started yet, because the settings with the privacy address have to be loaded before
        // AppScene.Start.
        using var app = new AppWorld(start: false);
        BuildSettings.LoadFrom(new Dictionary<string, string?>
        {
            ["Cache:PassPhrase"] = "Qa1Xe9Ef3Qn5Jg6Td2Oc7Yy2Us7Jn5Kc2Cd3Iz0",
            ["Cache:Salt"] = "5e4d3c2b1a0f9e8d7c6b5a4f3e2d1c0b",
            ["App:PrivacyUrl"] = address,
        });
        AppScene.Start();
        app.StartToHome();
        app.View<HomeScreenView>()!.ShowOptionsScreen();
        Assert.True(app.RunUntilScreen("Options", 2f));
        var options = app.View<OptionsScreenView>()!;

        var closed = 0;
        void Closed() => closed++;
        WebviewManager.OnWebviewClosed += Closed;
        var seen = false;
        try
        {
            options.OnClickPrivacy();
            Assert.NotNull(WebviewManager.Instance);
            Assert.StartsWith(address, WebviewManager.Url);
            // The refused connection is real I/O: wait on the real clock, not a number of frames.
            Assert.True(app.W.PumpUntil(() =>
            {
                // Sampled on each poll and accumulated, so a page that was visible only for a
                // moment still fails the check after the wait.
                seen |= GameObject.FindObjectOfType<WebView>() is { IsVisible: true };
                return closed == 1;
            }));
        }
        finally { WebviewManager.OnWebviewClosed -= Closed; }
        Assert.False(seen);
        Assert.Null(WebviewManager.Instance);
        var toast = Toast.Current;
        Assert.NotNull(toast);
        Assert.Equal(LocalizationManager.Instance.Localize(PageFailureNotice.MessageKey), toast!.Message);
        // Guards the check above, which would also pass if Localize handed back the bare key for a
        // missing text.
        Assert.NotEqual(PageFailureNotice.MessageKey, toast.Message);
        Assert.Equal("Options", app.Screen);

        // It goes by itself on the real clock.
        app.W.Engine.Simulate(5f);
        Assert.Null(Toast.Current);

        // Every shipped language has the text.
        Assert.Equal(7, LocalizationManager.Instance.GetLanguages().Count);
        foreach (var language in LocalizationManager.Instance.GetLanguages())
            Assert.True(LocalizationManager.Instance.HasLocalization(PageFailureNotice.MessageKey, language), language.LanguageName + " lacks the text");
    }
}

/// <summary>
/// Covers the options as they look with a game server configured, when the name and link fields
/// exist.
/// </summary>
[Collection(ProcessWide.Name)]
public class OnlineOptionsTests
{
    [Fact]
    public void With_a_game_server_the_options_take_a_name_and_letters_typed_there_press_no_shortcut()
    {
        // The server is not reached here: the fields and their keys are what is looked at.
        using var app = new AppWorld(settings: new() { [ServerAddress.Setting] = "http://127.0.0.1:9" });
        // The sign-in fails for real (nobody listens there): real time, not frames, bounds the wait.
        Assert.True(app.W.PumpUntil(() => app.Screen == "Home" || app.Popup("consent") != null, 30));
        app.Popup("consent")?.buttonOk?.Click();
        Assert.True(app.W.PumpUntil(() => app.Screen == "Home", 30), "the home screen did not come; screen=" + app.Screen);
        app.View<HomeScreenView>()!.ShowOptionsScreen();
        Assert.True(app.RunUntilScreen("Options", 2f));
        var options = app.View<OptionsScreenView>()!;
        Assert.NotNull(options.nameField);
        Assert.NotNull(options.linkField);
        // Remembered instead of assumed, so the later checks compare against the state the switch
        // really had.
        var music = options.musicToggle!.IsOn;
        var opened = 0;
        void Opened() => opened++;
        BugReportManager.OnFormOpened += Opened;
        try
        {
            options.nameField!.ActivateInputField();
            // Empties the field without raising its change event, so the content afterwards is
            // exactly what was typed.
            options.nameField.SetTextWithoutNotify("");
            // "r" opens the bug report and "m" flips the music elsewhere on this screen.
            app.W.Input.Type("Bram");
            // Type delivers characters while Tap presses a key, and shortcuts listen to keys. Both
            // are sent while the field is active: the text must stay as typed and neither shortcut
            // may act.
            app.W.Input.Tap(Key.R);
            app.W.Input.Tap(Key.M);
            app.W.Step(3);
            Assert.Equal("Bram", options.nameField.Content);
            Assert.Equal(0, opened);
            Assert.Equal(music, options.musicToggle.IsOn);

            options.nameField.DeactivateInputField();
            // The same key now flips the music, which shows that the shortcut works and that the
            // active field was what held it back.
            app.W.Input.Tap(Key.M);
            app.W.Step(2);
            Assert.Equal(!music, options.musicToggle.IsOn);
        }
        finally { BugReportManager.OnFormOpened -= Opened; }
    }
}
