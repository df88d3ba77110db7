using System.Globalization;
using System.Text;
using Talvoro.Localization;
using Talvoro.Platform;

namespace Quorrin;

/// <summary>
/// The endless leaderboard: the best scores with the players' names, the player's own line in bold; when the player
/// is below the lines shown, their own rank comes last after a gap.
/// </summary>
public class LeaderboardPopupView : BasePopupView
{
    public IReadOnlyList<LeaderboardEntry> Entries { get; private set; } = [];

    public void SetEntries(IReadOnlyList<LeaderboardEntry> entries, string playerId)
    {
        Entries = entries;
        if (entries.Count == 0) { SetContent(LocalizationManager.Instance.Localize("text.leaderboard.empty")); return; }
        var sb = new StringBuilder();
        var previousRank = 0;
        foreach (var e in entries)
        {
            if (previousRank > 0 && e.Rank > previousRank + 1) sb.Append("...\n");
            previousRank = e.Rank;
            var name = string.IsNullOrWhiteSpace(e.PlayerName) ? "" : "   " + Plain(e.PlayerName);
            var line = "#" + e.Rank.ToString(CultureInfo.InvariantCulture) + name + "   " + e.Score.ToString("#,0", CultureInfo.InvariantCulture)
                + "   " + e.DateUtc.ToLocalTime().ToString("d MMM", CultureInfo.InvariantCulture);
            sb.Append(e.PlayerId.Length > 0 && e.PlayerId == playerId ? "<b>" + line + "</b>" : line).Append('\n');
        }
        SetContent(sb.ToString().TrimEnd('\n'));
    }

    /// <summary>A name comes from other players: no markup of theirs is drawn.</summary>
    private static string Plain(string name) => name.Replace("<", "\u2039", StringComparison.Ordinal).Replace(">", "\u203A", StringComparison.Ordinal);
}
