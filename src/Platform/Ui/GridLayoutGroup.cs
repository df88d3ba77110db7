using System.Numerics;

namespace Talvoro.Platform.Ui;

/// <summary>Places the children in rows of <see cref="Columns"/> cells of one size, rows centred, from the top.</summary>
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
        var rows = (children.Count + cols - 1) / cols;
        for (var i = 0; i < children.Count; i++)
        {
            var c = children[i];
            int r = i / cols, col = i % cols;
            c.AnchorMin = new Vector2(0.5f, 1); c.AnchorMax = new Vector2(0.5f, 1); c.Pivot = new Vector2(0, 1);
            c.SizeDelta = CellSize;
            c.AnchoredPosition = new Vector2(-rowWidth / 2 + col * (CellSize.X + ColumnSpacing) + (PaddingLeft - PaddingRight) / 2,
                -(PaddingTop + r * (CellSize.Y + Spacing)));
        }
        if (!FitHeight) return;
        var h = PaddingTop + PaddingBottom + rows * CellSize.Y + Math.Max(0, rows - 1) * Spacing;
        var rt = RectTransform;
        if (rt.AnchorMin.Y == rt.AnchorMax.Y) rt.SizeDelta = new Vector2(rt.SizeDelta.X, h);
    }
}
