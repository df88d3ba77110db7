using Talvoro.Localization;
using Talvoro.Platform;

namespace Talvoro.BugReport;

/// <summary>
/// The bug report tool's own small translation table, independent of the app's localization so the tool works in any
/// app. The chosen language is remembered under "bug_report_language".
/// </summary>
public sealed class BugReportLocalization : Behaviour
{
    public const string CurrentLanguagePrefKey = "bug_report_language";
    /// <summary>Prefix of the tool's keys in the app's text files.</summary>
    public const string AppTextKeyPrefix = "text.bug_report.";

    public DeviceLanguage CurrentLanguage;
    public List<BugReportLanguage> Languages = new();

    protected override void Awake()
    {
        if (Languages.Count == 0) Languages = Interlocked.Exchange(ref readAhead, null) ?? FromAppTexts();
        if (Preferences.HasKey(CurrentLanguagePrefKey)) SetLanguage((DeviceLanguage)Preferences.GetInt(CurrentLanguagePrefKey));
        else SetDefaultLanguage();
    }

    public void SetDefaultLanguage() => SetLanguage(LocalizationManager.DeviceLanguageFromCulture());

    public void SetLanguage(DeviceLanguage language)
    {
        if (Languages.Count == 0) return;
        CurrentLanguage = Languages[0].Name;
        foreach (var l in Languages)
            if (l.Name == language) { CurrentLanguage = language; break; }
        Preferences.SetInt(CurrentLanguagePrefKey, (int)CurrentLanguage);
    }

    /// <summary>The text for <paramref name="key"/> in the current language; the key itself when there is none.</summary>
    public string Localize(string key)
    {
        BugReportTranslations? translations = null;
        foreach (var l in Languages)
            if (l.Name == CurrentLanguage) { translations = l.Translations; break; }
        var text = (translations ?? new BugReportTranslations()).Get(key);
        return string.IsNullOrEmpty(text) ? key : text;
    }

    private static List<BugReportLanguage>? readAhead;

    /// <summary>
    /// Reads the tool's texts now, off the main thread (the start does it while the window opens): the next tool
    /// made takes them instead of reading them itself.
    /// </summary>
    public static void ReadAhead() => Volatile.Write(ref readAhead, FromAppTexts());

    /// <summary>The texts read ahead and not taken yet.</summary>
    internal static List<BugReportLanguage>? PendingReadAhead => Volatile.Read(ref readAhead);

    /// <summary>
    /// The tool's texts read from the app's shipped text files ("text.bug_report." + key), one language per language
    /// of the app's configuration, in its order; languages without any of the texts are left out.
    /// </summary>
    public static List<BugReportLanguage> FromAppTexts()
    {
        var result = new List<BugReportLanguage>();
        var config = LocalizationConfig.Load(LocalizationManager.configPath) ?? LocalizationConfig.CreateDefault();
        var data = LocalizationData.GetAsset();
        foreach (var language in config.Languages)
        {
            var translations = new BugReportTranslations();
            var found = false;
            Dictionary<string, string?>? file = null;
            var fileText = Resources.LoadText("Localization/" + language.GetFileName());
            if (fileText != null) file = Language.ParseTranslations(fileText, out _);
            foreach (var key in BugReportTranslations.Keys)
            {
                var value = data.GetItem(AppTextKeyPrefix + key)?.GetTranslation(language.LanguageId);
                if (string.IsNullOrEmpty(value) && file != null && file.TryGetValue(AppTextKeyPrefix + key, out var v)) value = v;
                if (string.IsNullOrEmpty(value)) continue;
                translations.Set(key, value);
                found = true;
            }
            if (found && result.All(l => l.Name != language.LanguageName)) result.Add(new BugReportLanguage(language.LanguageName, translations));
        }
        return result;
    }
}
