using System.Globalization;
using Talvoro.Platform;

namespace Quorrin;

/// <summary>
/// Version numbers of two to four dot-separated integers (major, minor, build, revision), compared
/// component by component; a missing component counts lower than any present one, so 1.2 &lt; 1.2.0.
/// </summary>
public static class AppVersion
{
    public static bool TryParse(string? text, out Version version)
    {
        version = new Version(0, 0);
        if (string.IsNullOrWhiteSpace(text)) return false;
        var parts = text.Trim().Split('.');
        if (parts.Length < 2 || parts.Length > 4) return false;
        var numbers = new int[parts.Length];
        for (var i = 0; i < parts.Length; i++)
            if (!int.TryParse(parts[i], NumberStyles.None, CultureInfo.InvariantCulture, out numbers[i])) return false;
        version = numbers.Length switch
        {
            2 => new Version(numbers[0], numbers[1]),
            3 => new Version(numbers[0], numbers[1], numbers[2]),
            _ => new Version(numbers[0], numbers[1], numbers[2], numbers[3]),
        };
        return true;
    }

    /// <summary>Negative when a is older than b, 0 when equal, positive when newer.</summary>
    public static int Compare(Version a, Version b) => a.CompareTo(b);

    /// <summary>
    /// Whether <paramref name="current"/> is at least <paramref name="minimum"/>. A minimum that is not a
    /// version never blocks the player (it is logged); an app version with a suffix ("1.4.0-beta") is read by its numbers.
    /// </summary>
    public static bool IsAtLeast(string current, string minimum)
    {
        if (!TryParse(minimum, out var min))
        {
            Log.Warning("AppVersion - IsAtLeast() the minimum version '" + minimum + "' is not a version number, ignored");
            return true;
        }
        if (!TryParse(NumericPart(current), out var cur))
        {
            Log.Warning("AppVersion - IsAtLeast() the app version '" + current + "' is not a version number, ignored");
            return true;
        }
        return Compare(cur, min) >= 0;
    }

    private static string NumericPart(string v)
    {
        var end = 0;
        while (end < v.Length && (char.IsAsciiDigit(v[end]) || v[end] == '.')) end++;
        return v[..end].TrimEnd('.');
    }
}
