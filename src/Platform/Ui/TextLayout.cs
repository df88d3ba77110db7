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
    /// <summary>
    /// One parsed character with the style in force where it stood. Source is its index in the
    /// plain text, and Link is an index into the list of link ids, or -1 outside a link.
    /// </summary>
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
    public string PlainText => plainText ??= new string(plain, 0, plainLength);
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

    // The plain text is kept as characters and made a string only when asked for.
    private char[] plain = [];
    private int plainLength;
    private string? plainText;

    /// <summary>
    /// What one layout works with, kept per thread: a text laid out again (a counter that changes) reuses these and
    /// its own lists, so it makes no garbage once they have grown to its size.
    /// </summary>
    private sealed class Scratch
    {
        public readonly List<StyledChar> Chars = new();
        public readonly List<string> LinkIds = new();
        public readonly Stack<Color> Colors = new();
        // The lines as runs of char indices in one list: line i is Order[Starts[i] .. Starts[i] + Lengths[i]),
        // followed by Extra[i] when that is not -1 (the dots that end a cut line).
        public readonly List<int> Order = new();
        public readonly List<int> Starts = new();
        public readonly List<int> Lengths = new();
        public readonly List<int> Extra = new();
        public readonly List<int> NewlineSources = new();
    }

    [ThreadStatic] private static Scratch? scratchOfThread;

    public static TextLayout Build(TextLayoutSettings s)
    {
        var layout = new TextLayout();
        layout.Rebuild(s, (s.Text ?? "").AsSpan());
        return layout;
    }

    /// <summary>Lays <paramref name="text"/> out again in this layout with <paramref name="s"/> (whose own text is not read).</summary>
    internal void Rebuild(TextLayoutSettings s, ReadOnlySpan<char> text)
    {
        var sc = scratchOfThread ??= new Scratch();
        var chars = sc.Chars;
        Parse(text, s.RichText, s.Bold, sc);
        if (s.Display) for (var i = 0; i < chars.Count; i++) chars[i] = chars[i].AsDisplay();
        var size = Math.Max(1, s.PixelSize);
        while (true)
        {
            Place(sc, s, size);
            if (s.Overflow != TextOverflow.Shrink || size <= Math.Max(1, s.MinPixelSize) || Fits(this, s)) break;
            size--;
        }
        Settings = s;
        Links.Clear();
        foreach (var id in sc.LinkIds) Links.Add(new TextLink(id, new List<Rect>()));
        CollectLinkBoxes();
    }

    /// <summary>
    /// The half pixel of tolerance keeps rounding in the measured sizes from forcing a smaller
    /// font.
    /// </summary>
    private static bool Fits(TextLayout l, TextLayoutSettings s) => l.Height <= s.Height + 0.5f && l.Width <= s.Width + 0.5f;

    // ---------- parsing ----------

    private void AppendPlain(char c)
    {
        if (plainLength == plain.Length) Array.Resize(ref plain, Math.Max(16, plain.Length * 2));
        plain[plainLength++] = c;
    }

    private void Parse(ReadOnlySpan<char> text, bool rich, bool boldBase, Scratch sc)
    {
        var list = sc.Chars;
        list.Clear();
        sc.LinkIds.Clear();
        var colors = sc.Colors;
        colors.Clear();
        plainLength = 0;
        plainText = null;
        var boldDepth = 0; var underlineDepth = 0; var link = -1;
        for (var i = 0; i < text.Length; i++)
        {
            var ch = text[i];
            if (rich && ch == '<')
            {
                // A tag is short: a '<' with no '>' soon after is text, and the search costs the same for every '<'.
                var found = text.Slice(i + 1, Math.Min(MaxTagLength, text.Length - i - 1)).IndexOf('>');
                if (found >= 0)
                {
                    var close = i + 1 + found;
                    if (ApplyTag(text.Slice(i + 1, close - i - 1), ref boldDepth, ref underlineDepth, ref link, colors, sc.LinkIds, out var insertNewline))
                    {
                        if (insertNewline)
                        {
                            list.Add(new StyledChar('\n', plainLength, false, null, -1, false));
                            AppendPlain('\n');
                        }
                        i = close;
                        continue;
                    }
                }
            }
            int cp = ch;
            var src = plainLength;
            if (char.IsHighSurrogate(ch) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                cp = char.ConvertToUtf32(ch, text[i + 1]);
                AppendPlain(ch);
                ch = text[++i];
            }
            AppendPlain(ch);
            if (cp == '\r') continue;
            list.Add(new StyledChar(cp, src, boldBase || boldDepth > 0, colors.Count > 0 ? colors.Peek() : null, link, underlineDepth > 0 || link >= 0));
        }
    }

    private static bool Is(ReadOnlySpan<char> tag, string name) => tag.Equals(name, StringComparison.OrdinalIgnoreCase);

    private static bool ApplyTag(ReadOnlySpan<char> tag, ref int bold, ref int underline, ref int link, Stack<Color> colors, List<string> linkIds, out bool newline)
    {
        newline = false;
        var t = tag.Trim();
        if (Is(t, "b")) { bold++; return true; }
        if (Is(t, "/b")) { bold = Math.Max(0, bold - 1); return true; }
        if (Is(t, "u")) { underline++; return true; }
        if (Is(t, "/u")) { underline = Math.Max(0, underline - 1); return true; }
        if (Is(t, "i") || Is(t, "/i")) return true;
        if (Is(t, "/color")) { if (colors.Count > 0) colors.Pop(); return true; }
        if (Is(t, "/link")) { link = -1; return true; }
        if (Is(t, "br") || Is(t, "br/") || Is(t, "br /")) { newline = true; return true; }
        if (t.StartsWith("color=", StringComparison.OrdinalIgnoreCase))
        {
            if (!Color.TryFromHex(Unquote(t[6..]), out var c)) return false;
            colors.Push(c);
            return true;
        }
        if (t.StartsWith("link=", StringComparison.OrdinalIgnoreCase))
        {
            linkIds.Add(Unquote(t[5..]).ToString());
            link = linkIds.Count - 1;
            return true;
        }
        return false;
    }

    private static ReadOnlySpan<char> Unquote(ReadOnlySpan<char> v)
    {
        v = v.Trim();
        if (v.Length >= 2 && (v[0] == '"' || v[0] == '\'') && v[^1] == v[0]) return v[1..^1];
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

    private static int LineCount(Scratch sc, int li) => sc.Lengths[li] + (sc.Extra[li] >= 0 ? 1 : 0);
    private static int LineChar(Scratch sc, int li, int k) => k < sc.Lengths[li] ? sc.Order[sc.Starts[li] + k] : sc.Extra[li];

    private void Place(Scratch sc, TextLayoutSettings s, int size)
    {
        var chars = sc.Chars;
        Glyphs.Clear();
        Lines.Clear();
        Width = 0;
        PixelSize = size;
        var face = s.Display && UiFonts.Display.IsLoaded ? UiFonts.Display : UiFonts.Get(s.Bold);
        LineHeight = face.LineHeightPixels(size) * (s.LineSpacing <= 0 ? 1 : s.LineSpacing);
        Ascent = face.AscentPixels(size);

        // Break into lines of char indices.
        var order = sc.Order; order.Clear();
        var starts = sc.Starts; starts.Clear();
        starts.Add(0);
        float x = 0;
        var lastSpace = -1; // position in the current line after which a break may happen
        for (var i = 0; i < chars.Count; i++)
        {
            var c = chars[i];
            if (c.Codepoint == '\n') { starts.Add(order.Count); x = 0; lastSpace = -1; continue; }
            var adv = AdvanceOf(c, size);
            var isSpace = c.Codepoint == ' ';
            if (s.Wrap && !isSpace && order.Count > starts[^1] && x + adv > s.Width + 0.01f)
            {
                // After the last space the rest of the word goes down to the next line; without one, the line breaks here.
                starts.Add(lastSpace >= 0 ? starts[^1] + lastSpace + 1 : order.Count);
                x = 0;
                for (var j = starts[^1]; j < order.Count; j++) x += AdvanceOf(chars[order[j]], size);
                lastSpace = -1;
            }
            order.Add(i);
            x += adv;
            if (isSpace) lastSpace = order.Count - 1 - starts[^1];
        }
        var lengths = sc.Lengths; lengths.Clear();
        var extra = sc.Extra; extra.Clear();
        for (var li = 0; li < starts.Count; li++)
        {
            lengths.Add((li + 1 < starts.Count ? starts[li + 1] : order.Count) - starts[li]);
            extra.Add(-1);
        }

        // Overflow: drop lines that do not fit the height.
        var truncated = false;
        if (s.Overflow is TextOverflow.Truncate or TextOverflow.Ellipsis)
        {
            var max = Math.Max(1, (int)Math.Floor((s.Height + 0.5f) / LineHeight));
            if (starts.Count > max)
            {
                starts.RemoveRange(max, starts.Count - max);
                lengths.RemoveRange(max, lengths.Count - max);
                extra.RemoveRange(max, extra.Count - max);
                truncated = true;
            }
        }
        if (s.Overflow == TextOverflow.Ellipsis)
        {
            var dotsFace = UiFonts.Get(UiFonts.FaceFor(s.Bold, s.Display, Ellipsis));
            var dots = dotsFace.Advance(Ellipsis, size);
            for (var li = 0; li < starts.Count; li++)
            {
                var w = LineWidth(sc, li, size, trimTrailing: true);
                var last = li == starts.Count - 1;
                if (w <= s.Width + 0.01f && !(last && truncated)) continue;
                // The longest start that ends in a letter and fits with the dots, in one pass however long the line.
                var keep = 0;
                float run = 0;
                for (var k = 0; k < lengths[li]; k++)
                {
                    var ch = chars[order[starts[li] + k]];
                    run += AdvanceOf(ch, size);
                    if (ch.Codepoint == ' ') continue;
                    if (run + dots > s.Width + 0.01f) break;
                    keep = k + 1;
                }
                lengths[li] = keep;
                var src = keep > 0 ? chars[order[starts[li] + keep - 1]].Source + 1 : 0;
                var style = keep > 0 ? chars[order[starts[li] + keep - 1]] : default;
                chars.Add(new StyledChar(Ellipsis, src, s.Bold || style.Bold, style.Color, -1, false, s.Display));
                extra[li] = chars.Count - 1;
                truncated = true;
            }
        }
        Truncated = truncated;

        // Positions.
        var total = starts.Count * LineHeight;
        var v = (int)s.Alignment / 3;
        var h = (int)s.Alignment % 3;
        var top = v == 0 ? 0 : v == 1 ? (s.Height - total) / 2 : s.Height - total;
        for (var li = 0; li < starts.Count; li++)
        {
            var count = LineCount(sc, li);
            var width = LineWidth(sc, li, size, trimTrailing: true);
            Width = Math.Max(Width, width);
            var left = h == 0 ? 0 : h == 1 ? (s.Width - width) / 2 : s.Width - width;
            var y = top + li * LineHeight;
            var first = Glyphs.Count;
            float gx = left;
            for (var k = 0; k < count; k++)
            {
                var c = chars[LineChar(sc, li, k)];
                var adv = AdvanceOf(c, size);
                Glyphs.Add(new LaidGlyph(c.Codepoint, gx, y, adv, c.Bold, c.Color, c.Link, c.Underline, c.Source, li, c.Face));
                gx += adv;
            }
            var srcStart = count > 0 ? chars[LineChar(sc, li, 0)].Source : (Glyphs.Count > 0 ? Glyphs[^1].Source + 1 : 0);
            var lastChar = count > 0 ? chars[LineChar(sc, li, count - 1)] : default;
            var srcEnd = count > 0 ? lastChar.Source + (lastChar.Codepoint > 0xFFFF ? 2 : 1) : srcStart;
            Lines.Add(new TextLine(first, count, y, width, srcStart, srcEnd));
        }
        FixEmptyLineSources(sc);
    }

    private void FixEmptyLineSources(Scratch sc)
    {
        // An empty line (two newlines in a row) starts right after the newline that ended the line before.
        var newlineSources = sc.NewlineSources;
        newlineSources.Clear();
        foreach (var c in sc.Chars) if (c.Codepoint == '\n') newlineSources.Add(c.Source);
        for (var i = 0; i < Lines.Count; i++)
        {
            var l = Lines[i];
            if (l.Count > 0 || i == 0) continue;
            var start = i - 1 < newlineSources.Count ? newlineSources[i - 1] + 1 : Lines[i - 1].SourceEnd;
            Lines[i] = l with { SourceStart = start, SourceEnd = start };
        }
    }

    private static float LineWidth(Scratch sc, int li, float size, bool trimTrailing)
    {
        var end = LineCount(sc, li);
        if (trimTrailing) while (end > 0 && sc.Chars[LineChar(sc, li, end - 1)].Codepoint == ' ') end--;
        float w = 0;
        for (var i = 0; i < end; i++) w += AdvanceOf(sc.Chars[LineChar(sc, li, i)], size);
        return w;
    }

    /// <summary>
    /// Joins neighbouring glyphs of the same link into one box per line, so a link wrapped over two
    /// lines has two boxes. Each box is as high as the line.
    /// </summary>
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
            // An index belongs to the last line that starts at or before it. In "ab\ncd" the
            // second line starts at 3, so index 2 gives the end of "ab" and index 3 the place
            // before c.
            if (index >= nextStart && !isLast) continue;
            for (var g = line.First; g < line.First + line.Count; g++)
                if (Glyphs[g].Source >= index) return new Vector2(Glyphs[g].X, line.Top);
            // No glyph at or after the index means the caret goes behind the line's last one. An
            // empty line has none, so its position comes from the alignment.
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
            // The middle of a glyph decides: at x 30 with an advance of 10, a point at 34 gives
            // this character and one at 36 moves on to the next.
            if (point.X < gl.X + gl.Advance / 2) return gl.Source;
        }
        if (line.Count == 0) return line.SourceStart;
        var lastG = Glyphs[line.First + line.Count - 1];
        // At the end of a wrapped line the caret goes before the next line's first character.
        return li < Lines.Count - 1 && lastG.Codepoint == ' ' ? lastG.Source : lastG.Source + (lastG.Codepoint > 0xFFFF ? 2 : 1);
    }

    /// <summary>
    /// Shows the text as laid out, with wraps as newlines and any ellipsis included, so it can
    /// differ from PlainText.
    /// </summary>
    public override string ToString() => string.Join("\n", Lines.Select(l =>
    {
        var sb = new StringBuilder();
        for (var g = l.First; g < l.First + l.Count; g++) sb.Append(char.ConvertFromUtf32(Glyphs[g].Codepoint));
        return sb.ToString();
    }));

    /// <summary>
    /// Numbers and dates are formatted independently of the machine's culture, so 1.5 is written
    /// with a point everywhere. A null value removes its placeholder from the shown text.
    /// </summary>
    internal static string FormatParameter(object? value) => value switch
    {
        null => "",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };
}
