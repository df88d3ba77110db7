using System.Text.Json;
using Talvoro.Cache;
using Talvoro.Platform;

namespace Talvoro.Localization;

/// <summary>The configured languages and how texts are remembered, downloaded and defaulted.
/// Loaded from the resource "Localization/LocalizationConfig".</summary>
public sealed class LocalizationConfig
{
    /// <summary>In order; the first is the last fallback.</summary>
    public List<Language> Languages = new();
    public DeviceLanguage EditorLanguage = DeviceLanguage.Unknown;
    public string? EditorCountry;
    /// <summary>Cache namespace of the remembered language; blank turns remembering off.</summary>
    public string LanguageCacheNamespace = "default";
    public string LanguageCacheKey = "localize_language";
    public string ResourcesFolder = "Resources";
    /// <summary>Download address of a language file: "{0}" is the file name, "{1}" the version.</summary>
    public string ExternalFilesUrl = "";
    public int ExternalFilesVersion;
    /// <summary>How long a downloaded file stays in the file cache.</summary>
    public CacheLifeTime ExternalFilesCacheTime = CacheLifeTime.Week;
    public LocalizeDefaultBehaviour DefaultBehaviour = LocalizeDefaultBehaviour.UseLocalizeKey;
    public string CustomDefaultString = "<missing translation>";
    public bool VerboseLogging = true;
    public bool DebugTextsInEditor;
    /// <summary>Also merge each language's shipped "Localization/{file name}" text when its translations are built
    /// (the built-in data wins where both have a key).</summary>
    public bool LoadBuiltInTextFiles;

    /// <summary>The configuration asset at <paramref name="path"/>, or null when there is none or it is malformed (logged).</summary>
    public static LocalizationConfig? Load(string path)
    {
        var text = Resources.LoadText(path);
        if (text == null) return null;
        try
        {
            var config = JsonSerializer.Deserialize(text, LocalizationJson.Config);
            if (config == null) return null;
            config.Languages ??= new List<Language>();
            config.Languages.RemoveAll(l => l == null);
            config.OnEnable();
            return config;
        }
        catch (JsonException e)
        {
            Log.Warning("LocalizationConfig - Load() the configuration {0} is not valid: {1}", path, e.Message);
            return null;
        }
    }

    public static LocalizationConfig CreateDefault()
    {
        var config = new LocalizationConfig();
        config.Languages.Add(new Language(DeviceLanguage.English));
        config.OnEnable();
        return config;
    }

    public string ToJson() => JsonSerializer.Serialize(this, LocalizationJson.Config);

    private void OnEnable()
    {
        if (EditorLanguage == DeviceLanguage.Unknown) EditorLanguage = LocalizationManager.DeviceLanguageFromCulture();
        if (string.IsNullOrEmpty(EditorCountry)) EditorCountry = LocalizationManager.DeviceCountryFromCulture();
    }
}
