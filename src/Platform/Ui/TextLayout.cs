using System.Globalization;
using System.Numerics;
using System.Text;

namespace Talvoro.Platform.Ui;

/// <summary>
/// Places the characters of a text in a rectangle with the shipped font's advance widths: rich-text tags
/// (&lt;b&gt;, &lt;u&gt;, &lt;i&gt;, &lt;color=#hex&gt;, &lt;link="id"&gt;, &lt;br&gt;), word wrapping, alignment and overflow.
/// The same layout is drawn by the renderer and used for hit-testing, so both agree to the pixel.
/// Layout space: pixels from the rectangle's top-left corner, y down.
/// </summary>
public sealed class TextLayout
{
    private readonly struct StyledChar
    {
        public readonly int Codepoint, Source, Link;
        public readonly bool Bold, Underline, Display;
        public readonly Color? Color;
        public StyledChar(int cp, int src, bool bold, Color? color, int link, bool underline, bool display = false)
        { Codepoint = cp; Source = src; Bold = bold; Color = color; Link = link; Underline = underline; Display = display; }
        public StyledChar AsDisplay() => new(Codepoint, Source, Bold, Color, Link, Underline, true);
        public UiFace Face => UiFonts.FaceFor(Bold, Display, Codepoint);
    }

    public const char Ellipsis = '\u2026';
    /// <summary>The longest tag read as a tag, its brackets not counted; a longer one is drawn as text.</summary>
    public const int MaxTagLength = 256;

    public List<LaidGlyph> Glyphs { get; } = new();
    public List<TextLine> Lines { get; } = new();
    public List<TextLink> Links { get; } = new();
    /// <summary>The text without its tags; glyph sources index it.</summary>
    public string PlainText { get; private set; } = "";
    public int PixelSize { get; private set; }
    public float LineHeight { get; private set; }
    public float Ascent { get; private set; }
    /// <summary>Width of the widest line.</summary>
    public float Width { get; private set; }
    /// <summary>Height of all lines.</summary>
    public float Height => Lines.Count * LineHeight;
    /// <summary>Whether text was dropped to fit.</summary>
    public bool Truncated { get; private set; }
    public TextLayoutSettings Settings { get; private set; }

    public static TextLayout Build(TextLayoutSettings s)
    {
        var chars = Parse(s.Text ?? "", s.RichText, s.Bold, out var plain, out var linkIds);
        if (s.Display) for (var i = 0; i < chars.Count; i++) chars[i] = chars[i].AsDisplay();
        var size = Math.Max(1, s.PixelSize);
        TextLayout layout;
        while (true)
        {
            layout = Place(chars, s, size);
            if (s.Overflow != TextOverflow.Shrink || size <= Math.Max(1, s.MinPixelSize) || Fits(layout, s)) break;
            size--;
        }
        layout.PlainText = plain;
        layout.Settings = s;
        foreach (var id in linkIds) layout.Links.Add(new TextLink(id, new List<Rect>()));
        layout.CollectLinkBoxes();
        return layout;
    }

    private static bool Fits(TextLayout l, TextLayoutSettings s) => l.Height <= s.Height + 0.5f && l.Width <= s.Width + 0.5f;

    // ---------- parsing ----------

    private static List<StyledChar> Parse(string text, bool rich, bool boldBase, out string plain, out List<string> linkIds)
    {
        var list = new List<StyledChar>(text.Length);
        var sb = new StringBuilder(text.Length);
        linkIds = new List<string>();
        var boldDepth = 0; var underlineDepth = 0; var link = -1;
        var colors = new Stack<Color>();
        for (var i = 0; i < text.Length; i++)
        {
            var ch = text[i];
            if (rich && ch == '<')
            {
                // A tag is short: a '<' with no '>' soon after is text, and the search costs the same for every '<'.
                var close = text.IndexOf('>', i + 1, Math.Min(MaxTagLength, text.Length - i - 1));
                if (close > i)
                {
                    var tag = text.Substring(i + 1, close - i - 1);
                    if (ApplyTag(tag, ref boldDepth, ref underlineDepth, ref link, colors, linkIds, out var insertNewline))
                    {
                        if (insertNewline)
                        {
                            list.Add(new StyledChar('\n', sb.Length, false, null, -1, false));
                            sb.Append('\n');
                        }
                        i = close;
                        continue;
                    }
                }
            }
            int cp = ch;
            var src = sb.Length;
            if (char.IsHighSurrogate(ch) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                cp = char.ConvertToUtf32(ch, text[i + 1]);
                sb.Append(ch);
                ch = text[++i];
            }
            sb.Append(ch);
            if (cp == '\r') continue;
            list.Add(new StyledChar(cp, src, boldBase || boldDepth > 0, colors.Count > 0 ? colors.Peek() : null, link, underlineDepth > 0 || link >= 0));
        }
        plain = sb.ToString();
        return list;
    }

    private static bool ApplyTag(string tag, ref int bold, ref int underline, ref int link, Stack<Color> colors, List<string> linkIds, out bool newline)
    {
        newline = false;
        var t = tag.Trim();
        var lower = t.ToLowerInvariant();
        switch (lower)
        {
            case "b": bold++; return true;
            case "/b": bold = Math.Max(0, bold - 1); return true;
            case "u": underline++; return true;
            case "/u": underline = Math.Max(0, underline - 1); return true;
            case "i": case "/i": return true;
            case "/color": if (colors.Count > 0) colors.Pop(); return true;
            case "/link": link = -1; return true;
            case "br": case "br/": case "br /": newline = true; return true;
        }
        if (lower.StartsWith("color=", StringComparison.Ordinal))
        {
            var v = Unquote(t.Substring(6));
            try { colors.Push(Color.FromHex(v)); return true; }
            catch (FormatException) { return false; }
        }
        if (lower.StartsWith("link=", StringComparison.Ordinal))
        {
            linkIds.Add(Unquote(t.Substring(5)));
            link = linkIds.Count - 1;
            return true;
        }
        return false;
    }

    private static string Unquote(string v)
    {
        v = v.Trim();
        if (v.Length >= 2 && (v[0] == '"' || v[0] == '\'') && v[^1] == v[0]) return v.Substring(1, v.Length - 2);
        return v;
    }

    // ---------- placing ----------

    /// <summary>Widths looked up on this thread: what a layout costs, counted without a clock.</summary>
    [ThreadStatic] internal static long WidthsMeasured;

    private static float AdvanceOf(in StyledChar c, float size)
    {
        WidthsMeasured++;
        if (c.Codepoint == '\n') return 0;
        if (c.Codepoint == '\t') return UiFonts.Regular.Advance(' ', size) * 4;
        return UiFonts.Get(c.Face).Advance(c.Codepoint, size);
    }

    private static TextLayout Place(List<StyledChar> chars, TextLayoutSettings s, int size)
    {
        var layout = new TextLayout { PixelSize = size };
        var face = s.Display && UiFonts.Display.IsLoaded ? UiFonts.Display : UiFonts.Get(s.Bold);
        layout.LineHeight = face.LineHeightPixels(size) * (s.LineSpacing <= 0 ? 1 : s.LineSpacing);
        layout.Ascent = face.AscentPixels(size);

        // Break into lines of char indices.
        var lines = new List<List<int>>();
        var cur = new List<int>();
        float x = 0;
        var lastSpace = -1; // position in cur after which a break may happen
        for (var i = 0; i < chars.Count; i++)
        {
            var c = chars[i];
            if (c.Codepoint == '\n') { lines.Add(cur); cur = new List<int>(); x = 0; lastSpace = -1; continue; }
            var adv = AdvanceOf(c, size);
            var isSpace = c.Codepoint == ' ';
            if (s.Wrap && !isSpace && cur.Count > 0 && x + adv > s.Width + 0.01f)
            {
                if (lastSpace >= 0)
                {
                    var rest = cur.GetRange(lastSpace + 1, cur.Count - lastSpace - 1);
                    cur.RemoveRange(lastSpace + 1, cur.Count - lastSpace - 1);
                    lines.Add(cur);
                    cur = rest;
                }
                else
                {
                    lines.Add(cur);
                    cur = new List<int>();
                }
                x = 0;
                foreach (var j in cur) x += AdvanceOf(chars[j], size);
                lastSpace = -1;
            }
            cur.Add(i);
            x += adv;
            if (isSpace) lastSpace = cur.Count - 1;
        }
        lines.Add(cur);

        // Overflow: drop lines that do not fit the height.
        var truncated = false;
        if (s.Overflow is TextOverflow.Truncate or TextOverflow.Ellipsis)
        {
            var max = Math.Max(1, (int)Math.Floor((s.Height + 0.5f) / layout.LineHeight));
            if (lines.Count > max) { lines.RemoveRange(max, lines.Count - max); truncated = true; }
        }
        if (s.Overflow == TextOverflow.Ellipsis)
        {
            var dotsFace = UiFonts.Get(UiFonts.FaceFor(s.Bold, s.Display, Ellipsis));
            var dots = dotsFace.Advance(Ellipsis, size);
            for (var li = 0; li < lines.Count; li++)
            {
                var line = lines[li];
                var w = LineWidth(chars, line, size, trimTrailing: true);
                var last = li == lines.Count - 1;
                if (w <= s.Width + 0.01f && !(last && truncated)) continue;
                // The longest start that ends in a letter and fits with the dots, in one pass however long the line.
                var keep = 0;
                float run = 0;
                for (var k = 0; k < line.Count; k++)
                {
                    run += AdvanceOf(chars[line[k]], size);
                    if (chars[line[k]].Codepoint == ' ') continue;
                    if (run + dots > s.Width + 0.01f) break;
                    keep = k + 1;
                }
                line.RemoveRange(keep, line.Count - keep);
                var src = line.Count > 0 ? chars[line[^1]].Source + 1 : 0;
                var style = line.Count > 0 ? chars[line[^1]] : default;
                chars.Add(new StyledChar(Ellipsis, src, s.Bold || style.Bold, style.Color, -1, false, s.Display));
                line.Add(chars.Count - 1);
                truncated = true;
            }
        }
        layout.Truncated = truncated;

        // Positions.
        var total = lines.Count * layout.LineHeight;
        var v = (int)s.Alignment / 3;
        var h = (int)s.Alignment % 3;
        var top = v == 0 ? 0 : v == 1 ? (s.Height - total) / 2 : s.Height - total;
        for (var li = 0; li < lines.Count; li++)
        {
            var line = lines[li];
            var width = LineWidth(chars, line, size, trimTrailing: true);
            layout.Width = Math.Max(layout.Width, width);
            var left = h == 0 ? 0 : h == 1 ? (s.Width - width) / 2 : s.Width - width;
            var y = top + li * layout.LineHeight;
            var first = layout.Glyphs.Count;
            float gx = left;
            foreach (var ci in line)
            {
                var c = chars[ci];
                var adv = AdvanceOf(c, size);
                layout.Glyphs.Add(new LaidGlyph(c.Codepoint, gx, y, adv, c.Bold, c.Color, c.Link, c.Underline, c.Source, li, c.Face));
                gx += adv;
            }
            var srcStart = line.Count > 0 ? chars[line[0]].Source : (layout.Glyphs.Count > 0 ? layout.Glyphs[^1].Source + 1 : 0);
            var srcEnd = line.Count > 0 ? chars[line[^1]].Source + (chars[line[^1]].Codepoint > 0xFFFF ? 2 : 1) : srcStart;
            layout.Lines.Add(new TextLine(first, line.Count, y, width, srcStart, srcEnd));
        }
        FixEmptyLineSources(layout, chars);
        return layout;
    }

    private static void FixEmptyLineSources(TextLayout layout, List<StyledChar> chars)
    {
        // An empty line (two newlines in a row) starts right after the newline that ended the line before.
        var newlineSources = new List<int>();
        foreach (var c in chars) if (c.Codepoint == '\n') newlineSources.Add(c.Source);
        for (var i = 0; i < layout.Lines.Count; i++)
        {
            var l = layout.Lines[i];
            if (l.Count > 0 || i == 0) continue;
            var start = i - 1 < newlineSources.Count ? newlineSources[i - 1] + 1 : layout.Lines[i - 1].SourceEnd;
            layout.Lines[i] = l with { SourceStart = start, SourceEnd = start };
        }
    }

    private static float LineWidth(List<StyledChar> chars, List<int> line, float size, bool trimTrailing)
    {
        var end = line.Count;
        if (trimTrailing) while (end > 0 && chars[line[end - 1]].Codepoint == ' ') end--;
        float w = 0;
        for (var i = 0; i < end; i++) w += AdvanceOf(chars[line[i]], size);
        return w;
    }

    private void CollectLinkBoxes()
    {
        foreach (var line in Lines)
        {
            var i = line.First;
            var end = line.First + line.Count;
            while (i < end)
            {
                var g = Glyphs[i];
                if (g.Link < 0 || g.Link >= Links.Count) { i++; continue; }
                var j = i;
                while (j + 1 < end && Glyphs[j + 1].Link == g.Link) j++;
                var last = Glyphs[j];
                Links[g.Link].Boxes.Add(new Rect(g.X, line.Top, last.X + last.Advance - g.X, LineHeight));
                i = j + 1;
            }
        }
    }

    // ---------- queries ----------

    /// <summary>The id of the link at a point in layout space, or null.</summary>
    public string? LinkAt(Vector2 point)
    {
        foreach (var l in Links)
            foreach (var b in l.Boxes)
                if (point.X >= b.X && point.X <= b.XMax && point.Y >= b.Y && point.Y <= b.YMax) return l.Id;
        return null;
    }

    /// <summary>The caret position (layout space: x and the line's top) before the character at <paramref name="index"/>.</summary>
    public Vector2 CaretPosition(int index)
    {
        if (Lines.Count == 0) return Vector2.Zero;
        for (var li = 0; li < Lines.Count; li++)
        {
            var line = Lines[li];
            var isLast = li == Lines.Count - 1;
            var nextStart = isLast ? int.MaxValue : Lines[li + 1].SourceStart;
            if (index >= nextStart && !isLast) continue;
            for (var g = line.First; g < line.First + line.Count; g++)
                if (Glyphs[g].Source >= index) return new Vector2(Glyphs[g].X, line.Top);
            var endX = line.Count > 0 ? Glyphs[line.First + line.Count - 1].X + Glyphs[line.First + line.Count - 1].Advance : LineLeft(li);
            return new Vector2(endX, line.Top);
        }
        return Vector2.Zero;
    }

    private float LineLeft(int li)
    {
        var h = (int)Settings.Alignment % 3;
        return h == 0 ? 0 : h == 1 ? Settings.Width / 2 : Settings.Width;
    }

    /// <summary>The character index whose caret position is nearest to a point in layout space.</summary>
    public int IndexAt(Vector2 point)
    {
        if (Lines.Count == 0) return 0;
        var li = (int)Math.Floor((point.Y - Lines[0].Top) / Math.Max(1, LineHeight));
        li = Math.Clamp(li, 0, Lines.Count - 1);
        var line = Lines[li];
        for (var g = line.First; g < line.First + line.Count; g++)
        {
            var gl = Glyphs[g];
            if (point.X < gl.X + gl.Advance / 2) return gl.Source;
        }
        if (line.Count == 0) return line.SourceStart;
        var lastG = Glyphs[line.First + line.Count - 1];
        // At the end of a wrapped line the caret goes before the next line's first character.
        return li < Lines.Count - 1 && lastG.Codepoint == ' ' ? lastG.Source : lastG.Source + (lastG.Codepoint > 0xFFFF ? 2 : 1);
    }

    public override string ToString() => string.Join("\n", Lines.Select(l =>
    {
        var sb = new StringBuilder();
        for (var g = l.First; g < l.First + l.Count; g++) sb.Append(char.ConvertFromUtf32(Glyphs[g].Codepoint));
        return sb.ToString();
    }));

    internal static string FormatParameter(object? value) => value switch
    {
        null => "",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };
}
