using Talvoro.Platform;

namespace Quorrin.Tests.App;

/// <summary>The leaderboard popup given far more than it can show: what it builds stays the size of its card.</summary>
[Collection(ProcessWide.Name)]
public class LeaderboardRowsTests
{
    [Theory]
    // entries given, the index of the player's own row (-1: not given), the index of a seven-megabyte name
    [InlineData(60_000, 59_999, 2)]
    [InlineData(60_000, -1, 0)]
    [InlineData(12, 11, 11)]
    [InlineData(3, 1, 1)]
    public void The_rows_built_stay_bounded_whatever_the_board_holds(int count, int own, int longName)
    {
        using var app = new AppWorld();
        app.StartToHome();
        var day = new DateTime(2026, 3, 7, 12, 0, 0, DateTimeKind.Utc);
        var huge = new string('W', 7_000_000);
        var entries = Enumerable.Range(0, count)
            .Select(i => new LeaderboardEntry(i + 1, i == own ? "me" : "p" + i, i == longName ? huge : "P" + i, 1_000_000 - i, day))
            .ToList();
        var board = (LeaderboardPopupView)app.Nav.CreatePopup("Leaderboard", "leaderboard", Talvoro.Navigation.PopupPersistenceMode.Inherit)!;
        board.SetEntries(entries, "me");

        var rows = Math.Min(count, LeaderboardPopupView.MaxRows);
        Assert.Equal(rows, board.Entries.Count);
        Assert.Equal(own < 0 ? -1 : Math.Min(own, rows - 1), board.OwnRow);
        if (own >= 0) Assert.Equal(own + 1, board.Entries[board.OwnRow].Rank);
        // A row is rank, name, score and day: a few dozen characters, the own row's marks besides.
        var cells = board.Rows.SelectMany(r => r).ToList();
        var content = string.Concat(cells.Select(c => c.Content));
        Assert.True(board.Rows.Count <= rows + 1, board.Rows.Count + " rows");
        Assert.True(content.Length < 120 * (rows + 1), content.Length + " characters");
        Assert.Contains(new string('W', DisplayName.MaxLength), content);
        Assert.DoesNotContain(new string('W', DisplayName.MaxLength + 1), content);
        var glyphs = cells.Sum(c => c.Layout.Glyphs.Count);
        Assert.True(glyphs < 80 * (rows + 1), glyphs + " glyphs");
    }
}
