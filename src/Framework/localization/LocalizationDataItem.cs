namespace Talvoro.Localization;

/// <summary>A text key and its texts, one per language id.</summary>
public sealed class LocalizationDataItem
{
    public string Key = "";
    public List<TranslationData> Translations = new();

    public LocalizationDataItem() { }
    public LocalizationDataItem(string key) { Key = key; }

    /// <summary>The text of the first entry with that id, or null.</summary>
    public string? GetTranslation(int languageId)
    {
        if (Translations == null) return null;
        foreach (var t in Translations)
            if (t != null && t.Lang == languageId) return t.Value;
        return null;
    }

    public void SetTranslation(int languageId, string? value)
    {
        Translations ??= new List<TranslationData>();
        foreach (var t in Translations)
        {
            if (t != null && t.Lang == languageId) { t.Value = value; return; }
        }
        Translations.Add(new TranslationData(languageId, value));
    }
}
