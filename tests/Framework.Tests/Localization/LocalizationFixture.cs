/*
 * Runs localization tests on files the test writes itself. The constructor creates a unique temp
 * folder, registers it with Resources, switches the UI culture and drops the static localization
 * state. Config and Data write their JSON there and return the fixture, so calls chain; they
 * belong before the first use of Manager, which builds from those files. Dispose undoes the static
 * changes and deletes the folder.
 */
using Talvoro.TestSupport;
using System.Globalization;
using System.Text.Json;
using Talvoro.Localization;

namespace Talvoro.Framework.Tests.Localization;

/// <summary>
/// A temp resources folder with a localization configuration and data written by the test, a fixed OS culture,
/// and a fresh localization manager; everything is put back on dispose.
/// </summary>
internal sealed class LocalizationFixture : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the culture from before
    /// the switch.
    /// </summary>
    private readonly CultureInfo savedUiCulture = CultureInfo.CurrentUICulture;

    public LocalizationFixture(string uiCulture = "en-US")
    {
        Folder = Path.Combine(Path.GetTempPath(), "quorrin-res-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(Folder, "Localization"));
        Resources.AddSearchFolder(Folder);
        CultureInfo.CurrentUICulture = new CultureInfo(uiCulture);
        LocalizationManager.DropInstance();
        LocalizationManager.ClearStaticListeners();
        LocalizationData.UnloadAsset();
    }

    public string Folder { get; }

    public LocalizationFixture Config(Action<LocalizationConfig> edit)
    {
        var config = new LocalizationConfig { VerboseLogging = false };
        edit(config);
        Write("Localization/LocalizationConfig.json", config.ToJson());
        return this;
    }

    /// <summary>Data rows: key, then (language id, text) pairs.</summary>
    public LocalizationFixture Data(params (string Key, (int Lang, string Text)[] Texts)[] rows)
    {
        var data = new LocalizationData();
        foreach (var (key, texts) in rows)
        {
            var item = new LocalizationDataItem(key);
            // A language left out of a row gets no text, which is how tests create the gaps that
            // fallbacks must fill.
            foreach (var (lang, text) in texts) item.SetTranslation(lang, text);
            data.Translations.Add(item);
        }
        // The whole file is replaced, so a second Data call discards the rows of the first.
        Write("Localization/LocalizationData.json", data.ToJson());
        return this;
    }

    public void Write(string relativePath, string text) => File.WriteAllText(Path.Combine(Folder, relativePath), text);

    public static string Json(object value) => JsonSerializer.Serialize(value, ReflectionJson.Options);

    public LocalizationManager Manager => LocalizationManager.Instance;

    public void Dispose()
    {
        LocalizationManager.DropInstance();
        LocalizationManager.ClearStaticListeners();
        LocalizationData.UnloadAsset();
        Resources.RemoveSearchFolder(Folder);
        CultureInfo.CurrentUICulture = savedUiCulture;
        // A folder that can't be deleted, say because a file is still open, doesn't fail the test.
        try { Directory.Delete(Folder, true); } catch (IOException) { }
    }
}
