/*
 * Runs the download of language files from the request to the merged texts, with one good file,
 * one malformed file and one missing file. The files fixture serves the replies while the
 * localization fixture supplies the built-in texts that the downloads may override.
 */
using Talvoro.Framework.Tests.Files;
using Talvoro.Localization;

namespace Talvoro.Framework.Tests.Localization;

public class DownloadedTranslationsTests
{
    [Fact]
    public void LanguageFilesAreDownloadedOncePerVersionAndMergedIntoTheirLanguage()
    {
        // Declared first and so disposed last, which keeps the server and file manager alive until
        // the localization fixture is gone.
        using var files = new FilesFixture();
        using var log = new LogCapture();
        using var f = new LocalizationFixture("fr-FR")
            .Config(c =>
            {
                c.LanguageCacheNamespace = "";
                c.Languages = [new Language(DeviceLanguage.English), new Language(DeviceLanguage.French), new Language(DeviceLanguage.German)];
                // {0} becomes the language's file name and {1} the version, giving for example
                // "lang/French.json?v=3".
                c.ExternalFilesUrl = files.Server.BaseUrl + "lang/{0}.json?v={1}";
                c.ExternalFilesVersion = 3;
            })
            .Data(("text.ok", [(2, "OK"), (1, "OK"), (6, "OK")]), ("text.title", [(2, "Title"), (1, "Titre"), (6, "Titel")]));
        files.Route("lang/French.json?v=3", () => Reply.Text("{\"text.ok\":\"D'accord\",\"text.new\":\"Nouveau\"}"));
        files.Route("lang/English.json?v=3", () => Reply.Text("{\"text.title\":[1,2]}")); // not a text map
        // German has no file on the server: a 404.
        var m = f.Manager;
        var changes = 0;
        m.OnLanguageChanged += () => changes++;

        m.LoadExternalFiles(overrideValues: true);
        m.LoadExternalFiles(overrideValues: true); // same version: nothing more is asked
        // Three requests means one per language despite two calls. The count rises when a request
        // arrives, before its answer is handled, so the wait also needs the file manager to be
        // idle.
        Assert.True(files.WaitFor(() => files.Server.Requests.Count == 3 && FileManager_Idle()));
        files.World.Step(2);

        Assert.Equal("D'accord", "text.ok".Localize());
        Assert.Equal("Nouveau", "text.new".Localize());
        Assert.Equal(1, changes); // only the current language's file announces a change
        var en = m.GetLanguage(DeviceLanguage.English, null)!;
        // A refused file must leave the built-in text as it was.
        Assert.Equal("Title", m.Localize("text.title", en));
        Assert.Contains(log.Warnings, l => l.StartsWith("Language - AddTranslations() name=en refused", StringComparison.Ordinal));
        Assert.Contains(log.Warnings, l => l.StartsWith("Language - OnLoadingError() name=de error=webRequestFailed_error=", StringComparison.Ordinal)
                                           && l.EndsWith("_responseCode=404", StringComparison.Ordinal));
        // A failed download also keeps the built-in text.
        Assert.Equal("Titel", m.Localize("text.title", m.GetLanguage(DeviceLanguage.German, null)));
        Assert.Equal(3, files.Server.Requests.Count);
    }

    /// <summary>
    /// Idle means that nothing is queued and every started operation is complete. An empty list of
    /// operations counts as idle too.
    /// </summary>
    private static bool FileManager_Idle() =>
        Talvoro.Cache.FileManager.WaitingOperations.Count == 0 &&
        Talvoro.Cache.FileManager.LoadingOperations.All(o => o.Status == Talvoro.Cache.LoadingStatus.Complete);
}
