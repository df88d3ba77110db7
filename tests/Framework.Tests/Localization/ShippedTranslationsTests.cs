/*
 * Checks the texts and fonts that ship with the game, not test data. Shipped puts the real content
 * folder on the resource search path, starts in en-US and hands the manager a configuration that
 * stores no language; disposing it removes the folder and restores the culture. English, the first
 * language, is the reference for keys and placeholders. The remaining checks cover French wording,
 * French punctuation and the glyphs of both font faces.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Talvoro.Localization;

namespace Talvoro.Framework.Tests.Localization;

/// <summary>The game's own localization resources: every configured language has every text, with the same placeholders.</summary>
public partial class ShippedTranslationsTests
{
    private static string ContentFolder()
    {
        // Climbs from the test output folder to the one holding the solution file. Run outside the
        // source tree, the loop ends at null and the assertion reports it.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Quorrin.slnx"))) dir = dir.Parent;
        Assert.NotNull(dir);
        return Path.Combine(dir!.FullName, "src", "Game", "content");
    }

    private sealed class Shipped : IDisposable
    {
        private readonly string folder = ContentFolder();
        private readonly CultureInfo saved = CultureInfo.CurrentUICulture;

        public Shipped()
        {
            // The folder must be on the search path before the configuration is loaded below,
            // because that load uses a relative resource name.
            Resources.AddSearchFolder(folder);
            CultureInfo.CurrentUICulture = new CultureInfo("en-US");
            LocalizationManager.DropInstance();
            LocalizationData.UnloadAsset();
            // Remembering the language needs the cache; these checks are about texts only.
            var config = LocalizationConfig.Load("Localization/LocalizationConfig")!;
            config.LanguageCacheNamespace = "";
            Manager = LocalizationManager.Instance;
            Manager.Config = config;
        }

        public LocalizationManager Manager { get; }

        public void Dispose()
        {
            LocalizationManager.DropInstance();
            LocalizationData.UnloadAsset();
            Resources.RemoveSearchFolder(folder);
            CultureInfo.CurrentUICulture = saved;
        }
    }

    /// <summary>
    /// A hand-kept list that must stay a subset of the English keys, so renaming one of them in the
    /// data fails a test.
    /// </summary>
    public static readonly string[] KeysTheScreensName =
    [
        "text.ok", "text.yes", "text.no",
        "text.popup.new_version.title", "text.popup.new_version.content",
        "text.rate.thanks.title", "text.rate.thanks.content",
    ];

    [Fact]
    public void EveryConfiguredLanguageHasEveryKeyWithTheSamePlaceholders()
    {
        using var s = new Shipped();
        var languages = s.Manager.GetLanguages();
        Assert.True(languages.Count >= 2);
        Assert.Equal("en", languages[0].GetLocale());
        Assert.Contains(languages, l => l.GetLocale() == "fr");
        // Texts are matched to languages by id, so two languages sharing one would share their
        // texts.
        Assert.Equal(languages.Count, languages.Select(l => l.LanguageId).Distinct().Count());

        var english = languages[0].GetTranslations();
        Assert.Superset(KeysTheScreensName.ToHashSet(), english.Keys.ToHashSet());
        foreach (var language in languages)
        {
            var texts = language.GetTranslations();
            foreach (var (key, englishText) in english)
            {
                var text = texts.GetValueOrDefault(key);
                Assert.False(string.IsNullOrWhiteSpace(text), language.GetLocale() + " lacks " + key);
                // The lists are distinct and sorted, so a translation may reorder or repeat
                // placeholders, but it may not drop one or change its format: "{0}" does not match
                // "{0:N0}".
                Assert.Equal(Placeholders(englishText!), Placeholders(text!));
                // As many values as the text has places, so each one is filled.
                var places = Placeholders(englishText!);
                // The highest index plus one gives the count: "{0}" and "{2}" need three values. A
                // text without placeholders still gets one value, which must do no harm.
                var count = places.Length == 0 ? 1 : places.Max(p => int.Parse(Regex.Match(p, @"\d+").Value, CultureInfo.InvariantCulture)) + 1;
                var values = Enumerable.Repeat((object?)7, count).ToArray();
                var shown = s.Manager.Localize(key, language, values);
                // A formatting error returns the raw text, so a placeholder left in the result
                // reveals one.
                foreach (var place in places) Assert.DoesNotContain(place, shown);
                Assert.DoesNotContain("{0}", shown);
            }
            // The reverse check: no language may carry a key that English lacks.
            Assert.Empty(texts.Keys.Except(english.Keys));
        }
    }

    [Fact]
    public void TheVersionPopupAndTheRatingThanksReadNaturally()
    {
        using var s = new Shipped();
        var m = s.Manager;
        Assert.Equal("Please update the game to version 2.1 or later to keep playing.", "text.popup.new_version.content".Localize("2.1"));
        Assert.True(m.SetCurrentLanguage(1));
        Assert.Equal("Merci\u00a0!", "text.rate.thanks.title".Localize());
        Assert.Equal("3 étoiles", m.Localize("text.end.stars", "text.end.stars_plural", 3));
        Assert.Equal("1 étoile", m.Localize("text.end.stars", "text.end.stars_plural", 1));
    }

    [Fact]
    public void FrenchPunctuationNeverWrapsOntoALineOfItsOwn()
    {
        // In French, "!", "?" and ";" must follow a no-break space, U+00A0 or U+202F; a plain
        // space or a letter before them fails. A colon may also follow a digit, as in 12:30, or
        // stand before "//".
        using var s = new Shipped();
        var french = s.Manager.GetLanguage(DeviceLanguage.French, null)!;
        foreach (var (key, text) in french.GetTranslations())
            Assert.DoesNotMatch(@"(^|[^\u00a0\u202f])[!?;]|(^|[^\u00a0\u202f\d])[:](?!//)", RemoveTags(text!));
    }

    /// <summary>
    /// Markup tags and placeholders go first, so punctuation inside them is not judged.
    /// </summary>
    private static string RemoveTags(string text) => Regex.Replace(text, "<[^>]*>|\\{[^}]*\\}", "");

    [Fact]
    public void TheShippedFontHasEveryCharacterOfEveryText()
    {
        using var s = new Shipped();
        foreach (var face in new[] { Talvoro.Platform.Ui.UiFonts.Regular, Talvoro.Platform.Ui.UiFonts.Bold })
        {
            Assert.True(face.IsLoaded);
            foreach (var language in s.Manager.GetLanguages())
            {
                foreach (var (key, text) in language.GetTranslations())
                {
                    // Formatting can bring in characters the raw text lacks, such as the French
                    // group separator in 12345, so both strings are checked. Runes keep a
                    // surrogate pair together as one code point.
                    var shown = s.Manager.Localize(key, language, 12345);
                    foreach (var rune in (shown + text).EnumerateRunes())
                        Assert.True(face.HasGlyph(rune.Value), language.GetLocale() + " " + key + " needs U+" + rune.Value.ToString("X4"));
                }
            }
        }
    }

    /// <summary>
    /// "{1} {0} {1}" gives "{0}", "{1}": repeats collapse, and ordinal sorting makes two texts
    /// comparable.
    /// </summary>
    private static string[] Placeholders(string text) =>
        PlaceholderPattern().Matches(text).Select(m => m.Value).Distinct().Order(StringComparer.Ordinal).ToArray();

    /// <summary>
    /// Matches numbered places with an optional format, such as "{0}" or "{0:N0}"; braces around a
    /// name are not matched.
    /// </summary>
    [GeneratedRegex(@"\{\d+(:[^}]*)?\}")]
    private static partial Regex PlaceholderPattern();
}
