using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using Talvoro.Cache;
using Talvoro.Platform;

namespace Talvoro.Localization;

/// <summary>
/// A configured language: its id, name, code and region, and its translations (built from the built-in data on
/// first use; more can be merged from JSON text, shipped or downloaded).
/// </summary>
public class Language : ILoadingHandler
{
    /// <summary>0 means the language has no built-in translations.</summary>
    public int LanguageId;
    public DeviceLanguage LanguageName;
    public string LanguageCode = "en";
    /// <summary>Region; null, empty or "All" mean every region.</summary>
    public string? CountryCode;

    [JsonIgnore] internal bool overrideExternalTranslations;
    [JsonIgnore] internal LocalizationData? data;
    [JsonIgnore] internal Dictionary<string, string?>? translations;
    [JsonIgnore] private CultureInfo? cultureInfo;

    public Language() : this(DeviceLanguage.English) { }

    public Language(DeviceLanguage languageName)
    {
        LanguageName = languageName;
        LanguageId = LanguageHelper.GetLanguageId(languageName, null);
        LanguageCode = LanguageHelper.GetLanguageCode(languageName);
        CountryCode = null;
    }

    /// <summary>A language for one region, with the id of that locale.</summary>
    public Language(DeviceLanguage languageName, string? countryCode) : this(languageName)
    {
        CountryCode = countryCode;
        LanguageId = LanguageHelper.GetLanguageId(languageName, countryCode);
    }

    public string GetLocale() => LanguageHelper.GetLocale(LanguageCode, CountryCode);

    public string GetFileName() => LanguageHelper.IsAllCountries(CountryCode) || string.IsNullOrEmpty(CountryCode)
        ? LanguageName.ToString()
        : LanguageName + CountryCode;

    /// <summary>The language's specific culture; the invariant culture when the platform does not know the locale.</summary>
    [JsonIgnore]
    public CultureInfo CultureInfo
    {
        get
        {
            if (cultureInfo != null) return cultureInfo;
            try { cultureInfo = CultureInfo.CreateSpecificCulture(GetLocale()); }
            catch (CultureNotFoundException)
            {
                Log.Warning("Language - CultureInfo no culture for the locale {0}", GetLocale());
                cultureInfo = CultureInfo.InvariantCulture;
            }
            return cultureInfo;
        }
    }

    public virtual void OnLoadingComplete(object? data)
    {
        if (data is not string text) return;
        AddTranslations(text, overrideExternalTranslations);
        var manager = LocalizationManager.Instance;
        if (manager.GetCurrentLanguage()?.LanguageId == LanguageId) manager.DispatchLanguageChanged();
    }

    public virtual void OnLoadingError(string error) =>
        Log.Warning("Language - OnLoadingError() name={0} error={1}", GetLocale(), error);

    public virtual LocalizationData GetData() => data ??= LocalizationData.GetAsset();

    public virtual void LoadExternalFile(string url, bool overrideValues)
    {
        overrideExternalTranslations = overrideValues;
        FileManager.LoadText(url, this, (int)(LocalizationManager.Instance.Config?.ExternalFilesCacheTime ?? CacheLifeTime.Week));
    }

    public string? GetTranslation(string key) =>
        key != null && GetTranslations().TryGetValue(key, out var value) ? value : null;

    public Dictionary<string, string?> GetTranslations()
    {
        if (translations != null) return translations;
        translations = GetData().GetTranslations(this);
        if (LocalizationManager.Instance.Config?.LoadBuiltInTextFiles == true) LoadTextFile(false);
        return translations;
    }

    /// <summary>Keeps an existing text unless <paramref name="overrideValue"/>; otherwise sets or adds it.</summary>
    public void SetTranslation(string key, string? value, bool overrideValue)
    {
        if (string.IsNullOrEmpty(key)) return;
        var map = GetTranslations();
        if (!overrideValue && map.TryGetValue(key, out var existing) && existing != null) return;
        map[key] = value;
    }

    /// <summary>Merges a JSON object of key to text. Anything else (malformed, not an object, a value that is not
    /// a string) is refused whole with a warning, so a bad file never leaves half its texts merged.</summary>
    public bool AddTranslations(string? jsonValues, bool overrideValues)
    {
        if (string.IsNullOrEmpty(jsonValues)) return false;
        var parsed = ParseTranslations(jsonValues, out var error);
        if (parsed == null)
        {
            Log.Warning("Language - AddTranslations() name={0} refused: {1}", GetLocale(), error);
            return false;
        }
        AddTranslations(parsed, overrideValues);
        return true;
    }

    public void AddTranslations(IReadOnlyDictionary<string, string?>? values, bool overrideValues)
    {
        if (values == null) return;
        foreach (var (key, value) in values) SetTranslation(key, value, overrideValues);
    }

    public void RemoveTranslation(string key) => GetTranslations().Remove(key);

    public void RenameKey(string oldKey, string newKey)
    {
        var map = GetTranslations();
        if (string.IsNullOrEmpty(newKey) || !map.Remove(oldKey, out var value)) return;
        map[newKey] = value;
    }

    /// <summary>Merges the shipped text "Localization/{file name}" when there is one.</summary>
    public void LoadTextFile(bool overrideValues)
    {
        var text = Resources.LoadText("Localization/" + GetFileName());
        if (text != null) AddTranslations(text, overrideValues);
    }

    public void Unload() => translations = null;

    public void Reset()
    {
        data = null;
        translations = null;
    }

    public override string ToString() => GetLocale();

    internal static Dictionary<string, string?>? ParseTranslations(string json, out string error)
    {
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            if (doc.RootElement.ValueKind != JsonValueKind.Object) { error = "not a JSON object"; return null; }
            var map = new Dictionary<string, string?>(StringComparer.Ordinal);
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (p.Value.ValueKind == JsonValueKind.String) map[p.Name] = p.Value.GetString();
                else if (p.Value.ValueKind == JsonValueKind.Null) continue; // no text to merge
                else { error = "the value of " + p.Name + " is not a text"; return null; }
            }
            error = "";
            return map;
        }
        catch (JsonException e)
        {
            error = e.Message;
            return null;
        }
    }
}
