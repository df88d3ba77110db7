/*
 * Checks app services in a complete AppWorld: the rating prompt, action strings, links inside
 * texts and the leaderboard. Tests go to the home screen first, then call the managers or click
 * real controls, and read the outcome from the addresses the host opened, the tracker's events and
 * the popups on screen. Steps between a click and its check give the engine frames to handle it.
 * The leaderboard tests go from finished endless games to the popup, and then fill a popup
 * directly to check its rows.
 */
using System.Numerics;
using Talvoro.Platform.Ui;
using Talvoro.Localization;
using Talvoro.Navigation;

namespace Quorrin.Tests.App;

[Collection(ProcessWide.Name)]
public class AppServicesTests
{
    [Fact]
    public void The_rating_prompt_comes_once_from_the_fifth_level_on()
    {
        using var app = new AppWorld();
        app.StartToHome();
        // Counts runs of the follow-up callback: it must run once for each RateApp call, with or
        // without a prompt.
        var calls = 0;
        // The level counts from zero: 3 is the fourth level and answers at once, 4 is the fifth
        // and brings the prompt.
        AppManager.RateApp(3, () => calls++);
        Assert.Equal(1, calls);
        Assert.Null(app.Nav.FindPopup("AppRate"));

        AppManager.RateApp(4, () => calls++);
        app.W.Step();
        var rate = app.Popup("AppRate")!;
        Assert.NotNull(rate);
        // Still 1, because the callback waits while the prompt is open.
        Assert.Equal(1, calls);
        // The stored level marks the prompt as shown, and that is what keeps later calls silent.
        Assert.Equal(4, Preferences.GetInt(AppManager.appRatePrefKey));
        rate.buttonYes!.Click();
        app.W.Step();
        Assert.Contains(app.Host.OpenedUrls, u => u.Contains("/store/apps/details?id=", StringComparison.Ordinal));
        var thanks = app.Nav.FindPopups<BasePopupView>().Single();
        Assert.Equal(LocalizationManager.Instance.Localize("text.rate.thanks.title"), thanks.Title);
        Assert.Equal(1, calls);
        // Accepting leads to a second popup, and the callback runs when that one is confirmed,
        // taking the count from 1 to 2.
        thanks.buttonOk!.Click();
        app.W.Step();
        Assert.Equal(2, calls);

        // Level 7 is past the threshold too, but the prompt was already shown, so the callback
        // runs straight away and the count becomes 3.
        AppManager.RateApp(7, () => calls++);
        Assert.Equal(3, calls);
        Assert.Empty(app.Nav.FindPopups<BasePopupView>());
    }

    [Fact]
    public void User_actions_open_only_web_addresses_fill_placeholders_and_queue_the_follow_up_of_a_text()
    {
        using var app = new AppWorld();
        app.StartToHome();
        var m = UserActionManager.Instance;
        var lang = LocalizationManager.Instance.GetCurrentLanguage()!;

        // $LANGID begins with $LANG, so replacing the shorter one first would leave a stray "ID"
        // in the address.
        m.SetAction("url|https://example.org/p/$USERID-$LANGID-$LANG|N", true);
        var expected = "https://example.org/p/" + UserManager.Instance.UserID + "-" + lang.LanguageId + "-" + lang.LanguageCode;
        Assert.Equal(expected, app.Host.OpenedUrls[^1]);

        var opened = app.Host.OpenedUrls.Count;
        m.SetAction("url|file:///etc/passwd|N", true);
        m.SetAction("url|javascript:alert(1)|N", true);
        // Filled in, this is a bare user id and not a web address, so it is refused like the two
        // schemes above.
        m.SetAction("url|$USERID|N", true);
        Assert.Equal(opened, app.Host.OpenedUrls.Count);

        // The third part names the section of the page; left out, it is tracked as "none".
        m.SetAction("path|privacy|cookies", true);
        var privacy = app.Tracker.Events.Last(e => e.name == "Page_Privacy_Open");
        Assert.Equal("cookies", privacy.parameters!["anchor"]);
        m.SetAction("path|privacy", true);
        Assert.Equal("none", app.Tracker.Events.Last(e => e.name == "Page_Privacy_Open").parameters!["anchor"]);
        var page = AppManager.PrivacyAddress("cookies");
        Assert.StartsWith(AppOptions.Current.PrivacyPage + "?lang=" + lang.LanguageCode + "&userId=", page);
        // The section mark must come after the whole query, or the parameters behind it would
        // become part of the fragment.
        Assert.EndsWith("&publisher=talvoro#cookies", page);

        // The part after the kind is the text; the rest, with its own separator, is the follow-up
        // action.
        m.SetAction("text|Hello|url|https://example.org/x", true);
        app.W.Step();
        var popup = app.Nav.FindPopups<BasePopupView>().Single();
        Assert.Equal("Hello", popup.ContentText);
        Assert.False(popup.header!.ActiveSelf);
        Assert.False(popup.buttonYes!.GameObject.ActiveSelf);
        popup.buttonOk!.Click();
        app.W.Step();
        // Confirming the popup puts the follow-up in the buffer and does not run it: it is still
        // there after a step.
        Assert.Equal(["url|https://example.org/x"], m.BufferedActions.ToArray());

        // An unknown action and a refresh must pass without an exception; the store action after
        // them shows that the manager still works.
        m.SetAction("nothing|here", true);
        m.SetAction("refresh", true);
        m.SetAction("path|appStore", true);
        Assert.Contains("id=", app.Host.OpenedUrls[^1]);
    }

    [Fact]
    public void A_link_in_a_text_runs_its_action()
    {
        using var app = new AppWorld();
        app.StartToHome();
        var canvas = UiBuilder.CreateCanvas("LinkCanvas", 900);
        var text = UiBuilder.CreateText(canvas.Transform, "Link", "Please <link=\"path|appStore\">rate us</link> today",
            40, Color.Black, TextAnchor.UpperLeft);
        text.RectTransform.Place(new Vector2(0, 1), new Vector2(500, 200), new Vector2(20, -20), new Vector2(0, 1));
        text.GameObject.AddComponent<TMPLinkHandler>();
        app.W.Step();
        var rect = text.RectTransform.ScreenRect;
        var box = text.Layout.Links.Single().Boxes[0];
        // Press and release fall in separate frames, since input is read frame by frame and the
        // link handler has to see both.
        void ClickAt(Vector2 at)
        {
            app.W.Input.MouseMove(at);
            app.W.Step();
            app.W.Input.MouseDown(at);
            app.W.Step();
            app.W.Input.MouseUp(at);
            app.W.Step(2);
        }
        // Beside the link: nothing; on it: its action opens the store page.
        ClickAt(new Vector2(rect.X + 5, rect.YMax - 5));
        // Five units in from the top left corner lies on the word "Please", outside the link.
        Assert.DoesNotContain(app.Host.OpenedUrls, u => u.Contains("id=", StringComparison.Ordinal));
        // Link boxes are measured from the text's top left corner with y going down, while screen
        // points go up, so y is subtracted from YMax.
        ClickAt(new Vector2(rect.X + box.Center.X, rect.YMax - box.Center.Y));
        Assert.Contains(app.Host.OpenedUrls, u => u.Contains("id=", StringComparison.Ordinal));
    }
}

[Collection(ProcessWide.Name)]
public class LeaderboardTests
{
    [Fact]
    public void Endless_scores_from_a_hundred_reach_the_leaderboard_popup_opened_from_home()
    {
        using var app = new AppWorld();
        app.StartToHome();
        UserManager.Instance.StartLevel(GameManager.EndlessLevelName);
        // 99 is just under the hundred that a score needs; further down, the board holds 240
        // alone.
        UserManager.Instance.LevelCompleted(GameManager.EndlessLevelName, 99, 20f);
        UserManager.Instance.StartLevel(GameManager.EndlessLevelName);
        UserManager.Instance.LevelCompleted(GameManager.EndlessLevelName, 240, 60f);
        app.W.Step(3);
        var home = app.View<HomeScreenView>()!;
        // The home screen was built before these games were played, so it is refreshed by hand to
        // show the new best score.
        home.UpdateUI();
        Assert.Equal([240], home.endlessBestScoreText!.Parameters.Cast<int>().ToArray());
        Assert.True(home.leaderboardButton!.ActiveSelf);
        home.OnClickLeaderboard();
        Assert.True(app.RunUntil(() => app.Nav.FindPopup("leaderboard") != null, 2f));
        var board = (LeaderboardPopupView)app.Nav.FindPopup("leaderboard")!;
        Assert.Equal([240L], board.Entries.Select(e => e.Score).ToArray());
        Assert.Contains("click_leaderboard", app.Tracker.EventNames);
    }

    /// <summary>
    /// The row holds rank, name, score and date. French groups thousands with U+202F, a narrow
    /// no-break space that looks like a normal space but does not compare equal to one.
    /// </summary>
    [Theory]
    [InlineData(Talvoro.Localization.DeviceLanguage.English, "#5|P5|12,345|Mar 7")]
    [InlineData(Talvoro.Localization.DeviceLanguage.German, "#5|P5|12.345|7. März")]
    [InlineData(Talvoro.Localization.DeviceLanguage.French, "#5|P5|12\u202f345|7 mars")]
    public void The_players_own_row_is_marked_wherever_it_stands_and_written_in_the_players_language(Talvoro.Localization.DeviceLanguage language, string row)
    {
        using var app = new AppWorld();
        app.StartToHome();
        var manager = Talvoro.Localization.LocalizationManager.Instance;
        // Set before the popup is created, so its texts, numbers and dates come out in this
        // language.
        manager.SetCurrentLanguage(manager.GetLanguage(language, null)!.LanguageId);
        Assert.Equal(language, manager.GetCurrentLanguage()!.LanguageName);
        // Noon UTC stays on 7 March in time zones up to 11 hours either way, so a local date would
        // read the same.
        var day = new DateTime(2026, 3, 7, 12, 0, 0, DateTimeKind.Utc);
        // Row 5 scores 20000 - 5 * 1000 - 2655 = 12345, a number with distinct digits that makes
        // the grouping sign visible.
        var entries = Enumerable.Range(1, 7)
            .Select(r => new LeaderboardEntry(r, r == 5 ? "me" : "p" + r, "P" + r, 20000 - r * 1000 + (r == 5 ? -2655 : 0), day))
            .ToList();
        var board = (LeaderboardPopupView)app.Nav.CreatePopup("Leaderboard", "leaderboard", Talvoro.Navigation.PopupPersistenceMode.Inherit)!;
        board.SetEntries(entries, "me");
        // An index from zero, so rank 5 is row 4.
        Assert.Equal(4, board.OwnRow);
        // Four columns a row; the own row in its colour, bold, with the mark after the name.
        Assert.Equal(7, board.Rows.Count);
        var own = board.Rows[4];
        var expected = System.Text.RegularExpressions.Regex.Unescape(row).Split('|');
        Assert.Equal(expected[0], own[0].Content);
        // Compares just the beginning, because the "you" mark follows the name in the same cell.
        Assert.StartsWith(expected[1], own[1].Content);
        Assert.Contains(manager.Localize("text.leaderboard.you"), own[1].Content);
        Assert.Equal(expected[2..], own[2..].Select(c => c.Content));
        Assert.All(own, c => Assert.True(c.Bold && c.Color == Color.FromHex(LeaderboardPopupView.OwnRowColor)));
        Assert.All(board.Rows.Where((_, i) => i != 4), r => Assert.False(r[1].Bold));
        // The columns line up from row to row.
        for (var c = 0; c < 4; c++)
            Assert.Single(board.Rows.Select(r => r[c].RectTransform.ScreenRect.X).Distinct());

        // An id that matches no entry gives -1 and no bold row. The count stays at 7, so a second
        // call replaces the rows instead of adding to them.
        board.SetEntries(entries, "someone else");
        Assert.Equal(-1, board.OwnRow);
        Assert.Equal(7, board.Rows.Count);
        Assert.All(board.Rows, r => Assert.False(r[1].Bold));
    }
}
