using System.Numerics;

namespace Talvoro.Platform.Ui;

/// <summary>
/// A coloured rectangle with rounded corners, or a sprite tinted by the colour; optionally only partly filled,
/// rotated about its pivot, with an outline and a drop shadow.
/// </summary>
public sealed class Image : Graphic
{
    public Sprite? Sprite { get; set; }
    /// <summary>Shown instead of <see cref="Sprite"/> while set (buttons swap looks with it).</summary>
    public Sprite? OverrideSprite { get; set; }
    /// <summary>Corner radius in canvas units; clamped to half the shorter side.</summary>
    public float CornerRadius { get; set; }
    public ImageType Type { get; set; } = ImageType.Simple;
    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;
    /// <summary>0 to 1.</summary>
    public float FillAmount { get; set; } = 1f;
    /// <summary>Horizontal and vertical fills grow from the other end when set.</summary>
    public bool FillReversed { get; set; }
    /// <summary>Start angle of a radial fill in degrees clockwise from the top.</summary>
    public float FillOrigin { get; set; }
    /// <summary>Degrees counter-clockwise about the pivot.</summary>
    public float Rotation { get; set; }
    public bool PreserveAspect { get; set; }
    public Color OutlineColor { get; set; } = Color.Clear;
    /// <summary>Outline width in canvas units; 0 for none.</summary>
    public float OutlineWidth { get; set; }
    public Color ShadowColor { get; set; } = Color.Clear;
    /// <summary>Offset of the drop shadow in canvas units (y up); zero for none.</summary>
    public Vector2 ShadowOffset { get; set; }

    public Sprite? ActiveSprite => OverrideSprite ?? Sprite;

    /// <summary>A rotated image is hit where it is drawn: the point is turned back about the pivot first.</summary>
    public override bool HitTest(Vector2 screenPoint)
    {
        var rt = RectTransform;
        var rect = rt.ScreenRect;
        if (Rotation == 0) return rect.Contains(screenPoint);
        var pivot = rect.Min + rect.Size * rt.Pivot;
        var a = -Rotation * MathF.PI / 180f;
        var d = screenPoint - pivot;
        var back = pivot + new Vector2(d.X * MathF.Cos(a) - d.Y * MathF.Sin(a), d.X * MathF.Sin(a) + d.Y * MathF.Cos(a));
        return rect.Contains(back);
    }

    protected internal override void Paint(IUiPainter painter, float alpha)
    {
        var rt = RectTransform;
        var rect = rt.ScreenRect;
        if (rect.Width <= 0 || rect.Height <= 0) return;
        var ppu = rt.PixelsPerUnit;
        var unit = (ppu.X + ppu.Y) / 2 * Transform.LocalScale.X;
        var color = EffectiveColor(alpha);
        var radius = Math.Min(CornerRadius * unit, Math.Min(rect.Width, rect.Height) / 2);
        var rotated = Rotation != 0;
        if (rotated) painter.PushRotation(rect.Min + rect.Size * rt.Pivot, Rotation);
        try
        {
            if (ShadowColor.A > 0 && ShadowOffset != Vector2.Zero)
            {
                var sh = rect with { X = rect.X + ShadowOffset.X * unit, Y = rect.Y + ShadowOffset.Y * unit };
                painter.FillRect(sh, ShadowColor with { A = ShadowColor.A * alpha }, radius);
            }
            var sprite = ActiveSprite;
            if (sprite == null) PaintShape(painter, rect, color, radius);
            else PaintSprite(painter, sprite, rect, color, radius);
            if (OutlineWidth > 0 && OutlineColor.A > 0)
                painter.StrokeRect(rect, OutlineColor with { A = OutlineColor.A * alpha }, radius, OutlineWidth * unit);
        }
        finally { if (rotated) painter.PopRotation(); }
    }

    private void PaintShape(IUiPainter painter, Rect rect, Color color, float radius)
    {
        if (Type != ImageType.Filled) { painter.FillRect(rect, color, radius); return; }
        var amount = Math.Clamp(FillAmount, 0f, 1f);
        if (amount <= 0) return;
        if (FillMethod == FillMethod.Radial360)
        {
            // Clockwise from the top: in y-up degrees that is 90 - origin, sweeping negative.
            painter.FillPie(rect, color, 90f - FillOrigin, -360f * amount);
            return;
        }
        painter.PushClip(FillRect(rect, amount));
        painter.FillRect(rect, color, radius);
        painter.PopClip();
    }

    private void PaintSprite(IUiPainter painter, Sprite sprite, Rect rect, Color color, float radius)
    {
        var uv = sprite.Uv;
        if (PreserveAspect && sprite.TextureRect.Height > 0)
        {
            var aspect = sprite.TextureRect.Width / sprite.TextureRect.Height;
            var w = rect.Width; var h = w / aspect;
            if (h > rect.Height) { h = rect.Height; w = h * aspect; }
            rect = new Rect(rect.X + (rect.Width - w) / 2, rect.Y + (rect.Height - h) / 2, w, h);
        }
        if (Type == ImageType.Filled && FillMethod != FillMethod.Radial360)
        {
            var amount = Math.Clamp(FillAmount, 0f, 1f);
            if (amount <= 0) return;
            var part = FillRect(rect, amount);
            var u0 = uv.X + uv.Width * (part.X - rect.X) / rect.Width;
            var v0 = uv.Y + uv.Height * (part.Y - rect.Y) / rect.Height;
            uv = new Rect(u0, v0, uv.Width * part.Width / rect.Width, uv.Height * part.Height / rect.Height);
            rect = part;
        }
        painter.DrawTexture(sprite.Texture, uv, rect, color, Math.Min(radius, Math.Min(rect.Width, rect.Height) / 2));
    }

    private Rect FillRect(Rect rect, float amount)
    {
        if (FillMethod == FillMethod.Vertical)
        {
            var h = rect.Height * amount;
            return FillReversed ? rect with { Y = rect.YMax - h, Height = h } : rect with { Height = h };
        }
        var w = rect.Width * amount;
        return FillReversed ? rect with { X = rect.XMax - w, Width = w } : rect with { Width = w };
    }
}
