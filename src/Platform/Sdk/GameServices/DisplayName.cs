using System.Globalization;

namespace Talvoro.Platform;

/// <summary>
/// The length of a display name as the game's server keeps it; the server refuses longer names and the game cuts
/// any longer name it is sent, so no answer can make a row of the leaderboard unbounded.
/// </summary>
public static class DisplayName
{
    /// <summary>At most this many letters (text elements, so an accented or composed letter counts once).</summary>
    public const int MaxLength = 16;
    /// <summary>At most this many UTF-16 units, whatever the letters are made of.</summary>
    public const int MaxChars = MaxLength * 2;

    /// <summary>
    /// <paramref name="name"/> cut to <see cref="MaxLength"/> letters and <see cref="MaxChars"/> units, never inside a
    /// letter; the work is bounded by the limit, not by the name's length.
    /// </summary>
    public static string Cut(string? name)
    {
        if (string.IsNullOrEmpty(name)) return "";
        // Only a bounded head is ever looked at: a letter may carry any number of marks.
        var head = name.Length > MaxChars + 1 ? name[..(MaxChars + 1)] : name;
        var end = 0;
        for (var letters = 0; letters < MaxLength && end < head.Length; letters++)
        {
            var next = StringInfo.GetNextTextElementLength(head, end);
            if (end + next > MaxChars) break;
            end += next;
        }
        return end == name.Length ? name : name[..end];
    }
}
