using System.Numerics;

namespace Talvoro.Platform.Ui;

/// <summary>Places the children in rows of <see cref="Columns"/> cells of one size, rows centred, from the top; a
/// child marked <see cref="LayoutElement.FullRow"/> takes a row of its own across the grid.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    public Vector2 CellSize { get; set; } = new(200, 200);
    public int Columns { get; set; } = 3;
    /// <summary>Space between columns; <see cref="LayoutGroup.Spacing"/> is the space between rows.</summary>
    public float ColumnSpacing { get; set; } = 20;

    public override void Apply()
    {
        var cols = Math.Max(1, Columns);
        var children = LaidOutChildren();
        var rowWidth = cols * CellSize.X + (cols - 1) * ColumnSpacing;
        var left = -rowWidth / 2 + (PaddingLeft - PaddingRight) / 2;
        float y = PaddingTop, rowHeight = 0;
        var col = 0;
        foreach (var c in children)
        {
            c.AnchorMin = new Vector2(0.5f, 1); c.AnchorMax = new Vector2(0.5f, 1); c.Pivot = new Vector2(0, 1);
            var element = c.GameObject.GetComponent<LayoutElement>();
            if (element is { FullRow: true })
            {
                // A row of its own, after the row being filled.
                if (col > 0) { y += rowHeight + Spacing; col = 0; }
                var h = element.PreferredHeight >= 0 ? element.PreferredHeight : c.SizeDelta.Y;
                c.SizeDelta = new Vector2(rowWidth, h);
                c.AnchoredPosition = new Vector2(left, -y);
                y += h + Spacing;
                rowHeight = 0;
                continue;
            }
            c.SizeDelta = CellSize;
            c.AnchoredPosition = new Vector2(left + col * (CellSize.X + ColumnSpacing), -y);
            rowHeight = CellSize.Y;
            if (++col == cols) { y += rowHeight + Spacing; col = 0; rowHeight = 0; }
        }
        // The last row's spacing is not content.
        var bottom = col > 0 ? y + rowHeight : Math.Max(PaddingTop, y - Spacing);
        if (!FitHeight) return;
        var rt = RectTransform;
        if (rt.AnchorMin.Y == rt.AnchorMax.Y) rt.SizeDelta = new Vector2(rt.SizeDelta.X, bottom + PaddingBottom);
    }
}
