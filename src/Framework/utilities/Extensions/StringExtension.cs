using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.RegularExpressions;

namespace Talvoro.Utilities;

public static partial class StringExtension
{
    [GeneratedRegex("[^a-zA-Z0-9_.]+")]
    private static partial Regex SpecialCharacters();

    [GeneratedRegex("[^a-zA-Z0-9_]")]
    private static partial Regex NonAlphaNumeric();

    public static string? FirstLetterUpper(this string? s)
    {
        if (string.IsNullOrEmpty(s)) return s;
        if (s.Length == 1) return s.ToUpper(CultureInfo.CurrentCulture);
        return char.ToUpper(s[0], CultureInfo.CurrentCulture) + s[1..];
    }

    /// <summary>Keeps only ASCII letters, digits, "_" and ".".</summary>
    public static string RemoveSpecialCharacters(this string str) => SpecialCharacters().Replace(str, "");

    public static string Sha1Encode(this string value) => Convert.ToHexStringLower(SHA1.HashData(Encoding.UTF8.GetBytes(value)));

    public static string Sha256Encode(this string value) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(value)));

    /// <summary>Consecutive pieces of <paramref name="chunkSize"/> characters, the last one shorter; produced lazily.</summary>
    public static IEnumerable<string> Split(this string str, int chunkSize)
    {
        if (chunkSize < 1) yield break;
        for (var i = 0; i < str.Length; i += chunkSize)
            yield return str.Substring(i, Math.Min(chunkSize, str.Length - i));
    }

    /// <summary>
    /// A date or time-span format from a template whose format letters stand in braces: "{hh}h{mm}" gives
    /// "hh\hmm" — everything outside braces becomes a literal.
    /// </summary>
    public static string FormatAccoladeToDisplayTsOrDt(this string customFormat)
    {
        var sb = new StringBuilder(customFormat.Length * 2);
        var inside = false;
        foreach (var c in customFormat)
        {
            if (!inside && c == '{') { inside = true; continue; }
            if (inside && c == '}') { inside = false; continue; }
            if (!inside) sb.Append('\\');
            sb.Append(c);
        }
        return sb.ToString();
    }

    public static string? Truncate(this string? value, int maxLength)
    {
        if (string.IsNullOrEmpty(value) || value.Length <= maxLength) return value;
        return value[..Math.Max(0, maxLength)];
    }

    /// <summary>Diacritics off (if asked), spaces to "_" (if asked), then everything but ASCII letters, digits and "_" removed.</summary>
    public static string? ToAlphaNumeric(this string? word, bool shouldReplaceSpaceByUnderscore, bool removeDiacritics)
    {
        if (string.IsNullOrEmpty(word)) return word;
        if (removeDiacritics) word = RemoveDiacritics(word);
        if (shouldReplaceSpaceByUnderscore) word = word.Replace(' ', '_');
        return NonAlphaNumeric().Replace(word, "");
    }

    internal static string RemoveDiacritics(string text)
    {
        var decomposed = text.Normalize(NormalizationForm.FormD);
        var sb = new StringBuilder(decomposed.Length);
        foreach (var c in decomposed)
            if (CharUnicodeInfo.GetUnicodeCategory(c) != UnicodeCategory.NonSpacingMark) sb.Append(c);
        return sb.ToString().Normalize(NormalizationForm.FormC);
    }
}
