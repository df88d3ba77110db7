using System.Globalization;
using System.Numerics;
using Talvoro.Localization;
using Talvoro.Platform;
using Talvoro.Platform.Ui;

namespace Quorrin;

/// <summary>
/// The endless leaderboard in columns (rank, name, score, day): the best scores with the players' names, the player's
/// own row marked wherever it stands; when the player is below the lines shown, their own rank comes last after a gap.
/// Numbers and dates are written the way the player's language writes them.
/// </summary>
public class LeaderboardPopupView : BasePopupView
{
    /// <summary>The colour of the player's own row.</summary>
    public const string OwnRowColor = "#E0701A";
    /// <summary>The rows the card holds: the top ten and the player's own place below them.</summary>
    public const int MaxRows = 11;

    /// <summary>The height of a row, in the card's units.</summary>
    public const float RowHeight = 84f;

    public IReadOnlyList<LeaderboardEntry> Entries { get; private set; } = [];
    /// <summary>The cells of each row shown (a gap row has "…" for its rank and nothing else).</summary>
    public IReadOnlyList<Text[]> Rows => rows;
    private readonly List<Text[]> rows = new();
    private GameObject? table;
    /// <summary>The index in <see cref="Entries"/> of the player's own row, or -1 when the player is not on the board.</summary>
    public int OwnRow { get; private set; } = -1;

    public void SetEntries(IReadOnlyList<LeaderboardEntry> entries, string playerId)
    {
        entries = Shown(entries, playerId);
        Entries = entries;
        OwnRow = -1;
        ClearRows();
        var localization = LocalizationManager.Instance;
        if (entries.Count == 0) { SetContent(localization.Localize("text.leaderboard.empty")); return; }
        var culture = localization.GetCultureInfo();
        SetContent("");
        var previousRank = 0;
        for (var i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            if (previousRank > 0 && e.Rank > previousRank + 1) AddRow(["\u2026", "", "", ""], false);
            previousRank = e.Rank;
            var own = e.PlayerId.Length > 0 && e.PlayerId == playerId;
            if (own) OwnRow = i;
            var cells = Cells(e, culture);
            if (own) cells[1] = (cells[1].Length > 0 ? cells[1] + "  " : "") + "\u25C0 " + Plain(localization.Localize("text.leaderboard.you"));
            AddRow(cells, own);
        }
    }

    /// <summary>The four cells of a row: rank, name, score and day.</summary>
    public static string[] Cells(LeaderboardEntry e, CultureInfo culture) =>
    [
        "#" + e.Rank.ToString("N0", culture),
        Plain(DisplayName.Cut(e.PlayerName).Trim()),
        e.Score.ToString("N0", culture),
        Plain(e.DateUtc.ToLocalTime().ToString(ShortMonthDay(culture), culture)),
    ];

    // The columns: where each starts across the row, its width, and how it is aligned.
    private static readonly (float x, float width, TextAnchor align)[] Columns =
    [
        (0f, 120f, TextAnchor.MiddleRight),
        (150f, 360f, TextAnchor.MiddleLeft),
        (520f, 160f, TextAnchor.MiddleRight),
        (690f, 130f, TextAnchor.MiddleRight),
    ];

    private void AddRow(string[] cells, bool own)
    {
        if (contentLabel == null) return;
        if (table is not { IsAlive: true })
        {
            table = UiKit.Node("Table", contentLabel.Transform.Parent);
            var rt = table.Rt();
            var content = contentLabel.RectTransform;
            rt.AnchorMin = content.AnchorMin; rt.AnchorMax = content.AnchorMax;
            rt.OffsetMin = content.OffsetMin; rt.OffsetMax = content.OffsetMax;
        }
        var index = rows.Count;
        var row = UiKit.Node("Row" + index, table.Transform);
        row.Rt().Place(new Vector2(0f, 1f), new Vector2(820, RowHeight), new Vector2(0, -index * RowHeight), new Vector2(0f, 1f));
        if (own)
        {
            var mark = UiKit.Panel(row.Transform, "Own", Color.FromHex(OwnRowColor).WithAlpha(0.18f), 24);
            mark.GameObject.Rt().Stretch(-10, 4, -10, 4);
        }
        var texts = new Text[Columns.Length];
        for (var c = 0; c < Columns.Length; c++)
        {
            var (x, width, align) = Columns[c];
            var t = UiKit.Label(row.Transform, "Cell" + c, cells[c], 42, own ? Color.FromHex(OwnRowColor) : UiKit.Ink, own || c == 2, align);
            t.Wrap = false;
            t.GameObject.Rt().Place(new Vector2(0f, 0.5f), new Vector2(width, RowHeight), new Vector2(x, 0), new Vector2(0f, 0.5f));
            texts[c] = t;
        }
        rows.Add(texts);
    }

    private void ClearRows()
    {
        rows.Clear();
        if (table is { IsAlive: true }) { table.SetActive(false); Destroy(table); }
        table = null;
    }

    /// <summary>
    /// Today's board and the all-time (or this season's) board, one above the other: each its title, its first rows
    /// and the player's rank on it, or that the player has no score there yet.
    /// </summary>
    public void SetBoards(Quorrin.Online.ServerGameServices.Board today, Quorrin.Online.ServerGameServices.Board all, string playerId)
    {
        var localization = LocalizationManager.Instance;
        var culture = localization.GetCultureInfo();
        Entries = [.. today.Top, .. all.Top];
        OwnRow = -1;
        ClearRows();
        SetContent("");
        void Section(string titleKey, Quorrin.Online.ServerGameServices.Board board)
        {
            AddLine(localization.Localize(titleKey), UiKit.Ink, true);
            if (board.Top.Count == 0) AddLine(localization.Localize("text.leaderboard.empty"), UiKit.SoftInk, false);
            foreach (var e in board.Top) AddRow(Cells(e, culture), e.PlayerId.Length > 0 && e.PlayerId == playerId);
            AddLine(board.Mine is { } m
                ? localization.Localize("text.leaderboard.rank", new object?[] { m.Rank.ToString("N0", culture) }) + "   " + m.Score.ToString("N0", culture)
                : localization.Localize("text.leaderboard.no_rank"), Color.FromHex(OwnRowColor), true);
        }
        Section("text.leaderboard.today", today);
        Section(all.Season switch { "weekly" or "week" => "text.leaderboard.week", "monthly" or "month" => "text.leaderboard.month", _ => "text.leaderboard.all_time" }, all);
    }

    /// <summary>A row of one text across the whole row: a board's title, or the player's rank on it.</summary>
    private void AddLine(string text, Color color, bool bold)
    {
        AddRow(["", "", "", ""], false);
        var row = rows[^1][0].Transform.Parent!;
        var line = UiKit.Label(row, "Line", Plain(text), 42, color, bold, TextAnchor.MiddleCenter);
        line.Wrap = false;
        line.GameObject.Rt().Stretch(0, 0, 0, 0);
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

    /// <summary>The language's day-and-month pattern with the month's short name, so a row fits on one line.</summary>
    public static string ShortMonthDay(CultureInfo culture)
    {
        var pattern = culture.DateTimeFormat.MonthDayPattern;
        return pattern.Contains("MMMM", StringComparison.Ordinal) ? pattern.Replace("MMMM", "MMM", StringComparison.Ordinal) : pattern;
    }

    /// <summary>A name comes from other players: no markup of theirs is drawn.</summary>
    private static string Plain(string name) => name.Replace("<", "\u2039", StringComparison.Ordinal).Replace(">", "\u203A", StringComparison.Ordinal);
}
