/*
 * Tests whether a numbered placement name covers a given index. Each public method runs one
 * generated pattern, compares the captured prefix exactly, case included, and then checks the
 * index against the captured digits. A null name is treated as empty text, which none of the
 * patterns match.
 */
using System.Globalization;
using System.Text.RegularExpressions;

namespace Talvoro.Ads;

/// <summary>Matchers of numbered placement names: prefix[3], prefix[2-4], prefix[5+].</summary>
public static partial class AdUtils
{
    [GeneratedRegex(@"(\w*)\[(\d*)\]")]
    private static partial Regex SingleValue();

    [GeneratedRegex(@"(\w*)\[(\d*)-(\d*)\]")]
    private static partial Regex Range();

    [GeneratedRegex(@"(\w*)\[(\d*)\+\]")]
    private static partial Regex LowerBound();

    public static bool MatchSingleValuePlacementName(int index, string prefix, string placementName)
    {
        // The digits are compared as text, so index 3 matches "level[3]" but not "level[03]".
        var m = SingleValue().Match(placementName ?? "");
        return m.Success && m.Groups[1].Value == prefix
            && m.Groups[2].Value == index.ToString(CultureInfo.InvariantCulture);
    }

    // A bound that is empty or too large to read never matches.
    public static bool MatchRangePlacementName(int index, string prefix, string placementName)
    {
        // Both ends are included and read as numbers: "level[02-4]" covers 2, 3 and 4.
        var m = Range().Match(placementName ?? "");
        return m.Success && m.Groups[1].Value == prefix
            && TryRead(m.Groups[2].Value, out var lower) && TryRead(m.Groups[3].Value, out var upper)
            && lower <= index && index <= upper;
    }

    public static bool MatchLowerBoundPlacementName(int index, string prefix, string placementName)
    {
        var m = LowerBound().Match(placementName ?? "");
        return m.Success && m.Groups[1].Value == prefix
            && TryRead(m.Groups[2].Value, out var lower) && index >= lower;
    }

    /// <summary>
    /// NumberStyles.None accepts bare digits only, so empty text or a number above int.MaxValue
    /// gives false instead of an exception.
    /// </summary>
    private static bool TryRead(string digits, out int value) =>
        int.TryParse(digits, NumberStyles.None, CultureInfo.InvariantCulture, out value);
}
