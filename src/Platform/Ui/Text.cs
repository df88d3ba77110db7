using System.Numerics;
using System.Text;

namespace Talvoro.Platform.Ui;

/// <summary>
/// A text in the shipped font: size in canvas units, colour, alignment, wrapping, overflow, bold, numbered
/// parameters ({0}, {1}, ... filled by <see cref="SetParameters"/>) and rich text with links that can be found
/// under a pointer (<see cref="FindLinkAt"/>).
/// </summary>
public sealed class Text : Graphic
{
    private string content = "";
    private object?[] parameters = Array.Empty<object?>();
    // The filled text is kept until the content or a parameter is set again: it is asked for at every draw.
    private string? filled;
    private bool filledStale = true;
    private TextLayout? cached;
    private TextLayoutSettings cachedSettings;

    /// <summary>The text as written, with its {n} placeholders and tags.</summary>
    public string Content
    {
        get => content;
        set
        {
            value ??= "";
            if (ReferenceEquals(value, content)) return;
            content = value;
            filledStale = true;
        }
    }
    /// <summary>Size in canvas units.</summary>
    public float FontSize { get; set; } = 36;
    /// <summary>Smallest size in canvas units that <see cref="TextOverflow.Shrink"/> goes down to.</summary>
    public float MinFontSize { get; set; } = 12;
    public bool Bold { get; set; }
    /// <summary>Set in the display face (logo, titles, buttons) instead of the body face.</summary>
    public bool Display { get; set; }
    public TextAnchor Alignment { get; set; } = TextAnchor.MiddleCenter;
    public bool Wrap { get; set; } = true;
    public TextOverflow Overflow { get; set; } = TextOverflow.Overflow;
    public bool RichText { get; set; } = true;
    public float LineSpacing { get; set; } = 1f;
    /// <summary>Colour of link text; null keeps the text colour.</summary>
    public Color? LinkColor { get; set; }

    public Text() { RaycastTarget = false; }

    /// <summary>Fills the numbered placeholders {0}, {1}, ... of <see cref="Content"/>.</summary>
    public void SetParameters(params object?[] values)
    {
        parameters = values ?? Array.Empty<object?>();
        filledStale = true;
    }

    /// <summary>Sets one placeholder's value, keeping the others.</summary>
    public void SetParameter(int index, object? value)
    {
        if (index < 0) return;
        if (index >= parameters.Length) Array.Resize(ref parameters, index + 1);
        parameters[index] = value;
        filledStale = true;
    }

    public IReadOnlyList<object?> Parameters => parameters;

    /// <summary>The content with its placeholders filled; unknown placeholders stay as written.</summary>
    /// <remarks>A parameter changed in place (a <see cref="ShownNumber"/>) shows once it is set again.</remarks>
    public string DisplayedText
    {
        get
        {
            if (filledStale || filled == null) { filled = Fill(content, parameters); filledStale = false; }
            return filled;
        }
    }

    internal static string Fill(string text, object?[] values)
    {
        if (values.Length == 0 || text.IndexOf('{') < 0) return text;
        var sb = new StringBuilder(text.Length + 16);
        for (var i = 0; i < text.Length; i++)
        {
            if (text[i] == '{')
            {
                var close = text.IndexOf('}', i + 1);
                if (close > i + 1 && int.TryParse(text.AsSpan(i + 1, close - i - 1), System.Globalization.NumberStyles.None, null, out var n) && n < values.Length)
                {
                    sb.Append(TextLayout.FormatParameter(values[n]));
                    i = close;
                    continue;
                }
            }
            sb.Append(text[i]);
        }
        return sb.ToString();
    }

    /// <summary>Pixel size of the font on screen now, at the player's text size (whole pixels, so glyphs are drawn sharp).</summary>
    public int PixelSize => Math.Max(1, (int)MathF.Round(FontSize * TextScale.Factor * UnitScale, MidpointRounding.AwayFromZero));

    private float UnitScale
    {
        get
        {
            var ppu = RectTransform.PixelsPerUnit;
            return ppu.Y * Transform.LocalScale.Y;
        }
    }

    /// <summary>The layout for the current rectangle and window size.</summary>
    public TextLayout Layout
    {
        get
        {
            var rect = RectTransform.ScreenRect;
            var s = new TextLayoutSettings(DisplayedText, PixelSize, rect.Width, rect.Height, Alignment, Wrap, Overflow, RichText, Bold,
                Math.Max(1, (int)MathF.Round(MinFontSize * UnitScale, MidpointRounding.AwayFromZero)), LineSpacing, Display);
            if (cached == null || cachedSettings != s) { cached = TextLayout.Build(s); cachedSettings = s; }
            return cached;
        }
    }

    /// <summary>The id of the link under a screen point (pixels, y up), or null.</summary>
    public string? FindLinkAt(Vector2 screenPoint)
    {
        var rect = RectTransform.ScreenRect;
        return Layout.LinkAt(new Vector2(screenPoint.X - rect.X, rect.YMax - screenPoint.Y));
    }

    /// <summary>Height in canvas units the text needs at a given width in canvas units.</summary>
    public float GetPreferredHeight(float width)
    {
        var scale = UnitScale;
        if (scale <= 0) return 0;
        var l = TextLayout.Build(new TextLayoutSettings(DisplayedText, PixelSize, width * scale, float.MaxValue, TextAnchor.UpperLeft, Wrap,
            TextOverflow.Overflow, RichText, Bold, 1, LineSpacing, Display));
        return l.Height / scale;
    }

    /// <summary>Width in canvas units of the unwrapped text.</summary>
    public float PreferredWidth
    {
        get
        {
            var scale = UnitScale;
            if (scale <= 0) return 0;
            var l = TextLayout.Build(new TextLayoutSettings(DisplayedText, PixelSize, float.MaxValue, float.MaxValue, TextAnchor.UpperLeft, false,
                TextOverflow.Overflow, RichText, Bold, 1, LineSpacing, Display));
            return l.Width / scale;
        }
    }

    public override bool HitTest(Vector2 screenPoint) => RectTransform.ScreenRect.Contains(screenPoint);

    protected internal override void Paint(IUiPainter painter, float alpha)
    {
        var rect = RectTransform.ScreenRect;
        var layout = Layout;
        if (layout.Glyphs.Count == 0) return;
        var color = EffectiveColor(alpha);
        var clip = Overflow is TextOverflow.Truncate or TextOverflow.Ellipsis;
        if (clip) painter.PushClip(rect);
        PaintLayout(painter, layout, rect.X, rect.YMax, color, LinkColor, alpha);
        if (clip) painter.PopClip();
    }

    /// <summary>Draws a layout whose top-left corner is at (<paramref name="left"/>, <paramref name="top"/>) on screen.</summary>
    internal static void PaintLayout(IUiPainter painter, TextLayout layout, float left, float top, Color color, Color? linkColor, float alpha)
    {
        var size = layout.PixelSize;
        foreach (var g in layout.Glyphs)
        {
            if (g.Codepoint is ' ' or '\t' or '\n') continue;
            var c = g.Color.HasValue ? g.Color.Value with { A = g.Color.Value.A * color.A } : color;
            if (g.Link >= 0 && linkColor.HasValue) c = linkColor.Value with { A = linkColor.Value.A * alpha };
            painter.DrawGlyph(g.Codepoint, g.Face, size, new Vector2(MathF.Round(left + g.X), MathF.Round(top - g.Y)), c);
        }
        // Underlines (links and <u>) run under each group of glyphs on a line.
        var thickness = Math.Max(1f, MathF.Round(size / 14f));
        for (var i = 0; i < layout.Glyphs.Count; i++)
        {
            var g = layout.Glyphs[i];
            if (!g.Underline) continue;
            var j = i;
            while (j + 1 < layout.Glyphs.Count && layout.Glyphs[j + 1].Underline && layout.Glyphs[j + 1].Line == g.Line) j++;
            var last = layout.Glyphs[j];
            var baseline = top - g.Y - layout.Ascent - thickness * 1.5f;
            var c = g.Link >= 0 && linkColor.HasValue ? linkColor.Value with { A = linkColor.Value.A * alpha } : (g.Color ?? color) with { A = color.A };
            painter.FillRect(new Rect(left + g.X, baseline - thickness, last.X + last.Advance - g.X, thickness), c, 0);
            i = j;
        }
    }
}
