using System.Numerics;

namespace Talvoro.Platform.Ui;

/// <summary>Stacks the children from the top down, each stretched to the width inside the padding.</summary>
public sealed class VerticalLayoutGroup : LayoutGroup
{
    /// <summary>Stretch children to the inner width; otherwise they keep their width, centred.</summary>
    public bool ChildControlWidth { get; set; } = true;

    public override void Apply()
    {
        float y = PaddingTop;
        var children = LaidOutChildren();
        for (var i = 0; i < children.Count; i++)
        {
            var c = children[i];
            var le = c.GameObject.GetComponent<LayoutElement>();
            var h = le is { PreferredHeight: >= 0 } ? le.PreferredHeight : c.SizeDelta.Y;
            if (ChildControlWidth)
            {
                c.AnchorMin = new Vector2(0, 1); c.AnchorMax = new Vector2(1, 1); c.Pivot = new Vector2(0.5f, 1);
                c.SizeDelta = new Vector2(-(PaddingLeft + PaddingRight), h);
                c.AnchoredPosition = new Vector2((PaddingLeft - PaddingRight) / 2, -y);
            }
            else
            {
                c.AnchorMin = new Vector2(0.5f, 1); c.AnchorMax = new Vector2(0.5f, 1); c.Pivot = new Vector2(0.5f, 1);
                c.SizeDelta = new Vector2(c.SizeDelta.X, h);
                c.AnchoredPosition = new Vector2((PaddingLeft - PaddingRight) / 2, -y);
            }
            y += h + (i < children.Count - 1 ? Spacing : 0);
        }
        y += PaddingBottom;
        if (FitHeight) FitTo(y);
    }

    private void FitTo(float height)
    {
        var rt = RectTransform;
        // Only the size along the non-stretched axis can follow the content.
        if (rt.AnchorMin.Y == rt.AnchorMax.Y) rt.SizeDelta = new Vector2(rt.SizeDelta.X, height);
    }
}
