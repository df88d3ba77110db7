using System.Buffers.Binary;

namespace Talvoro.Platform.Ui;

/// <summary>
/// The metrics of a TrueType font read from its file: character map and advance widths, enough to lay out
/// text identically with or without a window. Glyph shapes are left to the renderer.
/// </summary>
public sealed class FontFace
{
    private readonly Dictionary<int, ushort> glyphOf = new();
    private readonly ushort[] advances;

    public string Path { get; }
    public int UnitsPerEm { get; }
    public int Ascender { get; }
    /// <summary>Negative: below the baseline.</summary>
    public int Descender { get; }
    public int LineGap { get; }
    /// <summary>False for the stand-in face used when the font file cannot be read.</summary>
    public bool IsLoaded { get; }
    /// <summary>The font file as read (empty for the stand-in): a renderer rasterises its glyphs from it, without reading it again.</summary>
    public ReadOnlyMemory<byte> File { get; }

    private FontFace(string path, int upm, int asc, int desc, int gap, ushort[] advances, bool loaded, ReadOnlyMemory<byte> file)
    {
        Path = path; UnitsPerEm = upm; Ascender = asc; Descender = desc; LineGap = gap; this.advances = advances; IsLoaded = loaded; File = file;
    }

    /// <summary>Every codepoint the font maps to a glyph.</summary>
    public IEnumerable<int> Codepoints => glyphOf.Keys;

    public bool HasGlyph(int codepoint) => glyphOf.ContainsKey(codepoint);

    /// <summary>Advance of a codepoint in em units; unmapped characters take the missing glyph's width.</summary>
    public int AdvanceUnits(int codepoint)
    {
        if (!IsLoaded) return codepoint == ' ' ? UnitsPerEm / 3 : UnitsPerEm * 6 / 10;
        glyphOf.TryGetValue(codepoint, out var g);
        if (advances.Length == 0) return 0;
        return advances[Math.Min(g, advances.Length - 1)];
    }

    /// <summary>
    /// Pixels per font unit for a size. The size is the height from the lowest descender to the highest ascender,
    /// as the rasteriser of the window sizes glyphs, so both agree on every advance.
    /// </summary>
    public float Scale(float pixelSize) => pixelSize / Math.Max(1, Ascender - Descender);

    public float Advance(int codepoint, float pixelSize) => AdvanceUnits(codepoint) * Scale(pixelSize);
    public float AscentPixels(float pixelSize) => Ascender * Scale(pixelSize);
    public float LineHeightPixels(float pixelSize) => (Ascender - Descender + LineGap) * Scale(pixelSize);

    /// <summary>Reads the font; a missing or broken file gives a stand-in face with fixed widths and an error line.</summary>
    public static FontFace Load(string path)
    {
        try
        {
            return Parse(path, System.IO.File.ReadAllBytes(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or ArgumentException or IndexOutOfRangeException)
        {
            Log.Error("FontFace - Load() cannot read font " + path + ": " + e.Message);
            return new FontFace(path, 1000, 800, -200, 0, Array.Empty<ushort>(), false, ReadOnlyMemory<byte>.Empty);
        }
    }

    private static FontFace Parse(string path, byte[] data)
    {
        var span = data.AsSpan();
        int numTables = U16(span, 4);
        var tables = new Dictionary<string, (int offset, int length)>();
        for (var i = 0; i < numTables; i++)
        {
            var rec = 12 + i * 16;
            var tag = System.Text.Encoding.ASCII.GetString(data, rec, 4);
            tables[tag] = ((int)U32(span, rec + 8), (int)U32(span, rec + 12));
        }
        (int offset, int length) T(string tag) => tables.TryGetValue(tag, out var t) ? t : throw new FormatException("no " + tag + " table");

        var head = T("head").offset;
        int upm = U16(span, head + 18);
        var hhea = T("hhea").offset;
        int asc = (short)U16(span, hhea + 4), desc = (short)U16(span, hhea + 6), gap = (short)U16(span, hhea + 8);
        int numHMetrics = U16(span, hhea + 34);
        var hmtx = T("hmtx").offset;
        var adv = new ushort[numHMetrics];
        for (var i = 0; i < numHMetrics; i++) adv[i] = U16(span, hmtx + i * 4);

        var face = new FontFace(path, upm, asc, desc, gap, adv, true, data);
        ReadCmap(span, T("cmap").offset, face.glyphOf);
        // Glyphs past the last metric share its advance.
        return face;
    }

    private static void ReadCmap(ReadOnlySpan<byte> s, int cmap, Dictionary<int, ushort> map)
    {
        int n = U16(s, cmap + 2);
        int best = -1, bestFormat = 0;
        for (var i = 0; i < n; i++)
        {
            int platform = U16(s, cmap + 4 + i * 8), encoding = U16(s, cmap + 6 + i * 8);
            var off = cmap + (int)U32(s, cmap + 8 + i * 8);
            int format = U16(s, off);
            var unicode = platform == 0 || (platform == 3 && (encoding == 1 || encoding == 10));
            if (!unicode) continue;
            if (format == 12 && bestFormat != 12) { best = off; bestFormat = 12; }
            else if (format == 4 && bestFormat == 0) { best = off; bestFormat = 4; }
        }
        if (best < 0) throw new FormatException("no unicode character map");
        if (bestFormat == 12)
        {
            var groups = (int)U32(s, best + 12);
            for (var g = 0; g < groups; g++)
            {
                var p = best + 16 + g * 12;
                uint start = U32(s, p), end = U32(s, p + 4), glyph = U32(s, p + 8);
                for (var c = start; c <= end && c - start < 0x10000; c++) map[(int)c] = (ushort)(glyph + (c - start));
            }
            return;
        }
        int segX2 = U16(s, best + 6);
        var ends = best + 14;
        var starts = ends + segX2 + 2;
        var deltas = starts + segX2;
        var ranges = deltas + segX2;
        for (var i = 0; i < segX2 / 2; i++)
        {
            int end = U16(s, ends + i * 2), start = U16(s, starts + i * 2);
            var delta = (short)U16(s, deltas + i * 2);
            int rangeOffset = U16(s, ranges + i * 2);
            for (var c = start; c <= end && c != 0xFFFF; c++)
            {
                int glyph;
                if (rangeOffset == 0) glyph = (c + delta) & 0xFFFF;
                else
                {
                    var addr = ranges + i * 2 + rangeOffset + (c - start) * 2;
                    glyph = U16(s, addr);
                    if (glyph != 0) glyph = (glyph + delta) & 0xFFFF;
                }
                if (glyph != 0) map[c] = (ushort)glyph;
            }
        }
    }

    private static ushort U16(ReadOnlySpan<byte> s, int at) => BinaryPrimitives.ReadUInt16BigEndian(s.Slice(at, 2));
    private static uint U32(ReadOnlySpan<byte> s, int at) => BinaryPrimitives.ReadUInt32BigEndian(s.Slice(at, 4));
}
