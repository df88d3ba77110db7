/*
 * Checks that a language change on the options screen reaches all the text it should: labels
 * already on screen, popup and game screen templates built earlier, and the next launch. The tests
 * click or key through the language button and compare label contents with strings looked up for a
 * named language. LocalizationManager.Instance holds the current language for the whole process,
 * and the choice survives a restart through the data directory.
 */
using Talvoro.Localization;
using Talvoro.Platform.Ui;

namespace Quorrin.Tests.App;

[Collection(ProcessWide.Name)]
public class LanguageChoiceTests
{
    private static LocalizationManager Loc => LocalizationManager.Instance;

    /// <summary>
    /// Looks a key up in a given language whatever the current one is, so expected texts do not
    /// depend on the switch under test. Throws if no language has that code.
    /// </summary>
    private static string In(string code, string key) =>
        Loc.Localize(key, Loc.GetLanguages().First(l => l.LanguageCode == code), Array.Empty<object?>());

    /// <summary>The text of the label at that path of names under the screen (the label itself, not its shadow).</summary>
    private static string Label(Component view, params string[] path)
    {
        // Goes down one child name at a time and throws at the first missing one, naming it and
        // its parent, so a renamed object in the layout is easy to trace.
        var t = view.Transform;
        foreach (var name in path) t = t.Find(name) ?? throw new InvalidOperationException("no " + name + " under " + t.GameObject.Name);
        return t.GameObject.GetComponent<Text>()!.Content;
    }

    /// <summary>
    /// Clicks at most once per language, which is one full round of the button, and stops early
    /// when the code is reached. The check at the end catches a language the button never gets to.
    /// </summary>
    private static void ClickUntil(AppWorld app, OptionsScreenView options, string code)
    {
        for (var i = 0; i < Loc.GetLanguages().Count && Loc.GetCurrentLanguage()?.LanguageCode != code; i++)
        {
            options.languageButton!.Click();
            app.W.Step(1);
        }
        Assert.Equal(code, Loc.GetCurrentLanguage()?.LanguageCode);
    }

    [Fact]
    public void French_chosen_on_the_options_screen_redraws_options_and_home_at_once_and_is_back_after_a_restart()
    {
        var dir = Path.Combine(Path.GetTempPath(), "quorrin-lang-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The block ends this run before the second one opens the same directory.
            using (var app = new AppWorld(dataDir: dir))
            {
                app.StartToHome();
                var home = app.View<HomeScreenView>()!;
                // The test machine's language is not French, so the home screen starts in another language.
                Assert.NotEqual("fr", Loc.GetCurrentLanguage()?.LanguageCode);
                Assert.Equal(Loc.Localize("text.home.play"), Label(home, "PlayButton", "Label"));
                home.ShowOptionsScreen();
                Assert.True(app.RunUntilScreen("Options", 2f));
                var options = app.View<OptionsScreenView>()!;
                // The button shows the language's name for itself, not the name of the setting.
                Assert.Equal(Loc.Localize("text.language.current"), Label(options, "Card", "Row text.options.language", "LanguageButton", "Label"));

                ClickUntil(app, options, "fr");
                // Gives the labels a frame to redraw before they are read.
                app.W.Step(1);
                Assert.Equal("Français", Label(options, "Card", "Row text.options.language", "LanguageButton", "Label"));
                Assert.Equal(In("fr", "text.options.language"), Label(options, "Card", "Row text.options.language", "Label"));
                Assert.Equal(In("fr", "text.options.sfx"), Label(options, "Card", "Row text.options.sfx", "Label"));
                Assert.Equal(In("fr", "text.options.music"), Label(options, "Card", "Row text.options.music", "Label"));
                Assert.Equal(In("fr", "text.options.privacy"), Label(options, "PrivacyButton", "Label"));
                Assert.Equal(In("fr", "text.options.bug_report"), Label(options, "BugReportButton", "Label"));
                Assert.Equal(In("fr", "text.options.title"), Label(options, "Header"));
                // French puts a space before the colon; it is a non-breaking one here, so a plain
                // space in the expected text would not match.
                Assert.Equal("ID joueur\u00A0: " + UserManager.Instance.UserID, options.userIdText!.Content);
                Assert.Equal("Version\u00A0: " + Application.Version, options.appVersionText!.Content);
                // The shadow under a label follows it.
                Assert.Equal(In("fr", "text.options.privacy"), Label(options, "PrivacyButton", "LabelShadow"));
                // Guards the checks above: if the French text were the same as the English, they
                // would pass without any translation.
                Assert.NotEqual(In("en", "text.options.sfx"), In("fr", "text.options.sfx"));

                options.GoBack();
                Assert.True(app.RunUntilScreen("Home", 2f));
                app.W.Step(1);
                // Fetched again, because the home view from before the change may have been
                // replaced.
                home = app.View<HomeScreenView>()!;
                Assert.Equal(In("fr", "text.home.play"), Label(home, "PlayButton", "Label"));
                Assert.Equal(In("fr", "text.home.levels"), Label(home, "LevelsButton", "Label"));
                Assert.Equal(In("fr", "text.home.endless"), Label(home, "EndlessButton", "Title"));
                Assert.Equal(In("fr", "text.app.tagline"), Label(home, "Logo", "Subtitle"));
                // The best score keeps its number under the new text.
                var best = home.endlessBestScoreText!;
                Assert.Equal(In("fr", "text.home.best_score"), best.Content);
                // The score is kept as a parameter of the text, so redrawing in another language
                // must not lose it.
                Assert.NotEmpty(best.Parameters);
                // The run is ended through the engine, as a player would leave it, before the
                // world is disposed.
                app.W.Engine.Quit();
            }

            using var again = new AppWorld(dataDir: dir);
            again.StartToHome();
            // Nothing chose a language in this run, so French can come only from what the first
            // one saved.
            Assert.Equal("fr", Loc.GetCurrentLanguage()?.LanguageCode);
            Assert.Equal(In("fr", "text.home.play"), Label(again.View<HomeScreenView>()!, "PlayButton", "Label"));
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }

    [Fact]
    public void Game_screens_and_popups_built_before_a_change_are_built_again_in_the_new_language()
    {
        using var app = new AppWorld();
        app.StartToHome();
        var set = AppScene.Screens!;
        var confirm = set.Popups.First(p => p.Name == "Confirm");
        // Resolved before the change on purpose: this makes sure a template in the old language
        // exists and has to be replaced.
        var before = confirm.ResolveTemplate();
        app.View<HomeScreenView>()!.ShowOptionsScreen();
        Assert.True(app.RunUntilScreen("Options", 2f));
        ClickUntil(app, app.View<OptionsScreenView>()!, "fr");
        var after = confirm.ResolveTemplate();
        Assert.NotNull(after);
        // A different object proves that the template was built again; the text checks below prove
        // that it was built in French.
        Assert.NotSame(before, after);
        // The argument true takes in inactive children as well, since parts of a template may be
        // hidden.
        var texts = after!.GetComponentsInChildren<Text>(true).Select(t => t.Content).ToList();
        Assert.Contains(In("fr", "text.yes"), texts);
        Assert.DoesNotContain(In("en", "text.yes"), texts);
        // The two game screens are not rebuilt straight away: their templates are empty after the
        // change, and the run below builds one in the new language.
        Assert.Null(set.Game.Template);
        Assert.Null(set.EndlessGame.Template);
        // A run after the change is built in French.
        app.View<OptionsScreenView>()!.ShowGameScreen("level01");
        Assert.True(app.RunUntilScreen("Game", 10f));
        var run = app.View<GameScreenView>()!.GetComponentsInChildren<Text>(true).Select(t => t.Content).ToList();
        Assert.Contains(In("fr", "text.tuto.got_it"), run);
        // Looking for the absent English text catches a screen that is translated in part.
        Assert.DoesNotContain(In("en", "text.tuto.got_it"), run);
    }

    [Fact]
    public void The_language_button_goes_through_every_shipped_language_by_its_own_name_and_back_to_the_first()
    {
        using var app = new AppWorld();
        app.StartToHome();
        app.View<HomeScreenView>()!.ShowOptionsScreen();
        Assert.True(app.RunUntilScreen("Options", 2f));
        var options = app.View<OptionsScreenView>()!;
        var languages = Loc.GetLanguages();
        var start = Loc.GetCurrentLanguage();
        var names = new List<string>();
        // One press per language, so the last press comes back to where it started. With seven
        // languages that is seven presses and seven names, the starting one last.
        for (var i = 0; i < languages.Count; i++)
        {
            app.W.Input.Tap(Talvoro.Platform.Key.L);
            app.W.Step(3);
            names.Add(Label(options, "Card", "Row text.options.language", "LanguageButton", "Label"));
        }
        // The same object, not just the same code, must be current again.
        Assert.Same(start, Loc.GetCurrentLanguage());
        string[] own = ["Deutsch", "English", "Español", "Français", "Italiano", "Nederlands", "Português"];
        // The names are sorted because the round may begin at any language. The ordinal order
        // matches the list above, and a name skipped or shown twice would make the two differ.
        Assert.Equal(own, names.Order(StringComparer.Ordinal));
        Assert.Equal(In(start!.LanguageCode, "text.language.current"), names[^1]);
    }
}
