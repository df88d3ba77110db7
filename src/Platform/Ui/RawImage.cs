namespace Talvoro.Platform.Ui;

/// <summary>A texture drawn into the rectangle; <see cref="UvRect"/> picks (and scrolls) the part shown.</summary>
public sealed class RawImage : Graphic
{
    public Texture2D? Texture { get; set; }
    /// <summary>The part of the texture shown, in texture fractions (v up); values outside 0..1 repeat it.</summary>
    public Rect UvRect { get; set; } = new(0, 0, 1, 1);

    protected internal override void Paint(IUiPainter painter, float alpha)
    {
        var rect = RectTransform.ScreenRect;
        if (rect.Width <= 0 || rect.Height <= 0) return;
        var color = EffectiveColor(alpha);
        if (Texture == null) { painter.FillRect(rect, color, 0); return; }
        painter.DrawTexture(Texture, UvRect, rect, color);
    }
}
