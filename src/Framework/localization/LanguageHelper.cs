using System.Collections.ObjectModel;
using System.Globalization;

namespace Talvoro.Localization;

/// <summary>
/// The vocabulary of languages: two-letter codes, locales built from code and region, the numeric ids under which
/// built-in translations are stored, the regions where each language is spoken, and the device's language.
/// </summary>
public static class LanguageHelper
{
    /// <summary>Every region listed for a language, for offering regions when languages are configured.</summary>
    public static readonly IReadOnlyDictionary<string, string[]> LanguageCountries = new ReadOnlyDictionary<string, string[]>(new Dictionary<string, string[]>
    {
        ["af"] = ["ZA"],
        ["ar"] = ["AE", "BH", "DZ", "EG", "IQ", "JO", "KW", "LB", "LY", "MA", "OM", "QA", "SA", "SY", "TN", "YE"],
        ["as"] = ["IN"],
        ["az"] = ["AZ"],
        ["bg"] = ["BG"],
        ["ca"] = ["ES"],
        ["cs"] = ["CZ"],
        ["da"] = ["DK"],
        ["de"] = ["AT", "CH", "DE", "LI", "LU"],
        ["el"] = ["GR"],
        ["en"] = ["GB", "AU", "BZ", "CA", "IE", "IN", "JM", "MY", "NZ", "PH", "SG", "TT", "US", "ZA", "ZW"],
        ["es"] = ["AR", "BO", "CL", "CO", "CR", "DO", "EC", "ES", "GT", "HN", "MX", "NI", "PA", "PE", "PR", "PY", "SV", "US", "UY", "VE"],
        ["et"] = ["EE"],
        ["eu"] = ["ES"],
        ["fi"] = ["FI"],
        ["fo"] = ["FO"],
        ["fr"] = ["FR", "BE", "CA", "CH", "LU", "MC"],
        ["fy"] = ["NL"],
        ["hu"] = ["HU"],
        ["in"] = ["ID"],
        ["is"] = ["IS"],
        ["it"] = ["IT", "CH"],
        ["iw"] = ["IL"],
        ["ja"] = ["JP"],
        ["ko"] = ["KR"],
        ["lt"] = ["LT"],
        ["lv"] = ["LV"],
        ["no"] = ["NO"],
        ["pl"] = ["PL"],
        ["pt"] = ["PT", "BR"],
        ["ro"] = ["RO"],
        ["ru"] = ["RU"],
        ["sh"] = ["CS", "HR"],
        ["sk"] = ["SK"],
        ["sl"] = ["SI"],
        ["sv"] = ["FI", "SE"],
        ["th"] = ["TH"],
        ["tr"] = ["TR"],
        ["uk"] = ["UA"],
        ["vi"] = ["VN"],
        ["zh"] = ["ZA", "CN", "HK", "MO", "SG", "TW"],
    });

    // Indexed by DeviceLanguage; the codes are the ones stored files and pages expect ("by", "iw", "in", "sh" included).
    private static readonly string[] Codes =
    [
        "af", // Afrikaans
        "ar", // Arabic
        "eu", // Basque
        "by", // Belarusian
        "bg", // Bulgarian
        "ca", // Catalan
        "zh", // Chinese
        "cs", // Czech
        "da", // Danish
        "nl", // Dutch
        "en", // English
        "et", // Estonian
        "fo", // Faroese
        "fi", // Finnish
        "fr", // French
        "de", // German
        "el", // Greek
        "iw", // Hebrew
        "hu", // Hungarian
        "is", // Icelandic
        "in", // Indonesian
        "it", // Italian
        "ja", // Japanese
        "ko", // Korean
        "lv", // Latvian
        "lt", // Lithuanian
        "no", // Norwegian
        "pl", // Polish
        "pt", // Portuguese
        "ro", // Romanian
        "ru", // Russian
        "sh", // SerboCroatian
        "sk", // Slovak
        "sl", // Slovenian
        "es", // Spanish
        "sv", // Swedish
        "th", // Thai
        "tr", // Turkish
        "uk", // Ukrainian
        "vi", // Vietnamese
    ];

    // Exact, case-sensitive locales; "en" and "en-UK" share 2, ids 4 and 5 are unassigned.
    private static readonly Dictionary<string, int> LanguageIds = new(StringComparer.Ordinal)
    {
        ["fr"] = 1,
        ["en"] = 2,
        ["en-UK"] = 2,
        ["es"] = 3,
        ["de"] = 6,
        ["nl"] = 7,
        ["en-US"] = 8,
        ["en-AU"] = 9,
        ["en-CA"] = 10,
        ["fr-CA"] = 11,
    };

    public const string AllCountries = "All";

    public static string GetLanguageCode(DeviceLanguage name)
    {
        var i = (int)name;
        return i >= 0 && i < Codes.Length ? Codes[i] : "en";
    }

    public static string GetLocale(string languageCode, string? countryCode) =>
        IsAllCountries(countryCode) ? languageCode : string.Format(CultureInfo.InvariantCulture, "{0}-{1}", languageCode, countryCode);

    public static string GetLocale(DeviceLanguage languageName, string? countryCode) => GetLocale(GetLanguageCode(languageName), countryCode);

    public static int GetLanguageId(DeviceLanguage languageName, string? countryCode)
    {
        var locale = GetLocale(languageName, countryCode);
        return LanguageIds.TryGetValue(locale, out var id) ? id : 0;
    }

    /// <summary>The regions of the language's code, followed by "All".</summary>
    public static string[] GetCountryCodes(DeviceLanguage languageName)
    {
        var list = new List<string>();
        if (LanguageCountries.TryGetValue(GetLanguageCode(languageName), out var regions)) list.AddRange(regions);
        list.Add(AllCountries);
        return list.ToArray();
    }

    /// <summary>None, blank and "All" all mean every region.</summary>
    public static bool IsAllCountries(string? countryCode) => string.IsNullOrWhiteSpace(countryCode) || countryCode == AllCountries;

    /// <summary>The system language of a culture (the desktop's stand-in for the phone's language setting).</summary>
    public static DeviceLanguage GetDeviceLanguage(CultureInfo culture)
    {
        ArgumentNullException.ThrowIfNull(culture);
        var iso = culture.TwoLetterISOLanguageName;
        if (iso == "zh")
        {
            var name = culture.Name;
            if (name.Contains("Hant", StringComparison.Ordinal) || name.EndsWith("-TW", StringComparison.Ordinal)
                || name.EndsWith("-HK", StringComparison.Ordinal) || name.EndsWith("-MO", StringComparison.Ordinal))
                return DeviceLanguage.ChineseTraditional;
            if (name.Contains("Hans", StringComparison.Ordinal) || name.EndsWith("-CN", StringComparison.Ordinal) || name.EndsWith("-SG", StringComparison.Ordinal))
                return DeviceLanguage.ChineseSimplified;
            return DeviceLanguage.Chinese;
        }
        return iso switch
        {
            "be" => DeviceLanguage.Belarusian,
            "he" or "iw" => DeviceLanguage.Hebrew,
            "id" or "in" => DeviceLanguage.Indonesian,
            "nb" or "nn" or "no" => DeviceLanguage.Norwegian,
            "sr" or "hr" or "bs" or "sh" => DeviceLanguage.SerboCroatian,
            _ => FromCode(iso),
        };
    }

    /// <summary>The region of a culture ("CA" for fr-CA), or "" for a neutral or invariant culture.</summary>
    public static string GetDeviceCountryCode(CultureInfo culture)
    {
        ArgumentNullException.ThrowIfNull(culture);
        if (culture.IsNeutralCulture || string.IsNullOrEmpty(culture.Name)) return "";
        try { return new RegionInfo(culture.Name).TwoLetterISORegionName; }
        catch (ArgumentException) { return ""; }
    }

    private static DeviceLanguage FromCode(string iso)
    {
        // Only the real codes of the table count; "en" also stands for the values above Vietnamese.
        for (var i = 0; i < Codes.Length; i++)
            if (Codes[i] == iso) return (DeviceLanguage)i;
        return DeviceLanguage.Unknown;
    }
}
