using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Talvoro.Platform.Ui;
using RColor = Raylib_cs.Color;
using RTexture = Raylib_cs.Texture2D;
using UiColor = Talvoro.Platform.Color;

namespace Talvoro.Platform.Desktop.Ui;

/// <summary>
/// Draws the UI canvases over the 3D view with Raylib: rounded shapes by a distance shader, textures, and glyphs of
/// the shipped font rasterised at the exact pixel size the layout asked for, placed where the headless layout put
/// them. Converts the UI's y-up pixels to the window's y-down ones.
/// </summary>
public sealed class RaylibUiLayer : IDesktopLayer, IUiPainter, IDisposable
{
    // As the font loader pads its atlases: each glyph keeps this many blank texels round it, so its filtered edge
    // blends into nothing and it draws exactly as from a loaded font.
    private const int GlyphPadding = 4;
    private const int PageSize = 512;
    // Past this many pages (a few megabytes each) every glyph is dropped and rasterised again when next drawn.
    private const int MaxPages = 48;

    private readonly Dictionary<(UiFace face, int size, int codepoint), Glyph> glyphs = new();
    private readonly List<GlyphPage> pages = new();
    private readonly ConditionalWeakTable<Talvoro.Platform.Texture2D, TextureEntry> textures = new();
    private readonly List<TextureEntry> liveTextures = new();
    private readonly Stack<Rectangle> clips = new();
    private Shader shapeShader;
    private int sizeLoc, shapeLoc, uvLoc;
    private RTexture white;
    private bool loaded, shaderOk, inShader;
    private int height;

    private sealed class TextureEntry
    {
        public RTexture Texture;
        public int Version = -1, Width, Height;
        public bool Smooth;
    }

    private sealed class GlyphPage
    {
        public RTexture Texture;
        public int X, Y, RowHeight;
    }

    /// <summary>Where a rasterised glyph sits in its page, and where it goes relative to the line's top left.</summary>
    private readonly record struct Glyph(int Page, Rectangle Rec, int OffsetX, int OffsetY)
    {
        public bool IsBlank => Page < 0;
    }

    /// <summary>Glyphs drawn last frame; for tests and benchmarks.</summary>
    public int GlyphCount { get; private set; }

    public void Draw(DesktopHost host)
    {
        if (!loaded) Load();
        height = Raylib.GetScreenHeight();
        GlyphCount = 0;
        clips.Clear();
        UiSystem.Draw(this, focusRing: true);
        EndShader();
        if (clips.Count > 0) { Raylib.EndScissorMode(); clips.Clear(); }
    }

    private void Load()
    {
        loaded = true;
        var img = Raylib.GenImageColor(1, 1, RColor.White);
        white = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        shapeShader = Raylib.LoadShaderFromMemory(null, UiShapeShader.Fragment);
        shaderOk = Raylib.IsShaderValid(shapeShader);
        if (!shaderOk) Log.Warning("RaylibUiLayer - Load() the shape shader did not compile; corners are drawn without smoothing");
        sizeLoc = Raylib.GetShaderLocation(shapeShader, "size");
        shapeLoc = Raylib.GetShaderLocation(shapeShader, "shape");
        uvLoc = Raylib.GetShaderLocation(shapeShader, "uvRect");
    }

    // ---------- glyphs ----------

    // Glyphs are rasterised one by one the first time they are drawn, at the exact pixel size asked for, into pages
    // shared by every face and size: a screen costs only the glyphs it shows, not a full character set per size.
    private bool TryGlyph(UiFace face, int size, int codepoint, out Glyph glyph)
    {
        var key = (face, size, codepoint);
        if (glyphs.TryGetValue(key, out glyph)) return true;
        // A character the font lacks is drawn as a box by the caller, never as another character.
        if (!UiFonts.Get(face).HasGlyph(codepoint)) return false;
        if (!Rasterise(face, size, codepoint, out glyph)) return false;
        glyphs[key] = glyph;
        return true;
    }

    private unsafe bool Rasterise(UiFace face, int size, int codepoint, out Glyph glyph)
    {
        glyph = default;
        var file = UiFonts.Get(face).File;
        if (file.IsEmpty) return false;
        GlyphInfo* info;
        // Rasterising tall accented capitals makes the loader warn once per glyph and size; those warnings say nothing useful.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        fixed (byte* data = file.Span) info = Raylib.LoadFontData(data, file.Length, size, &codepoint, 1, FontType.Default);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        if (info == null) return false;
        try
        {
            var image = info->Image;
            var w = image.Data == null ? 0 : image.Width;
            var h = image.Data == null ? 0 : image.Height;
            var cells = (byte*)image.Data;
            var blank = true;
            for (var i = 0; blank && i < w * h; i++) blank = cells[i] == 0;
            if (blank) { glyph = new Glyph(-1, default, 0, 0); return true; }
            if (w + 2 * GlyphPadding > PageSize || h + 2 * GlyphPadding > PageSize) return false;
            var (page, x, y) = Place(w + 2 * GlyphPadding, h + 2 * GlyphPadding);
            // As the font loader converts its atlas: white, the coverage in alpha.
            var pixels = new byte[w * h * 2];
            for (var i = 0; i < w * h; i++) { pixels[2 * i] = 255; pixels[2 * i + 1] = cells[i]; }
            var rec = new Rectangle(x + GlyphPadding, y + GlyphPadding, w, h);
            Raylib.UpdateTextureRec(pages[page].Texture, rec, (ReadOnlySpan<byte>)pixels);
            glyph = new Glyph(page, rec, info->OffsetX, info->OffsetY);
            return true;
        }
        finally { Raylib.UnloadFontData(info, 1); }
    }

    // Rows of cells left to right, a new row below when one is full, a new page when the page is.
    private (int page, int x, int y) Place(int w, int h)
    {
        var p = pages.Count > 0 ? pages[^1] : null;
        if (p != null && p.X + w > PageSize) { p.X = 0; p.Y += p.RowHeight; p.RowHeight = 0; }
        if (p == null || p.Y + h > PageSize)
        {
            if (pages.Count >= MaxPages) DropGlyphs();
            p = NewPage();
        }
        var at = (pages.Count - 1, p.X, p.Y);
        p.X += w;
        p.RowHeight = Math.Max(p.RowHeight, h);
        return at;
    }

    private unsafe GlyphPage NewPage()
    {
        // Blank texels are white with no coverage, as in a loaded font's atlas, so filtering at an edge keeps the colour.
        // Made outside the managed heap: half a megabyte there is a large object, whose allocation can set off a
        // full collection in the middle of a frame.
        const int texels = PageSize * PageSize;
        var blank = (ushort*)NativeMemory.Alloc(texels, sizeof(ushort));
        uint id;
        try
        {
            // Grey 255 then alpha 0, in memory order.
            new Span<ushort>(blank, texels).Fill(BitConverter.IsLittleEndian ? (ushort)0x00FF : (ushort)0xFF00);
            id = Rlgl.LoadTexture(blank, PageSize, PageSize, PixelFormat.UncompressedGrayAlpha, 1);
        }
        finally { NativeMemory.Free(blank); }
        var page = new GlyphPage { Texture = new RTexture { Id = id, Width = PageSize, Height = PageSize, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha } };
        Raylib.SetTextureFilter(page.Texture, TextureFilter.Bilinear);
        pages.Add(page);
        return page;
    }

    private void DropGlyphs()
    {
        // Glyphs queued this frame still point into the pages.
        EndShader();
        Rlgl.DrawRenderBatchActive();
        foreach (var p in pages) Raylib.UnloadTexture(p.Texture);
        pages.Clear();
        glyphs.Clear();
    }

    // ---------- coordinates ----------

    private Rectangle ToWindow(Rect r) => new(r.X, height - r.YMax, r.Width, r.Height);

    private static RColor ToRaylib(UiColor c) => new(
        (byte)Math.Clamp((int)MathF.Round(c.R * 255), 0, 255), (byte)Math.Clamp((int)MathF.Round(c.G * 255), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.B * 255), 0, 255), (byte)Math.Clamp((int)MathF.Round(c.A * 255), 0, 255));

    // ---------- shapes ----------

    private void BeginShader()
    {
        if (inShader || !shaderOk) return;
        Raylib.BeginShaderMode(shapeShader);
        inShader = true;
    }

    private void EndShader()
    {
        if (!inShader) return;
        Raylib.EndShaderMode();
        inShader = false;
    }

    public void FillRect(Rect rect, UiColor color, float cornerRadius) => Shape(rect, color, cornerRadius, 0);

    public void StrokeRect(Rect rect, UiColor color, float cornerRadius, float thickness) => Shape(rect, color, cornerRadius, Math.Max(1, thickness));

    private void Shape(Rect rect, UiColor color, float radius, float outline)
    {
        if (rect.Width <= 0 || rect.Height <= 0 || color.A <= 0) return;
        var dest = ToWindow(rect);
        radius = Math.Clamp(radius, 0, Math.Min(rect.Width, rect.Height) / 2);
        if (!shaderOk || (radius <= 0 && outline <= 0))
        {
            EndShader();
            if (outline > 0) Raylib.DrawRectangleRoundedLinesEx(dest, Roundness(rect, radius), 8, outline, ToRaylib(color));
            else if (radius > 0) Raylib.DrawRectangleRounded(dest, Roundness(rect, radius), 12, ToRaylib(color));
            else Raylib.DrawRectangleRec(dest, ToRaylib(color));
            return;
        }
        BeginShader();
        // The uniforms apply to the whole batch: draw what is queued before changing them.
        Rlgl.DrawRenderBatchActive();
        Raylib.SetShaderValue(shapeShader, sizeLoc, new Vector2(rect.Width, rect.Height), ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(shapeShader, shapeLoc, new Vector2(radius, outline), ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(shapeShader, uvLoc, new Vector4(0, 0, 1, 1), ShaderUniformDataType.Vec4);
        Raylib.DrawTexturePro(white, new Rectangle(0, 0, 1, 1), dest, Vector2.Zero, 0, ToRaylib(color));
        Rlgl.DrawRenderBatchActive();
    }

    private static float Roundness(Rect r, float radius) => Math.Clamp(radius * 2 / Math.Max(1, Math.Min(r.Width, r.Height)), 0, 1);

    public void FillPie(Rect rect, UiColor color, float startDegrees, float sweepDegrees)
    {
        if (rect.Width <= 0 || rect.Height <= 0 || sweepDegrees == 0) return;
        EndShader();
        var c = rect.Center;
        var center = new Vector2(c.X, height - c.Y);
        var r = Math.Min(rect.Width, rect.Height) / 2;
        // Window angles run clockwise (y down); the UI's run counter-clockwise.
        var a0 = -startDegrees;
        var a1 = -(startDegrees + sweepDegrees);
        Rlgl.PushMatrix();
        Rlgl.Translatef(center.X, center.Y, 0);
        Rlgl.Scalef(rect.Width / 2 / r, rect.Height / 2 / r, 1);
        Raylib.DrawCircleSector(Vector2.Zero, r, Math.Min(a0, a1), Math.Max(a0, a1), Math.Max(12, (int)(Math.Abs(sweepDegrees) / 6)), ToRaylib(color));
        Rlgl.PopMatrix();
    }

    // ---------- textures ----------

    public void DrawTexture(Talvoro.Platform.Texture2D texture, Rect uv, Rect rect, UiColor tint, float cornerRadius = 0)
    {
        if (rect.Width <= 0 || rect.Height <= 0) return;
        var t = Upload(texture);
        var src = new Rectangle(uv.X * t.Width, (1 - uv.YMax) * t.Height, uv.Width * t.Width, uv.Height * t.Height);
        if (cornerRadius <= 0 || !shaderOk)
        {
            EndShader();
            Raylib.DrawTexturePro(t.Texture, src, ToWindow(rect), Vector2.Zero, 0, ToRaylib(tint));
            return;
        }
        BeginShader();
        Rlgl.DrawRenderBatchActive();
        Raylib.SetShaderValue(shapeShader, sizeLoc, new Vector2(rect.Width, rect.Height), ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(shapeShader, shapeLoc, new Vector2(cornerRadius, 0), ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(shapeShader, uvLoc, new Vector4(src.X / t.Width, src.Y / t.Height, src.Width / t.Width, src.Height / t.Height), ShaderUniformDataType.Vec4);
        Raylib.DrawTexturePro(t.Texture, src, ToWindow(rect), Vector2.Zero, 0, ToRaylib(tint));
        Rlgl.DrawRenderBatchActive();
    }

    private TextureEntry Upload(Talvoro.Platform.Texture2D texture)
    {
        if (!textures.TryGetValue(texture, out var entry))
        {
            entry = new TextureEntry();
            textures.Add(texture, entry);
            liveTextures.Add(entry);
        }
        if (entry.Version == texture.Version && entry.Width == texture.Width && entry.Height == texture.Height) return entry;
        if (entry.Texture.Id == 0 || entry.Width != texture.Width || entry.Height != texture.Height)
        {
            if (entry.Texture.Id != 0) Raylib.UnloadTexture(entry.Texture);
            var img = Raylib.GenImageColor(texture.Width, texture.Height, RColor.Blank);
            entry.Texture = Raylib.LoadTextureFromImage(img);
            Raylib.UnloadImage(img);
            Raylib.SetTextureWrap(entry.Texture, TextureWrap.Repeat);
            entry.Width = texture.Width; entry.Height = texture.Height;
            entry.Smooth = !texture.Smooth;
        }
        if (entry.Smooth != texture.Smooth)
        {
            Raylib.SetTextureFilter(entry.Texture, texture.Smooth ? TextureFilter.Bilinear : TextureFilter.Point);
            entry.Smooth = texture.Smooth;
        }
        // The engine keeps rows bottom-up; the GPU texture wants them top-down.
        var rowBytes = texture.Width * 4;
        var flipped = new byte[texture.Pixels.Length];
        for (var y = 0; y < texture.Height; y++)
            Buffer.BlockCopy(texture.Pixels, y * rowBytes, flipped, (texture.Height - 1 - y) * rowBytes, rowBytes);
        Raylib.UpdateTexture(entry.Texture, flipped);
        entry.Version = texture.Version;
        return entry;
    }

    // ---------- text ----------

    public void DrawGlyph(int codepoint, bool bold, int pixelSize, Vector2 lineTopLeft, UiColor color) =>
        DrawGlyph(codepoint, bold ? UiFace.Bold : UiFace.Regular, pixelSize, lineTopLeft, color);

    public void DrawGlyph(int codepoint, UiFace face, int pixelSize, Vector2 lineTopLeft, UiColor color)
    {
        if (color.A <= 0 || pixelSize <= 0) return;
        EndShader();
        var at = new Vector2(lineTopLeft.X, height - lineTopLeft.Y);
        // Without the font file (or one the layout could not read) the window library's own small font stands in.
        if (!UiFonts.Get(face).IsLoaded)
        {
            Raylib.DrawTextCodepoint(Raylib.GetFontDefault(), codepoint, at, pixelSize, ToRaylib(color));
            GlyphCount++;
            return;
        }
        if (!UiFonts.Get(face).HasGlyph(codepoint))
        {
            DrawMissingBox(UiFonts.Get(face).Advance(codepoint, pixelSize), pixelSize, at, color);
            GlyphCount++;
            return;
        }
        if (!TryGlyph(face, pixelSize, codepoint, out var g)) return;
        GlyphCount++;
        if (g.IsBlank) return;
        // Placed as the text drawing of a loaded font does: its offsets from the line's top left, padding included.
        var src = new Rectangle(g.Rec.X - GlyphPadding, g.Rec.Y - GlyphPadding, g.Rec.Width + 2 * GlyphPadding, g.Rec.Height + 2 * GlyphPadding);
        var dest = new Rectangle(at.X + g.OffsetX - GlyphPadding, at.Y + g.OffsetY - GlyphPadding, src.Width, src.Height);
        Raylib.DrawTexturePro(pages[g.Page].Texture, src, dest, Vector2.Zero, 0, ToRaylib(color));
    }

    /// <summary>Boxes drawn for characters no shipped font has, since the layer was made.</summary>
    public int MissingGlyphs { get; private set; }

    // An outlined box the width of the glyph's advance and about a capital's height: plainly "a character not shown".
    private void DrawMissingBox(float advance, int pixelSize, Vector2 lineTopLeft, UiColor color)
    {
        MissingGlyphs++;
        var w = MathF.Max(3f, advance * 0.8f);
        var h = MathF.Max(4f, pixelSize * 0.72f);
        var rect = new Rectangle(lineTopLeft.X + (advance - w) / 2f, lineTopLeft.Y + pixelSize * 0.2f, w, h);
        Raylib.DrawRectangleLinesEx(rect, MathF.Max(1f, pixelSize / 14f), ToRaylib(color));
    }

    // ---------- clip and rotation ----------

    public void PushClip(Rect rect)
    {
        var r = ToWindow(rect);
        if (clips.Count > 0) r = Intersect(r, clips.Peek());
        clips.Push(r);
        ApplyClip();
    }

    public void PopClip()
    {
        if (clips.Count == 0) return;
        clips.Pop();
        ApplyClip();
    }

    private void ApplyClip()
    {
        Rlgl.DrawRenderBatchActive();
        Raylib.EndScissorMode();
        if (clips.Count == 0) return;
        var r = clips.Peek();
        int x0 = (int)MathF.Floor(r.X), y0 = (int)MathF.Floor(r.Y);
        int x1 = (int)MathF.Ceiling(r.X + r.Width), y1 = (int)MathF.Ceiling(r.Y + r.Height);
        Raylib.BeginScissorMode(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    private static Rectangle Intersect(Rectangle a, Rectangle b)
    {
        var x0 = Math.Max(a.X, b.X); var y0 = Math.Max(a.Y, b.Y);
        var x1 = Math.Min(a.X + a.Width, b.X + b.Width); var y1 = Math.Min(a.Y + a.Height, b.Y + b.Height);
        return new Rectangle(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    public void PushRotation(Vector2 pivot, float degrees)
    {
        Rlgl.DrawRenderBatchActive();
        var p = new Vector2(pivot.X, height - pivot.Y);
        Rlgl.PushMatrix();
        Rlgl.Translatef(p.X, p.Y, 0);
        Rlgl.Rotatef(-degrees, 0, 0, 1);
        Rlgl.Translatef(-p.X, -p.Y, 0);
    }

    public void PopRotation()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.PopMatrix();
    }

    public void Dispose()
    {
        if (!loaded) return;
        foreach (var p in pages) Raylib.UnloadTexture(p.Texture);
        pages.Clear();
        glyphs.Clear();
        foreach (var t in liveTextures) if (t.Texture.Id != 0) Raylib.UnloadTexture(t.Texture);
        liveTextures.Clear();
        if (white.Id != 0) Raylib.UnloadTexture(white);
        if (shaderOk) Raylib.UnloadShader(shapeShader);
        loaded = false;
    }
}
