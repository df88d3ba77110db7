using Raylib_cs;

namespace Talvoro.Platform.Desktop;

/// <summary>Smaller copies of a drawn picture for the sizes a desktop's icon theme asks for.</summary>
public static class IconImages
{
    /// <summary>Writes <paramref name="source"/> scaled to <paramref name="size"/>×<paramref name="size"/> as a PNG; false when either file fails.</summary>
    public static bool WriteResized(string source, string target, int size)
    {
        if (!File.Exists(source)) { Log.Error("IconImages - WriteResized() no picture at " + source); return false; }
        var image = Raylib.LoadImage(source);
        if (image.Width <= 0) { Log.Error("IconImages - WriteResized() cannot read " + source); return false; }
        try
        {
            // Halving step by step keeps thin edges that one big jump down would alias away.
            while (image.Width / 2 >= size * 2) Raylib.ImageResize(ref image, image.Width / 2, image.Height / 2);
            Raylib.ImageResize(ref image, size, size);
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(target))!);
            var ok = Raylib.ExportImage(image, target);
            if (!ok) Log.Error("IconImages - WriteResized() cannot write " + target);
            return ok;
        }
        finally { Raylib.UnloadImage(image); }
    }
}
