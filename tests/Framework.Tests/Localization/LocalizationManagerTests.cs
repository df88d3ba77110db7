/*
 * Checks how the localization manager picks a language, finds a text, formats it and reports
 * changes. Most cases start from EnglishFrenchCanada, which writes four languages and a table with
 * deliberate gaps, then read f.Manager to build the manager from those files. The device culture
 * passed to the fixture decides the start language. Anything the build must see, such as extra
 * text files or static listeners, has to be in place before Manager is first read.
 */
using Talvoro.Localization;

namespace Talvoro.Framework.Tests.Localization;

public class LocalizationManagerTests
{
    /// <summary>
    /// Language ids as used in the data rows and by SetCurrentLanguage. A region can have its own
    /// id: French is 1, but French for "CA" is 11.
    /// </summary>
    private const int En = 2, Fr = 1, FrCa = 11, De = 6;

    private static LocalizationFixture EnglishFrenchCanada(string culture = "en-US", Action<LocalizationConfig>? edit = null) =>
        new LocalizationFixture(culture)
            .Config(c =>
            {
                c.LanguageCacheNamespace = "";
                // The order matters: the first entry, English, is the last fallback for a missing
                // text and the start language for a device culture that isn't listed.
                c.Languages = [new Language(DeviceLanguage.English), new Language(DeviceLanguage.French), new Language(DeviceLanguage.French, "CA"),
                    new Language(DeviceLanguage.German, "All")];
                // Runs after the defaults above, so a test can override them or add to the
                // language list.
                edit?.Invoke(c);
            })
            .Data(
                ("text.only_en", [(En, "English only")]),
                ("text.en_fr", [(En, "Hello"), (Fr, "Bonjour")]),
                ("text.all", [(En, "Car"), (Fr, "Voiture"), (FrCa, "Char"), (De, "Auto")]),
                ("text.params", [(En, "{0} of {1}"), (Fr, "{0} sur {1}")]),
                ("text.bad_param", [(En, "Level {1}")]),
                ("text.no_param", [(En, "Plain")]),
                ("text.count", [(En, "{0} star")]),
                ("text.count_plural", [(En, "{0} stars")]),
                ("text.number", [(En, "{0:N0} points"), (Fr, "{0:N0} points")]));

    // The start reads the asset ahead on a worker: a new manager keeps what was read while the file is the same,
    // a changed file is read again, and an explicit refresh always reads it anew.
    [Fact]
    public void TheDataAssetIsReadAgainOnlyWhenItsFileChangedOrOnRefresh()
    {
        using var f = EnglishFrenchCanada();
        var first = LocalizationData.GetAsset();
        Assert.Same(first, LocalizationData.GetAsset());
        LocalizationManager.DropInstance();
        // The dropped manager is built anew here, yet the next line still finds the same asset
        // object, so building a manager alone doesn't cause another read.
        Assert.Equal("Hello", f.Manager.Localize("text.en_fr", f.Manager.GetLanguage(DeviceLanguage.English, null)!));
        Assert.Same(first, LocalizationData.GetAsset());

        f.Data(("text.en_fr", [(En, "Hello again")]));
        var changed = LocalizationData.GetAsset();
        Assert.NotSame(first, changed);
        Assert.Equal("Hello again", changed.GetItem("text.en_fr")!.GetTranslation(En));
        // The file hasn't changed since the last read, so a new object here can only come from the
        // refresh.
        f.Manager.Reset();
        Assert.NotSame(changed, LocalizationData.GetAsset());
    }

    /// <summary>
    /// The lookup tries the exact language, then the same language without a region, then the first
    /// configured one, and at last returns the key. For fr-CA, "text.en_fr" has no text with id 11,
    /// so id 1 gives "Bonjour"; "text.only_en" has neither and ends at id 2.
    /// </summary>
    [Fact]
    public void MissingTextsFallBackToTheSameLanguageThenToTheFirstOne()
    {
        using var f = EnglishFrenchCanada();
        var m = f.Manager;
        var frCa = m.GetLanguage(DeviceLanguage.French, "CA")!;
        var fr = m.GetLanguage(DeviceLanguage.French, null)!;
        var de = m.GetLanguage(DeviceLanguage.German, "All")!;

        Assert.Equal("Char", m.Localize("text.all", frCa));
        Assert.Equal("Bonjour", m.Localize("text.en_fr", frCa)); // French for all regions
        Assert.Equal("English only", m.Localize("text.only_en", frCa)); // then the first language
        Assert.Equal("English only", m.Localize("text.only_en", fr));
        Assert.Equal("Auto", m.Localize("text.all", de));
        // "All" skips the same-language step and goes straight to the first language.
        Assert.Equal("Hello", m.Localize("text.en_fr", de));
        Assert.Equal("text.unknown", m.Localize("text.unknown", frCa));
    }

    /// <summary>
    /// With fr-CA current, "text.en_fr" has only a French text for all regions. HasLocalization
    /// therefore says no and LocalizeOrDefault returns its argument, although Localize still finds
    /// "Bonjour" through the fallback.
    /// </summary>
    [Fact]
    public void HasLocalizationConsultsNoFallback()
    {
        using var f = EnglishFrenchCanada("fr-CA");
        var m = f.Manager;
        Assert.Equal("fr-CA", m.GetCurrentLanguage()!.GetLocale());
        Assert.True(m.HasLocalization("text.all"));
        Assert.False(m.HasLocalization("text.en_fr"));
        Assert.False(m.HasLocalization(""));
        Assert.Equal("fallback", "text.en_fr".LocalizeOrDefault("fallback"));
        Assert.Equal("Char", "text.all".LocalizeOrDefault("fallback"));
        Assert.Equal("Bonjour", "text.en_fr".Localize());
    }

    /// <summary>
    /// The plural key is used only above 1, so 0 and -5 take the singular text. The count both
    /// chooses the key and fills {0}.
    /// </summary>
    [Theory]
    [InlineData(3, "3 stars")]
    [InlineData(2, "2 stars")]
    [InlineData(1, "1 star")]
    [InlineData(0, "0 star")]
    [InlineData(-5, "-5 star")]
    public void PluralChoiceFollowsTheCount(int count, string expected)
    {
        using var f = EnglishFrenchCanada();
        Assert.Equal(expected, f.Manager.Localize("text.count", "text.count_plural", count));
    }

    /// <summary>
    /// The first parameter that reads as a whole number decides, and the rest are ignored: "1", 9
    /// stays singular. Null, "abc" and "2.5" are passed over, while " 7 " and "+2" count despite
    /// the spaces and the sign. 99999999999 is above the int maximum of 2147483647, so it isn't
    /// counted either. With no usable number the singular key is chosen.
    /// </summary>
    [Theory]
    [InlineData(new object?[] { "abc", 2 }, "text.many")]
    [InlineData(new object?[] { null, " 7 " }, "text.many")]
    [InlineData(new object?[] { "+2" }, "text.many")]
    [InlineData(new object?[] { "1", 9 }, "text.one")]
    [InlineData(new object?[] { "2.5", "x" }, "text.one")]
    [InlineData(new object?[] { "99999999999" }, "text.one")]
    [InlineData(new object?[0], "text.one")]
    public void PluralChoiceSkipsParametersThatAreNotWholeNumbers(object?[] parameters, string chosen) =>
        Assert.Equal(chosen, LocalizationManager.ChooseKey("text.one", "text.many", parameters));

    [Fact]
    public void ParametersAreFormattedAndFormatErrorsReturnTheRawText()
    {
        using var f = EnglishFrenchCanada();
        using var log = new LogCapture();
        var m = f.Manager;
        Assert.Equal("3 of 10", m.Localize("text.params", 3, 10));
        Assert.Equal("Plain", m.Localize("text.no_param", 42));
        // Checked before the broken text is used, to show that a surplus argument (42 for "Plain")
        // is no error.
        Assert.Empty(log.Errors);

        // "Level {1}" needs a second argument but gets one, so formatting fails; the caller
        // receives the unformatted text and the log receives the error.
        Assert.Equal("Level {1}", m.Localize("text.bad_param", 1));
        Assert.Contains(log.Errors, l => l.StartsWith("LocalizationManager - Localize() key=text.bad_param", StringComparison.Ordinal));
    }

    /// <summary>
    /// Both languages share the pattern {0:N0}, so the different output comes from the culture
    /// alone: English groups with a comma, French with the narrow no-break space U+202F.
    /// </summary>
    [Fact]
    public void NumbersAreFormattedInTheLanguagesCulture()
    {
        using var f = EnglishFrenchCanada();
        var m = f.Manager;
        Assert.Equal("12,345 points", m.Localize("text.number", 12345));
        Assert.True(m.SetCurrentLanguage(Fr));
        Assert.Equal("12\u202F345 points", m.Localize("text.number", 12345));
    }

    [Theory]
    [InlineData(LocalizeDefaultBehaviour.UseLocalizeKey, "text.missing")]
    [InlineData(LocalizeDefaultBehaviour.EmptyString, "")]
    [InlineData(LocalizeDefaultBehaviour.CustomString, "<missing translation>")]
    public void MissingKeysYieldTheConfiguredDefault(LocalizeDefaultBehaviour behaviour, string expected)
    {
        using var f = EnglishFrenchCanada(edit: c => c.DefaultBehaviour = behaviour);
        Assert.Equal(expected, f.Manager.Localize("text.missing"));
        // Parameters make no difference to the default for a missing key.
        Assert.Equal(expected, f.Manager.Localize("text.missing", 1, 2));
    }

    /// <summary>
    /// Setting the current language or an unknown id returns false and raises nothing. On a real
    /// change the manager's own event comes first, with the new language already current, then the
    /// static event, which carries only the device language: "French", without the region.
    /// </summary>
    [Fact]
    public void SettingTheCurrentLanguageAnnouncesItOnceInOrder()
    {
        using var f = EnglishFrenchCanada();
        var m = f.Manager;
        var heard = new List<string>();
        m.OnLanguageChanged += () => heard.Add("changed " + m.GetCurrentLanguage()!.GetLocale());
        LocalizationManager.OnSystemLanguageChanged += l => heard.Add("system " + l);

        Assert.False(m.SetCurrentLanguage(En)); // already current
        Assert.False(m.SetCurrentLanguage(12345));
        Assert.Empty(heard);

        Assert.True(m.SetCurrentLanguage(FrCa));
        Assert.Equal(["changed fr-CA", "system French"], heard);
    }

    [Fact]
    public void AListenerThatLocalizesWhileTheManagerIsFirstBuiltReachesThatManager()
    {
        using var f = EnglishFrenchCanada("fr-FR");
        var heard = new List<string>();
        // Subscribed after the fixture has cleared the static listeners and before the manager
        // exists, so the event is heard during the build. Localize goes through Instance, which
        // must already return the manager being built.
        LocalizationManager.OnSystemLanguageChanged += _ => heard.Add("text.en_fr".Localize());

        var m = f.Manager;

        Assert.Equal(["Bonjour"], heard);
        Assert.Same(m, LocalizationManager.Instance);
    }

    /// <summary>
    /// A plain multicast call stops at the first exception, so the second listener is reached only
    /// if each handler is guarded on its own. The failure is logged once and the language change
    /// still succeeds.
    /// </summary>
    [Fact]
    public void AFailingListenerDoesNotSilenceTheOthers()
    {
        using var f = EnglishFrenchCanada();
        using var log = new LogCapture();
        var m = f.Manager;
        var heard = 0;
        m.OnLanguageChanged += () => throw new InvalidOperationException("boom");
        m.OnLanguageChanged += () => heard++;
        Assert.True(m.SetCurrentLanguage(Fr));
        Assert.Equal(1, heard);
        Assert.Single(log.Errors);
    }

    /// <summary>
    /// An exact region match wins, then the same language without a region: fr-BE has no entry of
    /// its own and gets "fr".
    /// </summary>
    [Theory]
    [InlineData("fr-CA", "fr-CA")]
    [InlineData("fr-BE", "fr")]
    [InlineData("en-GB", "en")]
    [InlineData("ja-JP", "en")] // not configured: the first language
    public void TheStartLanguageIsTheDevicesElseTheFirst(string culture, string locale)
    {
        using var f = EnglishFrenchCanada(culture);
        Assert.Equal(locale, f.Manager.GetCurrentLanguage()!.GetLocale());
    }

    /// <summary>
    /// Neither Config nor Data is called, so the resources folder holds no files. English is then
    /// the only language, even on a French device.
    /// </summary>
    [Fact]
    public void WithoutAConfigurationTheAppRunsEnglishOnlyWithKeysAsTexts()
    {
        using var f = new LocalizationFixture("fr-FR");
        using var log = new LogCapture();
        var m = f.Manager;
        Assert.Single(m.GetLanguages());
        Assert.Equal("en", m.GetCurrentLanguage()!.GetLocale());
        Assert.Equal("text.ok", "text.ok".Localize());
        // No texts at all is a build that lost its content: the log says so.
        Assert.Contains(log.Errors, l => l.StartsWith("LocalizationData - GetAsset() no Localization/LocalizationData", StringComparison.Ordinal));
    }

    [Fact]
    public void AMalformedConfigurationFallsBackToEnglishWithAWarning()
    {
        using var f = new LocalizationFixture();
        using var log = new LogCapture();
        f.Write("Localization/LocalizationConfig.json", "{ \"Languages\": [ {");
        Assert.Equal("en", f.Manager.GetCurrentLanguage()!.GetLocale());
        Assert.Contains(log.Warnings, l => l.Contains("LocalizationConfig", StringComparison.Ordinal));
    }

    /// <summary>
    /// The id alone decides what counts as a duplicate; the different region "UK" doesn't make a
    /// new entry.
    /// </summary>
    [Fact]
    public void LanguagesWithTheSameIdAreListedOnce()
    {
        using var f = EnglishFrenchCanada();
        var m = f.Manager;
        var count = m.GetLanguages().Count;
        m.AddLanguage(new Language(DeviceLanguage.English, "UK")); // id 2 again
        Assert.Equal(count, m.GetLanguages().Count);
    }

    /// <summary>
    /// The start choice runs again for the device culture fr-CA. With that entry gone it finds
    /// "fr", not the first language "en".
    /// </summary>
    [Fact]
    public void RemovingTheCurrentLanguageChoosesTheStartLanguageAgain()
    {
        using var f = EnglishFrenchCanada("fr-CA");
        var m = f.Manager;
        m.RemoveLanguage(FrCa);
        Assert.Equal("fr", m.GetCurrentLanguage()!.GetLocale());
    }

    /// <summary>
    /// Without the override flag, existing texts stay and only new keys are added; with it,
    /// existing texts are replaced. Both calls return true.
    /// </summary>
    [Fact]
    public void JsonTranslationsMergeAndRespectTheOverrideFlag()
    {
        using var f = EnglishFrenchCanada();
        var en = f.Manager.GetCurrentLanguage()!;
        Assert.True(en.AddTranslations("{\"text.en_fr\":\"Hi\",\"text.new\":\"New\"}", false));
        Assert.Equal("Hello", en.GetTranslation("text.en_fr"));
        Assert.Equal("New", en.GetTranslation("text.new"));
        Assert.True(en.AddTranslations("{\"text.en_fr\":\"Hi\"}", true));
        Assert.Equal("Hi", en.GetTranslation("text.en_fr"));
    }

    /// <summary>
    /// The JSON must be one object whose values are all strings, and it is applied completely or
    /// not at all. In some rows a valid "Changed" entry comes before the bad part, so applying
    /// entries while reading would already have replaced "Hello". Override is on, so the flag can't
    /// be what protects the old text.
    /// </summary>
    [Theory]
    [InlineData("{\"text.en_fr\":\"Changed\",")]
    [InlineData("[\"text.en_fr\",\"Changed\"]")]
    [InlineData("{\"text.en_fr\":\"Changed\",\"text.count\":3}")]
    [InlineData("{\"text.en_fr\":{\"nested\":\"Changed\"}}")]
    [InlineData("not json at all")]
    public void AMalformedJsonIsRefusedWholeAndThePreviousTextsStay(string json)
    {
        using var f = EnglishFrenchCanada();
        using var log = new LogCapture();
        var en = f.Manager.GetCurrentLanguage()!;
        Assert.False(en.AddTranslations(json, true));
        Assert.Equal("Hello", en.GetTranslation("text.en_fr"));
        Assert.Equal("{0} star", en.GetTranslation("text.count"));
        Assert.Contains(log.Warnings, l => l.StartsWith("Language - AddTranslations() name=en refused", StringComparison.Ordinal));
    }

    [Fact]
    public void ShippedPerLanguageTextsMergeWhenConfigured()
    {
        using var f = EnglishFrenchCanada(edit: c =>
        {
            c.LoadBuiltInTextFiles = true;
            c.Languages.Add(new Language(DeviceLanguage.Italian));
        });
        // Written before f.Manager is first read, because the build merges these files. Each file
        // is named after its device language.
        f.Write("Localization/Italian.json", "{\"text.en_fr\":\"Ciao\"}");
        f.Write("Localization/English.json", "{\"text.en_fr\":\"Ignored\",\"text.extra\":\"Extra\"}");
        var m = f.Manager;
        var it = m.GetLanguage(DeviceLanguage.Italian, null)!;
        // Zero is a real language id, so it can't be used to mean "no language".
        Assert.Equal(0, it.LanguageId);
        Assert.Equal("Ciao", m.Localize("text.en_fr", it));
        Assert.Equal("Hello", "text.en_fr".Localize()); // the built-in data wins
        Assert.Equal("Extra", "text.extra".Localize());
    }

    /// <summary>
    /// The currency code is matched without regard to case, and the current culture is returned
    /// itself when its currency fits, as fr-CA does for "cad". Several cultures use the euro, so
    /// only the currency of the result is checked. An unknown code gives null.
    /// </summary>
    [Fact]
    public void CulturesAreFoundFromACurrency()
    {
        using var f = EnglishFrenchCanada("fr-CA");
        var m = f.Manager;
        Assert.Same(m.GetCultureInfo(), m.GetCultureInfoFromCurrency("cad"));
        Assert.Equal("EUR", new System.Globalization.RegionInfo(m.GetCultureInfoFromCurrency("EUR")!.Name).ISOCurrencySymbol);
        Assert.Null(m.GetCultureInfoFromCurrency("QQQ"));
    }
}
