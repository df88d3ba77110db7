namespace Talvoro.Localization;

/// <summary>One language's text of a key: the language id and the text.</summary>
public sealed class TranslationData
{
    public int Lang;
    public string? Value;

    public TranslationData() { }
    public TranslationData(int lang, string? value) { Lang = lang; Value = value; }
}
