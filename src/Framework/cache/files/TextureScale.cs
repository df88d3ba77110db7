/*
 * Computes the resized pixels in a new buffer and gives it to the same texture at the end. Point
 * and Bilinear differ only in the flag they pass to ThreadedScale, which splits the target rows
 * into bands for several threads. The bands do not overlap and the source is only read, so the
 * threads need no lock.
 */
using Talvoro.Platform;

namespace Talvoro.Cache;

/// <summary>Rescales an image in place, by nearest pixel or bilinearly, spreading the rows over the processors.</summary>
public static class TextureScale
{
    public static void Point(Texture2D texture, int newWidth, int newHeight) => ThreadedScale(texture, newWidth, newHeight, false);

    public static void Bilinear(Texture2D texture, int newWidth, int newHeight) => ThreadedScale(texture, newWidth, newHeight, true);

    private static void ThreadedScale(Texture2D texture, int newWidth, int newHeight, bool useBilinear)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (newWidth <= 0 || newHeight <= 0) throw new ArgumentOutOfRangeException(nameof(newWidth), "the new size must be positive");
        int w = texture.Width, h = texture.Height;
        var src = texture.Pixels;
        var dst = new byte[newWidth * newHeight * 4];
        float ratioX, ratioY;
        if (useBilinear)
        {
            // Scaling 5 pixels to 8 gives a step of 0.5, so x = 7 reads position 3.5, halfway
            // between columns 3 and 4. For a one-pixel side the float division by zero gives
            // infinity and then a step of 0, not an exception.
            ratioX = 1f / ((float)newWidth / (w - 1));
            ratioY = 1f / ((float)newHeight / (h - 1));
        }
        else
        {
            // Shrinking 4 pixels to 2 gives a step of 2, which picks columns 0 and 2.
            ratioX = (float)w / newWidth;
            ratioY = (float)h / newHeight;
        }

        void Rows(int from, int to)
        {
            for (var y = from; y < to; y++)
            {
                for (var x = 0; x < newWidth; x++)
                {
                    var o = (y * newWidth + x) * 4;
                    if (!useBilinear)
                    {
                        var sx = Math.Min(w - 1, (int)MathF.Floor(x * ratioX));
                        var sy = Math.Min(h - 1, (int)MathF.Floor(y * ratioY));
                        Buffer.BlockCopy(src, (sy * w + sx) * 4, dst, o, 4);
                        continue;
                    }
                    var fx = x * ratioX;
                    var fy = y * ratioY;
                    int x0 = (int)MathF.Floor(fx), y0 = (int)MathF.Floor(fy);
                    // A one-pixel-wide source has no right or upper neighbour; it blends with itself.
                    int x1 = Math.Min(x0 + 1, w - 1), y1 = Math.Min(y0 + 1, h - 1);
                    float tx = fx - x0, ty = fy - y0;
                    for (var c = 0; c < 4; c++)
                    {
                        var bottom = Lerp(src[(y0 * w + x0) * 4 + c], src[(y0 * w + x1) * 4 + c], tx);
                        var top = Lerp(src[(y1 * w + x0) * 4 + c], src[(y1 * w + x1) * 4 + c], tx);
                        dst[o + c] = (byte)Math.Clamp((int)MathF.Round(Lerp(bottom, top, ty)), 0, 255);
                    }
                }
            }
        }

        // Capped at the row count, so each slice holds at least one row.
        var workers = Math.Min(Environment.ProcessorCount, newHeight);
        var slice = newHeight / workers;
        if (workers < 2) Rows(0, newHeight);
        else
        {
            var threads = new List<Thread>();
            for (var i = 0; i < workers - 1; i++)
            {
                int from = slice * i, to = slice * (i + 1);
                var t = new Thread(() => Rows(from, to)) { IsBackground = true };
                threads.Add(t);
                t.Start();
            }
            // The calling thread takes the last band with the remainder: 10 rows for 4 workers
            // make slices of 2, leaving it rows 6 to 9.
            Rows(slice * (workers - 1), newHeight);
            // All bands must be finished before the buffer goes to the texture.
            foreach (var t in threads) t.Join();
        }
        texture.SetPixels(newWidth, newHeight, dst);
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;
}
