using System.Globalization;
using System.Text;
using Talvoro.Localization;
using Talvoro.Platform;

namespace Quorrin;

/// <summary>
/// The endless leaderboard: the best scores with the players' names, the player's own row marked wherever it stands;
/// when the player is below the lines shown, their own rank comes last after a gap. Numbers and dates are written the
/// way the player's language writes them.
/// </summary>
public class LeaderboardPopupView : BasePopupView
{
    /// <summary>The colour of the player's own row.</summary>
    public const string OwnRowColor = "#E0701A";

    public IReadOnlyList<LeaderboardEntry> Entries { get; private set; } = [];
    /// <summary>The index in <see cref="Entries"/> of the player's own row, or -1 when the player is not on the board.</summary>
    public int OwnRow { get; private set; } = -1;

    public void SetEntries(IReadOnlyList<LeaderboardEntry> entries, string playerId)
    {
        Entries = entries;
        OwnRow = -1;
        var localization = LocalizationManager.Instance;
        if (entries.Count == 0) { SetContent(localization.Localize("text.leaderboard.empty")); return; }
        var culture = localization.GetCultureInfo();
        var sb = new StringBuilder();
        var previousRank = 0;
        for (var i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            if (previousRank > 0 && e.Rank > previousRank + 1) sb.Append("...\n");
            previousRank = e.Rank;
            var line = Line(e, culture);
            if (e.PlayerId.Length > 0 && e.PlayerId == playerId)
            {
                OwnRow = i;
                line = "<color=" + OwnRowColor + "><b>" + line + "   \u25C0 " + Plain(localization.Localize("text.leaderboard.you")) + "</b></color>";
            }
            sb.Append(line).Append('\n');
        }
        SetContent(sb.ToString().TrimEnd('\n'));
    }

    /// <summary>One row: rank, name, score and day, in <paramref name="culture"/>'s digits, separators and month names.</summary>
    public static string Line(LeaderboardEntry e, CultureInfo culture)
    {
        var name = string.IsNullOrWhiteSpace(e.PlayerName) ? "" : "   " + Plain(e.PlayerName);
        return "#" + e.Rank.ToString("N0", culture) + name + "   " + e.Score.ToString("N0", culture)
            + "   " + Plain(e.DateUtc.ToLocalTime().ToString(ShortMonthDay(culture), culture));
    }

    /// <summary>The language's day-and-month pattern with the month's short name, so a row fits on one line.</summary>
    public static string ShortMonthDay(CultureInfo culture)
    {
        var pattern = culture.DateTimeFormat.MonthDayPattern;
        return pattern.Contains("MMMM", StringComparison.Ordinal) ? pattern.Replace("MMMM", "MMM", StringComparison.Ordinal) : pattern;
    }

    /// <summary>A name comes from other players: no markup of theirs is drawn.</summary>
    private static string Plain(string name) => name.Replace("<", "\u2039", StringComparison.Ordinal).Replace(">", "\u203A", StringComparison.Ordinal);
}
