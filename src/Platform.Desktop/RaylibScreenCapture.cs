using Raylib_cs;

namespace Talvoro.Platform.Desktop;

/// <summary>
/// Reads the window for <see cref="ScreenCapture"/>: requests wait for the next drawn frame, which the host hands
/// over after its layers are drawn and before the picture is shown.
/// </summary>
internal sealed unsafe class RaylibScreenCapture : IScreenCaptureDevice
{
    private readonly List<Action<Texture2D?>> pending = new();

    public void Capture(Action<Texture2D?> onCaptured) => pending.Add(onCaptured);

    public bool HasPending => pending.Count > 0;

    /// <summary>Called inside the frame's drawing, once everything is drawn.</summary>
    public void Serve()
    {
        if (pending.Count == 0) return;
        var callbacks = pending.ToArray();
        pending.Clear();
        Texture2D? texture = null;
        try { texture = Read(); }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or OutOfMemoryException)
        {
            Log.Error("RaylibScreenCapture - Serve() cannot read the screen: " + e.Message);
        }
        foreach (var c in callbacks)
        {
            try { c(texture); }
            catch (Exception e) { Log.Error("RaylibScreenCapture - Serve() a callback failed: " + e.Message, e); }
        }
    }

    /// <summary>The callbacks of a host that closes hear "no picture" instead of waiting for ever.</summary>
    public void Cancel()
    {
        var callbacks = pending.ToArray();
        pending.Clear();
        foreach (var c in callbacks)
        {
            try { c(null); }
            catch (Exception e) { Log.Error("RaylibScreenCapture - Cancel() a callback failed: " + e.Message, e); }
        }
    }

    private static Texture2D? Read()
    {
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            if (image.Width <= 0 || image.Height <= 0 || image.Data == null) return null;
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            int w = image.Width, h = image.Height, row = w * 4;
            var src = new ReadOnlySpan<byte>(image.Data, row * h);
            var rgba = new byte[row * h];
            // The window's rows come top first; textures keep the bottom row first. Alpha is forced opaque (RGB picture).
            for (var y = 0; y < h; y++)
            {
                var to = rgba.AsSpan((h - 1 - y) * row, row);
                src.Slice(y * row, row).CopyTo(to);
                for (var x = 3; x < row; x += 4) to[x] = 255;
            }
            var texture = new Texture2D(w, h) { Name = "screen" };
            texture.SetPixels(w, h, rgba);
            return texture;
        }
        finally { Raylib.UnloadImage(image); }
    }
}
