namespace Talvoro.Localization;

/// <summary>Localizing from a key, as screens and popups do it.</summary>
public static class LocalizationExtension
{
    public static string Localize(this string key, params object?[]? parameters) =>
        LocalizationManager.Instance.Localize(key, LocalizationManager.Instance.GetCurrentLanguage(), parameters);

    /// <summary>The default when the current language has no text of its own for the key (or only white space).</summary>
    public static string LocalizeOrDefault(this string key, string defaultValue, params object?[]? parameters)
    {
        var manager = LocalizationManager.Instance;
        if (!manager.HasLocalization(key)) return defaultValue;
        var text = manager.Localize(key, manager.GetCurrentLanguage(), parameters);
        return string.IsNullOrWhiteSpace(text) ? defaultValue : text;
    }

    public static string FirstCharToUpper(this string? input) =>
        string.IsNullOrEmpty(input) ? "" : char.ToUpperInvariant(input[0]) + input[1..];
}
