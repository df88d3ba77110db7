using System.Globalization;
using Talvoro.Cache;
using Talvoro.Platform;

namespace Talvoro.Localization;

/// <summary>
/// Turns a text key into the text of the current language: chooses the start language (the player's last choice,
/// else the device's), remembers the player's choice, falls back to the same language for all regions and then to
/// the first configured language, formats parameters, picks singular or plural keys, and announces changes.
/// Main thread only.
/// </summary>
public class LocalizationManager
{
    internal static string configPath = "Localization/LocalizationConfig";
    private static LocalizationManager? instance;

    protected List<Language> languages = new();
    protected Language? currentLanguage;
    protected int loadedFilesVersion;

    public static LocalizationManager Instance => instance ?? new LocalizationManager();

    protected LocalizationManager()
    {
        loadedFilesVersion = -1;
        // Known before the start language is announced: a listener that localizes a text then reaches this
        // manager instead of building another one (which would announce again, without end).
        instance ??= this;
        // A new manager takes the asset as it is on disk (read again only if its file changed); Reset reads it anew.
        Load();
    }

    /// <summary>The configuration in use.</summary>
    public LocalizationConfig? Config { get; set; }

    /// <summary>The current language changed or gained translations.</summary>
    public event Action? OnLanguageChanged;

    /// <summary>Raised after <see cref="OnLanguageChanged"/> with the current language's name.</summary>
    public static event Action<DeviceLanguage>? OnSystemLanguageChanged;

    /// <summary>Forgets the singleton so the next use builds a fresh one (a restart of the app, as far as texts go).</summary>
    internal static void DropInstance() => instance = null;

    internal static void ClearStaticListeners() => OnSystemLanguageChanged = null;

    public void Reset()
    {
        LocalizationData.UnloadAsset();
        Load();
    }

    private void Load()
    {
        Config = null;
        currentLanguage = null;
        LoadConfig();
        SetDefaultLanguage();
    }

    public void Refresh() => Reset();

    protected virtual void LoadConfig()
    {
        if (Config == null && !string.IsNullOrEmpty(configPath)) Config = LocalizationConfig.Load(configPath);
        Config ??= LocalizationConfig.CreateDefault();
        languages = new List<Language>();
        foreach (var language in Config.Languages) AddLanguage(language);
    }

    private void SetDefaultLanguage()
    {
        if (languages.Count > 0 && Config != null && !string.IsNullOrWhiteSpace(Config.LanguageCacheNamespace))
        {
            var remembered = ReadRememberedLanguage(Config.LanguageCacheNamespace, Config.LanguageCacheKey);
            if (remembered != null && int.TryParse(remembered, NumberStyles.None, CultureInfo.InvariantCulture, out var id)
                && SetCurrentLanguage(languages.FirstOrDefault(l => l.LanguageId == id)))
                return;
        }
        SetCurrentLanguage(GetDefaultLanguage());
    }

    public void AddLanguage(Language language)
    {
        if (language == null || languages.Any(l => l.LanguageId == language.LanguageId)) return;
        languages.Add(language);
        language.Reset();
    }

    public void RemoveLanguage(int languageId)
    {
        var language = languages.FirstOrDefault(l => l.LanguageId == languageId);
        if (language != null) RemoveLanguage(language);
    }

    public void RemoveLanguage(Language language)
    {
        if (language == null || !languages.Remove(language)) return;
        language.Unload();
        if (ReferenceEquals(language, currentLanguage))
        {
            currentLanguage = null;
            SetDefaultLanguage();
        }
    }

    /// <summary>
    /// The player's choice: makes the language current and remembers it for the next starts (also when it was already
    /// the current one, so it stops following the system's language).
    /// </summary>
    public bool SetCurrentLanguage(int languageId)
    {
        var language = languages.FirstOrDefault(l => l.LanguageId == languageId);
        if (language == null) return false;
        if (Config != null && !string.IsNullOrWhiteSpace(Config.LanguageCacheNamespace))
            RememberLanguage(Config.LanguageCacheNamespace, Config.LanguageCacheKey, language.LanguageId.ToString(CultureInfo.InvariantCulture));
        return SetCurrentLanguage(language);
    }

    /// <summary>Makes the language current without remembering it: the start language follows the system until the player picks one.</summary>
    protected bool SetCurrentLanguage(Language? language)
    {
        if (language == null || ReferenceEquals(language, currentLanguage)) return false;
        if (Config?.VerboseLogging == true) Log.Info("LocalizationManager - SetCurrentLanguage() name={0}", language.GetLocale());
        currentLanguage = language;
        DispatchLanguageChanged();
        return true;
    }

    public Language? GetCurrentLanguage() => currentLanguage;

    /// <summary>The device's language, else the first configured one.</summary>
    public Language? GetDefaultLanguage() => GetDeviceLanguage() ?? languages.FirstOrDefault();

    /// <summary>The first language of that name and exactly that region, else the first of that name, else null.</summary>
    public Language? GetLanguage(DeviceLanguage languageName, string? countryCode) =>
        languages.FirstOrDefault(l => l.LanguageName == languageName && string.Equals(l.CountryCode, countryCode, StringComparison.Ordinal))
        ?? languages.FirstOrDefault(l => l.LanguageName == languageName);

    public IReadOnlyList<Language> GetLanguages() => languages;

    public virtual Language? GetDeviceLanguage() => GetLanguage(GetDeviceLanguageName(), GetDeviceCountryCode());
    public virtual string GetDeviceLocale() => LanguageHelper.GetLocale(GetDeviceLanguageName(), GetDeviceCountryCode());
    public virtual string GetDeviceCountryCode() => DeviceCountryFromCulture();
    public virtual DeviceLanguage GetDeviceLanguageName() => DeviceLanguageFromCulture();

    // On the desktop the OS user-interface culture plays the part of the phone's language setting.
    internal static DeviceLanguage DeviceLanguageFromCulture() => LanguageHelper.GetDeviceLanguage(CultureInfo.CurrentUICulture);
    internal static string DeviceCountryFromCulture() => LanguageHelper.GetDeviceCountryCode(CultureInfo.CurrentUICulture);

    public string Localize(string key, params object?[]? parameters) => Localize(key, currentLanguage, parameters);

    public string Localize(string key, string? pluralKey, params object?[]? parameters) => Localize(key, pluralKey, currentLanguage, parameters);

    public string Localize(string key, string? pluralKey, Language? targetLanguage, params object?[]? parameters) =>
        Localize(ChooseKey(key, pluralKey, parameters), targetLanguage, parameters);

    public string Localize(string? key, Language? targetLanguage, params object?[]? parameters)
    {
        if (targetLanguage == null || string.IsNullOrEmpty(key)) return DefaultValue(key);
        var text = targetLanguage.GetTranslation(key);
        if (text == null)
        {
            if (languages.Count > 0 && !LanguageHelper.IsAllCountries(targetLanguage.CountryCode))
            {
                var sameLanguage = GetLanguage(targetLanguage.LanguageName, null);
                if (sameLanguage != null && !ReferenceEquals(sameLanguage, targetLanguage)) text = sameLanguage.GetTranslation(key);
            }
            if (text == null && languages.Count > 0 && !ReferenceEquals(languages[0], targetLanguage)) text = languages[0].GetTranslation(key);
            if (text == null) return DefaultValue(key);
        }
        if (parameters == null || parameters.Length == 0) return text;
        try
        {
            return string.Format(targetLanguage.CultureInfo, text, parameters);
        }
        catch (FormatException e)
        {
            Log.Error("LocalizationManager - Localize() key={0} text={1} error={2}", key, text, e.Message);
            return text;
        }
    }

    /// <summary>The plural key when the first whole-number parameter is 2 or more; otherwise the key.</summary>
    internal static string ChooseKey(string key, string? pluralKey, object?[]? parameters)
    {
        if (string.IsNullOrEmpty(pluralKey) || parameters == null) return key;
        foreach (var p in parameters)
        {
            var text = p?.ToString();
            if (text == null || !int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var count)) continue;
            return count >= 2 ? pluralKey : key;
        }
        return key;
    }

    private string DefaultValue(string? key) => Config?.DefaultBehaviour switch
    {
        LocalizeDefaultBehaviour.CustomString => Config.CustomDefaultString,
        LocalizeDefaultBehaviour.EmptyString => "",
        _ => key ?? "",
    };

    /// <summary>Whether the language (the current one when none is given) has its own text for the key; no fallback.</summary>
    public bool HasLocalization(string? key, Language? targetLanguage = null)
    {
        if (string.IsNullOrEmpty(key)) return false;
        var language = targetLanguage ?? currentLanguage;
        return language != null && language.GetTranslation(key) != null;
    }

    public CultureInfo GetCultureInfo() => currentLanguage?.CultureInfo ?? CultureInfo.InvariantCulture;

    /// <summary>A culture whose region pays in that currency: the current one when it does, else the first specific one.</summary>
    public CultureInfo? GetCultureInfoFromCurrency(string currencyCode)
    {
        if (string.IsNullOrEmpty(currencyCode)) return null;
        var code = currencyCode.ToUpperInvariant();
        var current = GetCultureInfo();
        try
        {
            if (!string.IsNullOrEmpty(current.Name) && new RegionInfo(current.Name).ISOCurrencySymbol.ToUpperInvariant() == code) return current;
        }
        catch (ArgumentException)
        {
            Log.Warning("LocalizationManager - GetCultureInfoFromCurrency : Create RegionInfo throw an error on cultureInfo.LCID=" + current.LCID);
        }
        foreach (var culture in CultureInfo.GetCultures(CultureTypes.SpecificCultures))
        {
            try
            {
                if (new RegionInfo(culture.Name).ISOCurrencySymbol.ToUpperInvariant() == code) return culture;
            }
            catch (ArgumentException) { /* a culture without a region says nothing about currencies */ }
        }
        return null;
    }

    /// <summary>Downloads each language's file from the configured address (once per files version) and merges it.</summary>
    public void LoadExternalFiles(bool overrideValues)
    {
        if (Config == null || Config.ExternalFilesVersion == loadedFilesVersion || string.IsNullOrWhiteSpace(Config.ExternalFilesUrl)
            || !Config.ExternalFilesUrl.StartsWith("http", StringComparison.Ordinal))
            return;
        foreach (var language in languages.ToArray())
        {
            string address;
            try { address = string.Format(CultureInfo.InvariantCulture, Config.ExternalFilesUrl, language.GetFileName(), Config.ExternalFilesVersion); }
            catch (FormatException e)
            {
                Log.Error("LocalizationManager - LoadExternalFiles() bad address format {0}: {1}", Config.ExternalFilesUrl, e.Message);
                return;
            }
            language.LoadExternalFile(address, overrideValues);
        }
        loadedFilesVersion = Config.ExternalFilesVersion;
    }

    /// <summary>Raises <see cref="OnLanguageChanged"/>, then <see cref="OnSystemLanguageChanged"/>; a failing
    /// listener is logged and the others still hear the change.</summary>
    public void DispatchLanguageChanged()
    {
        if (OnLanguageChanged != null)
            foreach (Action listener in OnLanguageChanged.GetInvocationList())
                Call(() => listener(), "OnLanguageChanged");
        var name = currentLanguage?.LanguageName ?? DeviceLanguage.Unknown;
        if (OnSystemLanguageChanged != null)
            foreach (Action<DeviceLanguage> listener in OnSystemLanguageChanged.GetInvocationList())
                Call(() => listener(name), "OnSystemLanguageChanged");
    }

    private static void Call(Action action, string what)
    {
        try { action(); }
        catch (Exception e) { Log.Error("LocalizationManager - DispatchLanguageChanged() a " + what + " listener failed: " + e.Message, e); }
    }

    protected virtual string? ReadRememberedLanguage(string cacheNamespace, string key) =>
        CacheManager.GetCache(cacheNamespace, true).GetData(key, CacheGetMode.Default);

    // Written at once, as every option is: a pick must outlive a kill that comes before the next scene load.
    protected virtual void RememberLanguage(string cacheNamespace, string key, string languageId)
    {
        var cache = CacheManager.GetCache(cacheNamespace, true);
        cache.SetData(key, languageId, (int)CacheLifeTime.Infinite, CacheContentType.Text);
        cache.Flush();
    }
}
