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
    /// <summary>The rows the card holds: the top ten and the player's own place below them.</summary>
    public const int MaxRows = 11;

    public IReadOnlyList<LeaderboardEntry> Entries { get; private set; } = [];
    /// <summary>The index in <see cref="Entries"/> of the player's own row, or -1 when the player is not on the board.</summary>
    public int OwnRow { get; private set; } = -1;

    public void SetEntries(IReadOnlyList<LeaderboardEntry> entries, string playerId)
    {
        entries = Shown(entries, playerId);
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

    /// <summary>
    /// Today's board and the all-time (or this season's) board, one above the other: each its first rows and the
    /// player's rank on it, or that the player has no score there yet.
    /// </summary>
    public void SetBoards(Quorrin.Online.ServerGameServices.Board today, Quorrin.Online.ServerGameServices.Board all, string playerId)
    {
        var localization = LocalizationManager.Instance;
        var culture = localization.GetCultureInfo();
        Entries = [.. today.Top, .. all.Top];
        OwnRow = -1;
        var sb = new StringBuilder();
        void Section(string titleKey, Quorrin.Online.ServerGameServices.Board board)
        {
            sb.Append("<b>").Append(Plain(localization.Localize(titleKey))).Append("</b>\n");
            if (board.Top.Count == 0) sb.Append(Plain(localization.Localize("text.leaderboard.empty"))).Append('\n');
            foreach (var e in board.Top)
            {
                var line = Line(e, culture);
                if (e.PlayerId.Length > 0 && e.PlayerId == playerId) line = "<color=" + OwnRowColor + "><b>" + line + "</b></color>";
                sb.Append(line).Append('\n');
            }
            var mine = board.Mine is { } m
                ? localization.Localize("text.leaderboard.rank", new object?[] { m.Rank.ToString("N0", culture) }) + "   " + m.Score.ToString("N0", culture)
                : localization.Localize("text.leaderboard.no_rank");
            sb.Append("<color=").Append(OwnRowColor).Append("><b>").Append(Plain(mine)).Append("</b></color>\n\n");
        }
        Section("text.leaderboard.today", today);
        Section(all.Season switch { "week" => "text.leaderboard.week", "month" => "text.leaderboard.month", _ => "text.leaderboard.all_time" }, all);
        SetContent(sb.ToString().TrimEnd('\n'));
    }

    /// <summary>
    /// At most <see cref="MaxRows"/> rows, whatever a board answered: the first ones, and the player's own row in the
    /// last place when it comes later.
    /// </summary>
    private static IReadOnlyList<LeaderboardEntry> Shown(IReadOnlyList<LeaderboardEntry> entries, string playerId)
    {
        if (entries.Count <= MaxRows) return entries;
        var shown = new List<LeaderboardEntry>(MaxRows);
        for (var i = 0; i < MaxRows; i++) shown.Add(entries[i]);
        if (playerId.Length > 0 && shown.All(e => e.PlayerId != playerId))
            for (var i = MaxRows; i < entries.Count; i++)
                if (entries[i].PlayerId == playerId) { shown[^1] = entries[i]; break; }
        return shown;
    }

    /// <summary>One row: rank, name, score and day, in <paramref name="culture"/>'s digits, separators and month names.</summary>
    public static string Line(LeaderboardEntry e, CultureInfo culture)
    {
        var cut = DisplayName.Cut(e.PlayerName);
        var name = string.IsNullOrWhiteSpace(cut) ? "" : "   " + Plain(cut);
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
