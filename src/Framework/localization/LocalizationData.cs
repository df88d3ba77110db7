using System.Text.Json;
using Talvoro.Platform;

namespace Talvoro.Localization;

/// <summary>
/// The built-in translations of every language: one item per text key, each with the texts per language id.
/// Loaded from the resource "Localization/LocalizationData".
/// </summary>
public sealed class LocalizationData
{
    public const string AssetPath = "Localization/LocalizationData";

    public List<LocalizationDataItem> Translations = new();

    /// <summary>
    /// The shipped data asset, read once and again only when its file changed (another file, time or length); an
    /// empty asset when there is none or it is unreadable.
    /// </summary>
    public static LocalizationData GetAsset()
    {
        var stamp = Stamp(Resources.Find(AssetPath));
        if (Volatile.Read(ref asset) is { } kept && kept.Stamp == stamp) return kept.Data;
        // The start reads it on a worker while the window opens; whoever asks first reads it, the other waits.
        lock (assetGate)
        {
            if (asset is { } again && again.Stamp == stamp) return again.Data;
            var text = Resources.LoadText(AssetPath);
            // Without it every text shows its key: a build that lost its content says so instead of looking fine.
            if (text == null) Log.Error("LocalizationData - GetAsset() no {0} among the resources: the texts show their keys", AssetPath);
            var data = text == null ? new LocalizationData() : Parse(text) ?? new LocalizationData();
            Volatile.Write(ref asset, new Loaded(data, stamp));
            return data;
        }
    }

    private sealed record Loaded(LocalizationData Data, FileStamp Stamp);

    /// <summary>Which file was read, as it was then: equal stamps mean the same file unchanged.</summary>
    private readonly record struct FileStamp(string? File, DateTime Time, long Length);

    private static Loaded? asset;
    private static readonly object assetGate = new();

    private static FileStamp Stamp(string? file)
    {
        if (file == null) return new FileStamp(null, default, -1);
        try { var info = new FileInfo(file); return info.Exists ? new FileStamp(file, info.LastWriteTimeUtc, info.Length) : new FileStamp(file, default, -1); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return new FileStamp(file, default, -1); }
    }

    /// <summary>Drops the loaded asset so the next use reads it again.</summary>
    public static void UnloadAsset() { lock (assetGate) asset = null; }

    /// <summary>Reads the asset's JSON form; null (with a warning) when it is malformed.</summary>
    public static LocalizationData? Parse(string json)
    {
        try
        {
            var data = JsonSerializer.Deserialize(json, LocalizationJson.Data);
            if (data == null) return null;
            data.Translations ??= new List<LocalizationDataItem>();
            data.Translations.RemoveAll(i => i == null || string.IsNullOrEmpty(i.Key));
            return data;
        }
        catch (JsonException e)
        {
            Log.Warning("LocalizationData - Parse() the data is not valid: {0}", e.Message);
            return null;
        }
    }

    public string ToJson() => JsonSerializer.Serialize(this, LocalizationJson.Data);

    /// <summary>The first item with exactly that key, or null.</summary>
    public LocalizationDataItem? GetItem(string key)
    {
        foreach (var item in Translations)
            if (string.Equals(item.Key, key, StringComparison.Ordinal)) return item;
        return null;
    }

    public string? GetTranslation(Language language, string key) => GetItem(key)?.GetTranslation(language.LanguageId);

    /// <summary>Key to text for one language, the first item of each key counting; texts may be null.</summary>
    public Dictionary<string, string?> GetTranslations(Language language)
    {
        var map = new Dictionary<string, string?>(StringComparer.Ordinal);
        if (language.LanguageId == 0) return map;
        foreach (var item in Translations)
            map.TryAdd(item.Key, item.GetTranslation(language.LanguageId));
        return map;
    }

    public void SetTranslation(Language language, string key, string? value)
    {
        var item = GetItem(key);
        if (item == null) { item = new LocalizationDataItem(key); Translations.Add(item); }
        item.SetTranslation(language.LanguageId, value);
    }

    public void RemoveTranslation(string key) => Translations.RemoveAll(i => string.Equals(i.Key, key, StringComparison.Ordinal));

    public void RenameKey(string oldKey, string newKey)
    {
        if (string.IsNullOrEmpty(newKey) || GetItem(newKey) != null) return;
        var item = GetItem(oldKey);
        if (item != null) item.Key = newKey;
    }
}
