using System.Globalization;

namespace Talvoro.Platform;

/// <summary>
/// The words of the house ads in the player's language: the game hands in its translator (a text key and its values
/// to a text, or null for a key it has none for); without one, or for a key it lacks, the English text is used.
/// </summary>
public static class HouseAdText
{
    private static readonly WorldLocal<Func<string, object?[], string?>?> translate = new();

    /// <summary>This world's translator (each world has its own: a test's language stays its own).</summary>
    public static Func<string, object?[], string?>? Translate { get => translate.Value; set => translate.Value = value; }

    /// <summary>The text of <paramref name="key"/> ("text.ad." + key), else <paramref name="english"/> with its values.</summary>
    public static string Of(string key, string english, params object?[] values)
    {
        try
        {
            if (Translate?.Invoke("text.ad." + key, values) is { Length: > 0 } text) return text;
        }
        catch (Exception e) { Log.Warning("HouseAdText - Of() {0}: {1}", key, e.Message); }
        return string.Format(CultureInfo.InvariantCulture, english, values);
    }
}
