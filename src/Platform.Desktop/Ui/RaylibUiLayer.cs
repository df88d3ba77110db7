using System.Numerics;
using System.Runtime.CompilerServices;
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
    private const int MaxFontSizes = 40;

    private readonly Dictionary<(UiFace face, int size), Font> fonts = new();
    private readonly LinkedList<(UiFace face, int size)> fontUse = new();
    private readonly ConditionalWeakTable<Talvoro.Platform.Texture2D, TextureEntry> textures = new();
    private readonly List<TextureEntry> liveTextures = new();
    private readonly Stack<Rectangle> clips = new();
    private readonly HashSet<int> codepoints = new();
    private readonly HashSet<int> missing = new();
    private int[] codepointArray = Array.Empty<int>();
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

    /// <summary>Glyphs drawn last frame; for tests and benchmarks.</summary>
    public int GlyphCount { get; private set; }

    public void Draw(DesktopHost host)
    {
        if (!loaded) Load();
        if (missing.Count > 0) AddCodepoints();
        height = Raylib.GetScreenHeight();
        GlyphCount = 0;
        clips.Clear();
        UiSystem.Draw(this);
        FocusNavigator.PaintRing(this);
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
        // What the shipped languages write: Latin-1, the French ligatures, typographic punctuation and the symbols the
        // screens use. Any other character (a player's name in Cyrillic, say) is added the first time it is drawn;
        // starting small keeps every size's atlas a few times smaller and quicker to rasterise.
        var wanted = new List<int>();
        for (var c = 32; c < 127; c++) wanted.Add(c);
        for (var c = 0xA0; c <= 0xFF; c++) wanted.Add(c);
        wanted.AddRange(new[] { 0x152, 0x153, 0x178 });
        for (var c = 0x2010; c <= 0x2044; c++) wanted.Add(c);
        wanted.AddRange(new[] { 0x20AC, 0x2122, 0x2190, 0x2191, 0x2192, 0x2193, 0x21BB, 0x2605, 0x2606, 0x2713, 0x2714, 0x2715, 0x2716, 0x25B6, 0x25C0, 0x25CF, 0x2665, 0x265B, 0x266A, 0x266B, 0x2699, 0x26A0 });
        var face = UiFonts.Regular;
        foreach (var c in wanted) if (!face.IsLoaded || face.HasGlyph(c)) codepoints.Add(c);
        codepointArray = codepoints.ToArray();
    }

    // A character the font has but the glyph set lacked: add it and rasterise the sizes again on the next frame.
    private void AddCodepoints()
    {
        foreach (var c in missing) codepoints.Add(c);
        missing.Clear();
        codepointArray = codepoints.ToArray();
        foreach (var f in fonts.Values) Raylib.UnloadFont(f);
        fonts.Clear();
        fontUse.Clear();
    }

    private Font FontFor(UiFace face, int size)
    {
        var key = (face, size);
        if (fonts.TryGetValue(key, out var f))
        {
            fontUse.Remove(key);
            fontUse.AddFirst(key);
            return f;
        }
        var path = UiFonts.PathOf(face);
        // Rasterising tall accented capitals makes the loader warn once per glyph and size; those warnings say nothing useful.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        f = File.Exists(path) ? Raylib.LoadFontEx(path, size, codepointArray, codepointArray.Length) : Raylib.GetFontDefault();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        if (f.Texture.Id != 0) Raylib.SetTextureFilter(f.Texture, TextureFilter.Bilinear);
        DropGlyphImages(f);
        fonts[key] = f;
        fontUse.AddFirst(key);
        if (fontUse.Count > MaxFontSizes)
        {
            var old = fontUse.Last!.Value;
            fontUse.RemoveLast();
            if (fonts.Remove(old, out var gone) && gone.Texture.Id != Raylib.GetFontDefault().Texture.Id) { EndShader(); Raylib.UnloadFont(gone); }
        }
        return f;
    }

    // Drawing needs only the atlas and each glyph's box; the loader also keeps every glyph's own picture in memory,
    // which at the large title sizes is megabytes nobody reads. Freed here, the pointers left null for UnloadFont.
    private static unsafe void DropGlyphImages(Font font)
    {
        if (font.Glyphs == null || font.Texture.Id == Raylib.GetFontDefault().Texture.Id) return;
        for (var i = 0; i < font.GlyphCount; i++)
        {
            if (font.Glyphs[i].Image.Data == null) continue;
            Raylib.UnloadImage(font.Glyphs[i].Image);
            font.Glyphs[i].Image = default;
        }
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
        if (color.A <= 0) return;
        if (!codepoints.Contains(codepoint) && UiFonts.Get(face).HasGlyph(codepoint)) missing.Add(codepoint);
        EndShader();
        var font = FontFor(face, pixelSize);
        Raylib.DrawTextCodepoint(font, codepoint, new Vector2(lineTopLeft.X, height - lineTopLeft.Y), pixelSize, ToRaylib(color));
        GlyphCount++;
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
        foreach (var f in fonts.Values) if (f.Texture.Id != Raylib.GetFontDefault().Texture.Id) Raylib.UnloadFont(f);
        fonts.Clear();
        foreach (var t in liveTextures) if (t.Texture.Id != 0) Raylib.UnloadTexture(t.Texture);
        liveTextures.Clear();
        if (white.Id != 0) Raylib.UnloadTexture(white);
        if (shaderOk) Raylib.UnloadShader(shapeShader);
        loaded = false;
    }
}
