using System.Globalization;
using System.Text;
using Talvoro.Localization;
using Talvoro.Platform;

namespace Quorrin;

/// <summary>The endless leaderboard: the best scores, the player's own marked.</summary>
public class LeaderboardPopupView : BasePopupView
{
    public IReadOnlyList<LeaderboardEntry> Entries { get; private set; } = [];

    public void SetEntries(IReadOnlyList<LeaderboardEntry> entries, string playerId)
    {
        Entries = entries;
        if (entries.Count == 0) { SetContent(LocalizationManager.Instance.Localize("text.leaderboard.empty")); return; }
        var sb = new StringBuilder();
        foreach (var e in entries)
        {
            var line = "#" + e.Rank.ToString(CultureInfo.InvariantCulture) + "   " + e.Score.ToString("#,0", CultureInfo.InvariantCulture)
                + "   " + e.DateUtc.ToLocalTime().ToString("d MMM", CultureInfo.InvariantCulture);
            sb.Append(e.PlayerId == playerId && e.Rank == 1 ? "<b>" + line + "</b>" : line).Append('\n');
        }
        SetContent(sb.ToString().TrimEnd('\n'));
    }
}
