using System.Globalization;
using System.Text;
using Talvoro.Localization;
using Talvoro.Platform;

namespace Quorrin;

/// <summary>The endless leaderboard: the best scores, the player's own row marked wherever it stands, numbers and dates
/// written the way the player's language writes them.</summary>
public class LeaderboardPopupView : BasePopupView
{
    /// <summary>The colour of the player's own row.</summary>
    public const string OwnRowColor = "#E0701A";

    public IReadOnlyList<LeaderboardEntry> Entries { get; private set; } = [];
    /// <summary>The line of the player's own row in the content, or -1 when the player is not on the board.</summary>
    public int OwnRow { get; private set; } = -1;

    public void SetEntries(IReadOnlyList<LeaderboardEntry> entries, string playerId)
    {
        Entries = entries;
        OwnRow = -1;
        var localization = LocalizationManager.Instance;
        if (entries.Count == 0) { SetContent(localization.Localize("text.leaderboard.empty")); return; }
        var culture = localization.GetCultureInfo();
        var sb = new StringBuilder();
        for (var i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            var line = Line(e, culture);
            if (!string.IsNullOrEmpty(playerId) && e.PlayerId == playerId)
            {
                OwnRow = i;
                line = "<color=" + OwnRowColor + "><b>" + line + "   \u25C0 " + Escape(localization.Localize("text.leaderboard.you")) + "</b></color>";
            }
            sb.Append(line).Append('\n');
        }
        SetContent(sb.ToString().TrimEnd('\n'));
    }

    /// <summary>One row: rank, score and day, in <paramref name="culture"/>'s digits, separators and month names.</summary>
    public static string Line(LeaderboardEntry e, CultureInfo culture) =>
        "#" + e.Rank.ToString("N0", culture) + "   " + e.Score.ToString("N0", culture)
        + "   " + Escape(e.DateUtc.ToLocalTime().ToString(culture.DateTimeFormat.MonthDayPattern, culture));

    // A name or a month never opens a tag of the rich text.
    private static string Escape(string s) => s.Replace("<", "\u2039", StringComparison.Ordinal).Replace(">", "\u203A", StringComparison.Ordinal);
}
