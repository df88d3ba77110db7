/*
 * Setters store the new value and raise needToUpdateText, and Update then rebuilds the text once
 * per frame at most, however many changes came before. OnEnable rebuilds at once and subscribes to
 * language changes, which only raise the same flag. UpdateText takes the string from
 * GetLocalizedText, which translates, formats and cases it without touching the widget. Code that
 * writes the public fields directly leaves the flag alone, so it must call UpdateText itself for
 * the change to show.
 */
using Talvoro.Platform;
using Talvoro.Platform.Ui;

namespace Talvoro.Localization;

/// <summary>
/// Puts the localized text of a key (or of its plural key, for counts of 2 or more) on the text widget of its object,
/// with format parameters, and refreshes it at the next frame after a language change while enabled.
/// </summary>
public class LocalizeText : Behaviour
{
    public string? Key;
    public string? PluralKey;
    public List<LocalizeParameter> Parameters = new();
    public bool ToUpper;
    public bool FirstCharToUpper;
    public bool VerboseLogging;

    private Text? text;
    protected bool needToUpdateText = true;

    public bool NeedsUpdate => needToUpdateText;

    protected override void Awake()
    {
        text = GetComponent<Text>();
        needToUpdateText = true;
    }

    protected override void OnEnable()
    {
        LocalizationManager.Instance.OnLanguageChanged += OnLanguageChanged;
        // Language changes raised while this was disabled went unheard, so the text is rebuilt
        // here without waiting for the flag.
        UpdateText();
    }

    protected override void OnDisable() => LocalizationManager.Instance.OnLanguageChanged -= OnLanguageChanged;

    protected override void Update()
    {
        if (needToUpdateText) UpdateText();
    }

    private void OnLanguageChanged()
    {
        needToUpdateText = true;
        LogVerbose("LocalizeText - OnLanguageChanged() lang=" + LocalizationManager.Instance.GetCurrentLanguage()?.LanguageCode);
    }

    public void SetKey(string? key)
    {
        // An unchanged key leaves the flag down, so repeated calls with the same key cause no
        // rebuild.
        if (key == Key) return;
        Key = key;
        needToUpdateText = true;
        LogVerbose("LocalizeText - SetKey() " + key);
    }

    public void SetPluralKey(string? pluralKey)
    {
        if (pluralKey == PluralKey) return;
        PluralKey = pluralKey;
        needToUpdateText = true;
        LogVerbose("LocalizeText - SetPluralKey() " + pluralKey);
    }

    public void SetKey(string? key, string? pluralKey)
    {
        if (key == Key && pluralKey == PluralKey) return;
        Key = key;
        PluralKey = pluralKey;
        needToUpdateText = true;
        LogVerbose("LocalizeText - SetKey() " + key + " plural=" + pluralKey);
    }

    public string? GetKey() => Key;
    public string? GetPluralKey() => PluralKey;

    public void SetParameters(List<LocalizeParameter>? parameters)
    {
        Parameters = parameters ?? new List<LocalizeParameter>();
        needToUpdateText = true;
    }

    /// <summary>Replaces the parameters at the given indexes (appending past the end) with plain texts.</summary>
    public void SetParameters(IReadOnlyList<string?>? values)
    {
        if (values == null) return;
        Parameters ??= new List<LocalizeParameter>();
        for (var i = 0; i < values.Count; i++)
        {
            // The new parameter has Localize off, even where the replaced one had it on. With
            // three parameters and two values, indexes 0 and 1 are replaced and index 2 stays.
            var p = new LocalizeParameter(values[i]);
            if (i < Parameters.Count) Parameters[i] = p; else Parameters.Add(p);
        }
        needToUpdateText = true;
    }

    public void SetParameter(int index, string? value, bool localize = false)
    {
        // An index outside the list is ignored; unlike the list overload, this one never appends.
        if (Parameters == null || index < 0 || index >= Parameters.Count) return;
        Parameters[index] = new LocalizeParameter(value, localize);
        needToUpdateText = true;
    }

    /// <summary>
    /// Numbers and dates become text here, in the culture of the moment of the call; a later
    /// language change does not format them again. Null becomes an empty text.
    /// </summary>
    public void SetParameter(int index, object? value, bool localize = false) =>
        SetParameter(index, value is IFormattable f ? f.ToString(null, LocalizationManager.Instance.GetCultureInfo()) : value?.ToString() ?? "", localize);

    public LocalizeParameter? GetParameter(int index) =>
        Parameters == null || index < 0 || index >= Parameters.Count ? null : Parameters[index];

    public IReadOnlyList<LocalizeParameter> GetParameters() => Parameters ?? new List<LocalizeParameter>();

    public int CountParameters() => Parameters?.Count ?? 0;

    public void CopyValues(LocalizeText other)
    {
        SetKey(other.Key);
        SetPluralKey(other.PluralKey);
        // The list itself is taken over, not copied, so both components then read the same
        // parameters.
        Parameters = other.Parameters;
        needToUpdateText = true;
    }

    public string GetLocalizedText()
    {
        var manager = LocalizationManager.Instance;
        var language = manager.GetCurrentLanguage();
        // Each parameter's text form counts, both for choosing the plural key and for formatting.
        var args = (Parameters ?? new List<LocalizeParameter>()).Select(p => (object?)p?.ToString()).ToArray();
        // A null parameter keeps its slot as a null argument, so the ones after it keep their
        // indexes.
        var result = manager.Localize(Key ?? "", PluralKey, language, args);
        // Casing follows the language's culture, since Turkish, for one, turns "i" into a dotted
        // capital.
        if (ToUpper) result = result.ToUpper(language?.CultureInfo ?? System.Globalization.CultureInfo.InvariantCulture);
        if (FirstCharToUpper) result = result.FirstCharToUpper();
        return result;
    }

    /// <summary>
    /// Reads what the widget holds now, which can lag behind the key until the next UpdateText.
    /// </summary>
    public string GetRawText() => text?.Content ?? "";

    public void UpdateText()
    {
        var result = GetLocalizedText();
        if (text != null) text.Content = result;
        // Lowered only after the text was built, so if that throws, the next Update tries again.
        needToUpdateText = false;
        LogVerbose("LocalizeText - UpdateText() key=" + Key + " lang=" + LocalizationManager.Instance.GetCurrentLanguage()?.LanguageCode + " text=" + result);
    }

    private void LogVerbose(string line)
    {
        if (VerboseLogging && LocalizationManager.Instance.Config?.VerboseLogging == true) Log.Info(line + " (" + this + ")");
    }
}
