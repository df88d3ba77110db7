/*
 * Checks the texts of the bug report tool: which languages they cover, how a language is chosen
 * and stored, and how it follows the language of the app. Most tests use the localization of the
 * fixture's manager, which is created after the UI culture is set to en-US. The app's
 * LocalizationManager is a shared instance, so it is dropped after each test.
 */
using Talvoro.BugReport;
using Talvoro.Localization;

namespace Talvoro.Framework.Tests.BugReport;

public sealed class BugReportTextsTests : BugReportFixture
{
    [Fact]
    public void The_tools_texts_come_from_the_shipped_files_in_every_language_of_the_app()
    {
        var localization = Manager.Localization!;
        // The order counts too: English comes first, which makes it the fallback for a language
        // that is not listed.
        Assert.Equal(
            new[] { DeviceLanguage.English, DeviceLanguage.French, DeviceLanguage.Spanish, DeviceLanguage.German, DeviceLanguage.Dutch, DeviceLanguage.Italian, DeviceLanguage.Portuguese },
            localization.Languages.Select(l => l.Name));
        foreach (var language in localization.Languages)
            foreach (var key in BugReportTranslations.Keys)
                Assert.False(string.IsNullOrEmpty(language.Translations.Get(key)), language.Name + " lacks " + key);

        Assert.Equal(DeviceLanguage.English, localization.CurrentLanguage);
        Assert.Equal("Report a bug", localization.Localize("title"));
        localization.SetLanguage(DeviceLanguage.Italian);
        Assert.Equal("Segnala un bug", localization.Localize("title"));
        Assert.Equal((int)DeviceLanguage.Italian, Preferences.GetInt(BugReportLocalization.CurrentLanguagePrefKey));
        // An unknown key comes back as it is, so a missing text shows its key rather than an empty
        // label.
        Assert.Equal("no_such_key", localization.Localize("no_such_key"));
    }

    public override void Dispose()
    {
        // Dropped before the base teardown, so that no configuration or language of this test
        // reaches the next one.
        LocalizationManager.DropInstance();
        base.Dispose();
    }

    // The start reads the tool's texts ahead on a worker: the next tool made takes that copy, once; the one after reads its own.
    [Fact]
    public void Texts_read_ahead_go_to_the_next_tool_made_and_only_to_it()
    {
        var worker = new Thread(BugReportLocalization.ReadAhead);
        worker.Start();
        // The join makes sure the texts are ready before PendingReadAhead is looked at.
        worker.Join();
        var read = BugReportLocalization.PendingReadAhead;
        Assert.NotNull(read);
        var first = new GameObject("first").AddComponent<BugReportLocalization>();
        // Same reference, so the texts were handed over and not read again; the pending copy is
        // then cleared, which makes the second tool read its own.
        Assert.Same(read, first.Languages);
        Assert.Null(BugReportLocalization.PendingReadAhead);
        var second = new GameObject("second").AddComponent<BugReportLocalization>();
        Assert.NotSame(first.Languages, second.Languages);
        Assert.Equal(Manager.Localization!.Languages.Select(l => l.Name), first.Languages.Select(l => l.Name));
        Assert.Equal(first.Languages.Select(l => l.Name), second.Languages.Select(l => l.Name));
        Assert.Equal("Report a bug", first.Localize("title"));
    }

    [Fact]
    public void A_language_that_is_not_listed_falls_back_to_the_first_listed_one()
    {
        var localization = Manager.Localization!;
        localization.SetLanguage(DeviceLanguage.Japanese);
        Assert.Equal(DeviceLanguage.English, localization.CurrentLanguage);
    }

    [Fact]
    public void The_form_shows_its_labels_in_the_tools_language_and_follows_a_change_of_the_apps_language()
    {
        var form = OpenForm();
        Assert.Equal("Send report", form.SubmitLabel!.GetComponent<Talvoro.Platform.Ui.Text>()!.Content);
        form.Close();
        World.Step(2);

        // Starts from a fresh instance, so the configuration set below is the only one in use.
        LocalizationManager.DropInstance();
        var config = LocalizationConfig.Load("Localization/LocalizationConfig")!;
        config.LanguageCacheNamespace = ""; // the language is not remembered here
        var app = LocalizationManager.Instance;
        app.Config = config;
        var german = new Language(DeviceLanguage.German);
        app.AddLanguage(german);
        Assert.True(app.SetCurrentLanguage(german.LanguageId));
        // No frame runs in between: the tool changes language as part of the app's own change.
        Assert.Equal(DeviceLanguage.German, Manager.Localization!.CurrentLanguage);
    }
}
