/*
 * Pins down the tables and rules that turn a language and country into ids, codes, locales and
 * file names, and a culture back into a language. The tests call LanguageHelper and Language
 * directly and need no fixture. The expected values include irregular ones, such as codes that
 * differ from the culture names, so a tidy-up of the tables would show here.
 */
using System.Globalization;
using Talvoro.Localization;

namespace Talvoro.Framework.Tests.Localization;

public class LanguageHelperTests
{
    /// <summary>
    /// Null, blank and "All" count as no country and give the language's general id. Any other
    /// country must match exactly, including case: French gives 11 for "CA" but 0 for "ca", with no
    /// fallback to 1. A language without an id also gives 0.
    /// </summary>
    [Theory]
    [InlineData(DeviceLanguage.English, null, 2)]
    [InlineData(DeviceLanguage.English, "UK", 2)]
    [InlineData(DeviceLanguage.English, "US", 8)]
    [InlineData(DeviceLanguage.English, "AU", 9)]
    [InlineData(DeviceLanguage.English, "CA", 10)]
    [InlineData(DeviceLanguage.English, "GB", 0)]
    [InlineData(DeviceLanguage.French, "All", 1)]
    [InlineData(DeviceLanguage.French, "CA", 11)]
    [InlineData(DeviceLanguage.French, "ca", 0)]
    [InlineData(DeviceLanguage.Spanish, "", 3)]
    [InlineData(DeviceLanguage.German, " ", 6)]
    [InlineData(DeviceLanguage.Dutch, null, 7)]
    [InlineData(DeviceLanguage.Italian, null, 0)]
    [InlineData(DeviceLanguage.ChineseSimplified, null, 2)] // its code is "en"
    public void LanguageIds(DeviceLanguage language, string? country, int id) =>
        Assert.Equal(id, LanguageHelper.GetLanguageId(language, country));

    /// <summary>
    /// Some codes differ from the culture names used further down: Hebrew is "iw" here but is read
    /// from "he". Both Chinese values, Unknown and undefined values such as 99 give "en".
    /// </summary>
    [Theory]
    [InlineData(DeviceLanguage.Belarusian, "by")]
    [InlineData(DeviceLanguage.Hebrew, "iw")]
    [InlineData(DeviceLanguage.Indonesian, "in")]
    [InlineData(DeviceLanguage.SerboCroatian, "sh")]
    [InlineData(DeviceLanguage.Vietnamese, "vi")]
    [InlineData(DeviceLanguage.ChineseSimplified, "en")]
    [InlineData(DeviceLanguage.ChineseTraditional, "en")]
    [InlineData(DeviceLanguage.Unknown, "en")]
    [InlineData((DeviceLanguage)99, "en")]
    public void LanguageCodes(DeviceLanguage language, string code) => Assert.Equal(code, LanguageHelper.GetLanguageCode(language));

    [Fact]
    public void EveryValueUpToVietnameseHasItsOwnCode()
    {
        // Covers the values 0 to 39. Both Chinese values share "en" with English, so they have to
        // lie outside this range for the codes to be distinct.
        var codes = Enumerable.Range(0, 40).Select(i => LanguageHelper.GetLanguageCode((DeviceLanguage)i)).ToList();
        Assert.Equal(40, codes.Distinct().Count());
        Assert.All(codes, c => Assert.Equal(2, c.Length));
    }

    /// <summary>
    /// A locale gets its country part only for a real country: null, blank and "All" leave the bare
    /// language code.
    /// </summary>
    [Theory]
    [InlineData("pt", "BR", "pt-BR")]
    [InlineData("pt", "All", "pt")]
    [InlineData("pt", null, "pt")]
    [InlineData("pt", "  ", "pt")]
    public void Locales(string code, string? country, string locale) => Assert.Equal(locale, LanguageHelper.GetLocale(code, country));

    [Fact]
    public void CountryCodesEndWithAll()
    {
        // A language without countries of its own still offers "All", so the list is not empty.
        Assert.Equal(["All"], LanguageHelper.GetCountryCodes(DeviceLanguage.Belarusian));
        Assert.Equal(["FR", "BE", "CA", "CH", "LU", "MC", "All"], LanguageHelper.GetCountryCodes(DeviceLanguage.French));
        // 16 countries plus the closing "All".
        Assert.Equal(16 + 1, LanguageHelper.GetCountryCodes(DeviceLanguage.Arabic).Length);
        Assert.Equal(41, LanguageHelper.LanguageCountries.Count);
    }

    /// <summary>
    /// Language and country are read separately: "sw-KE" gives an Unknown language but still the
    /// country "KE", and "de" gives German with an empty country. Chinese is told apart by culture,
    /// with "zh-TW" traditional and "zh-CN" simplified.
    /// </summary>
    [Theory]
    [InlineData("fr-CA", DeviceLanguage.French, "CA")]
    [InlineData("en-US", DeviceLanguage.English, "US")]
    [InlineData("de", DeviceLanguage.German, "")]
    [InlineData("nb-NO", DeviceLanguage.Norwegian, "NO")]
    [InlineData("he-IL", DeviceLanguage.Hebrew, "IL")]
    [InlineData("id-ID", DeviceLanguage.Indonesian, "ID")]
    [InlineData("zh-TW", DeviceLanguage.ChineseTraditional, "TW")]
    [InlineData("zh-CN", DeviceLanguage.ChineseSimplified, "CN")]
    [InlineData("sw-KE", DeviceLanguage.Unknown, "KE")]
    public void DeviceLanguageComesFromTheCulture(string culture, DeviceLanguage language, string country)
    {
        var c = new CultureInfo(culture);
        Assert.Equal(language, LanguageHelper.GetDeviceLanguage(c));
        Assert.Equal(country, LanguageHelper.GetDeviceCountryCode(c));
    }

    [Fact]
    public void InvariantCultureIsUnknownWithoutRegion()
    {
        Assert.Equal(DeviceLanguage.Unknown, LanguageHelper.GetDeviceLanguage(CultureInfo.InvariantCulture));
        // The invariant culture has no region to read, so the result must be an empty string and
        // not an exception.
        Assert.Equal("", LanguageHelper.GetDeviceCountryCode(CultureInfo.InvariantCulture));
    }

    [Fact]
    public void LanguageNamesAndFileNames()
    {
        // The file name joins the enum name and the country, and "All" adds nothing. These names
        // end up in the addresses of downloaded language files.
        Assert.Equal("FrenchCA", new Language(DeviceLanguage.French, "CA").GetFileName());
        Assert.Equal("fr-CA", new Language(DeviceLanguage.French, "CA").GetLocale());
        Assert.Equal("French", new Language(DeviceLanguage.French, "All").GetFileName());
        Assert.Equal("fr", new Language(DeviceLanguage.French, "All").GetLocale());
        // A Language made without arguments is English with no country, which is why its id is 2.
        Assert.Equal("English", new Language().GetFileName());
        Assert.Equal(2, new Language().LanguageId);
    }

    /// <summary>
    /// Null gives an empty string, and accented letters are raised too.
    /// </summary>
    [Theory]
    [InlineData("hello", "Hello")]
    [InlineData("", "")]
    [InlineData(null, "")]
    [InlineData("élan vital", "Élan vital")]
    public void FirstCharToUpper(string? input, string expected) => Assert.Equal(expected, input.FirstCharToUpper());
}
