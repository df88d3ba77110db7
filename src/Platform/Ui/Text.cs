using System.Numerics;
using System.Globalization;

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
    // The numbers this text holds for SetParameter(int, long), changed in place instead of boxed each time.
    private ShownNumber?[] ownNumbers = Array.Empty<ShownNumber?>();
    // The filled text is kept as characters until the content or a parameter is set again, and laid out from them:
    // a counter that changes every step costs no string. The string is made only when asked for.
    private char[] shown = new char[32], filling = new char[32];
    private int shownLength;
    private bool shownIsContent = true;
    private string? filled;
    private bool filledStale = true;
    private int version;
    private TextLayout? cached, measured;
    private TextLayoutSettings cachedSettings;
    private int cachedVersion = -1;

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

    /// <summary>Sets one placeholder to a whole number, keeping the others, without boxing it: for counters set every step.</summary>
    public void SetParameter(int index, long value)
    {
        if (index < 0) return;
        if (index >= parameters.Length) Array.Resize(ref parameters, index + 1);
        if (index >= ownNumbers.Length) Array.Resize(ref ownNumbers, parameters.Length);
        var number = ownNumbers[index] ??= new ShownNumber();
        if (ReferenceEquals(parameters[index], number) && number.Value == value) return;
        number.Value = value;
        parameters[index] = number;
        filledStale = true;
    }

    public IReadOnlyList<object?> Parameters => parameters;

    /// <summary>The content with its placeholders filled; unknown placeholders stay as written.</summary>
    /// <remarks>A parameter changed in place (a <see cref="ShownNumber"/>) shows once it is set again.</remarks>
    public string DisplayedText
    {
        get
        {
            var span = Shown;
            return filled ??= shownIsContent ? content : new string(span);
        }
    }

    /// <summary>The shown characters, filled again first if the content or a parameter was set.</summary>
    private ReadOnlySpan<char> Shown
    {
        get
        {
            if (filledStale) Refill();
            return shownIsContent ? content.AsSpan() : shown.AsSpan(0, shownLength);
        }
    }

    private void Refill()
    {
        filledStale = false;
        if (parameters.Length == 0 || content.IndexOf('{') < 0)
        {
            // Shown as written: the layout knows the content it was made for.
            filled = content;
            if (!shownIsContent) { shownIsContent = true; version++; }
            return;
        }
        var n = Fill(content, parameters, ref filling);
        // The same characters as before (a counter set to the value it shows): nothing to lay out again.
        if (!shownIsContent && filling.AsSpan(0, n).SequenceEqual(shown.AsSpan(0, shownLength))) return;
        (shown, filling) = (filling, shown);
        shownLength = n;
        filled = null;
        shownIsContent = false;
        version++;
    }

    /// <summary>Fills the placeholders of <paramref name="text"/> into <paramref name="into"/> (grown if it must be); returns the length.</summary>
    internal static int Fill(string text, object?[] values, ref char[] into)
    {
        var n = 0;
        for (var i = 0; i < text.Length; i++)
        {
            if (text[i] == '{')
            {
                var close = text.IndexOf('}', i + 1);
                if (close > i + 1 && int.TryParse(text.AsSpan(i + 1, close - i - 1), System.Globalization.NumberStyles.None, null, out var p) && p < values.Length)
                {
                    Put(values[p], ref into, ref n);
                    i = close;
                    continue;
                }
            }
            Put(text[i], ref into, ref n);
        }
        return n;
    }

    private static void Put(char c, ref char[] into, ref int n)
    {
        if (n == into.Length) Array.Resize(ref into, into.Length * 2);
        into[n++] = c;
    }

    private static void Put(object? value, ref char[] into, ref int n)
    {
        // Numbers (boxed or held in place) are written straight into the buffer; anything else as its string.
        var number = value is ShownNumber shown ? shown.Value : (long?)null;
        while (true)
        {
            var room = into.AsSpan(n);
            if (number is { } v) { if (v.TryFormat(room, out var w, default, CultureInfo.InvariantCulture)) { n += w; return; } }
            else if (value is ISpanFormattable f) { if (f.TryFormat(room, out var w, default, CultureInfo.InvariantCulture)) { n += w; return; } }
            else
            {
                var s = TextLayout.FormatParameter(value);
                if (s.AsSpan().TryCopyTo(room)) { n += s.Length; return; }
            }
            Array.Resize(ref into, into.Length * 2);
        }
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
            var text = Shown;
            // The settings carry the content as written; the filled characters are told apart by their version.
            var s = new TextLayoutSettings(content, PixelSize, rect.Width, rect.Height, Alignment, Wrap, Overflow, RichText, Bold,
                Math.Max(1, (int)MathF.Round(MinFontSize * UnitScale, MidpointRounding.AwayFromZero)), LineSpacing, Display);
            if (cached == null || cachedSettings != s || cachedVersion != version)
            {
                (cached ??= new TextLayout()).Rebuild(s, text);
                cachedSettings = s;
                cachedVersion = version;
            }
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
        var l = Measure(new TextLayoutSettings(content, PixelSize, width * scale, float.MaxValue, TextAnchor.UpperLeft, Wrap,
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
            var l = Measure(new TextLayoutSettings(content, PixelSize, float.MaxValue, float.MaxValue, TextAnchor.UpperLeft, false,
                TextOverflow.Overflow, RichText, Bold, 1, LineSpacing, Display));
            return l.Width / scale;
        }
    }

    // Layout groups ask for sizes whenever they lay out again: one layout of this text's own is reused for it.
    private TextLayout Measure(TextLayoutSettings s)
    {
        var text = Shown;
        (measured ??= new TextLayout()).Rebuild(s, text);
        return measured;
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
