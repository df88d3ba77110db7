using System.Numerics;
using Talvoro.Platform;
using Talvoro.Platform.Ui;

namespace Talvoro.Utilities;

public static class EngineExtension
{
    /// <summary>Detaches every child and destroys it at the end of the frame.</summary>
    public static void RemoveChildren(this Transform parent) => parent.RemoveChildren(0, parent.ChildCount);

    /// <summary>The same for the children with <paramref name="fromIndex"/> ≤ index &lt; <paramref name="toIndex"/>, last first.</summary>
    public static void RemoveChildren(this Transform parent, int fromIndex, int toIndex)
    {
        for (var i = Math.Min(toIndex, parent.ChildCount) - 1; i >= Math.Max(0, fromIndex); i--)
        {
            var child = parent.GetChild(i);
            child.SetParent(null);
            GameObject.Destroy(child.GameObject);
        }
    }

    /// <summary>Lower-left offset (left, bottom), upper-right offset (−right, −top).</summary>
    public static RectTransform SetRect(this RectTransform rect, float left, float top, float right, float bottom)
    {
        rect.OffsetMin = new Vector2(left, bottom);
        rect.OffsetMax = new Vector2(-right, -top);
        return rect;
    }

    /// <summary>A new image of <paramref name="imageSize"/> cut from <paramref name="image"/>, its top-left corner at <paramref name="imagePos"/> from the source's top.</summary>
    public static Sprite CreateSubSpriteFromTexture(this Texture2D image, Vector2 imageSize, Vector2 imagePos)
    {
        int w = (int)imageSize.X, h = (int)imageSize.Y, x = (int)imagePos.X;
        var sourceRow = image.Height - h - (int)imagePos.Y;
        if (w <= 0 || h <= 0 || x < 0 || sourceRow < 0 || x + w > image.Width || sourceRow + h > image.Height)
            throw new ArgumentOutOfRangeException(nameof(imageSize), "the region " + w + "x" + h + " at " + imagePos + " is not inside the " + image.Width + "x" + image.Height + " image");
        var pixels = new byte[w * h * 4];
        for (var row = 0; row < h; row++)
            Array.Copy(image.Pixels, ((sourceRow + row) * image.Width + x) * 4, pixels, row * w * 4, w * 4);
        var sub = new Texture2D(w, h) { Name = image.Name };
        sub.SetPixels(w, h, pixels);
        return new Sprite(sub);
    }

    /// <summary>The UV rectangle of a region given from the image's top-left corner.</summary>
    public static Rect GetUVRectToFitTextureOnRawImage(this Texture2D image, Vector2 textureSize, Vector2 texturePos) =>
        new(texturePos.X / image.Width, 1f - (textureSize.Y + texturePos.Y) / image.Height, textureSize.X / image.Width, textureSize.Y / image.Height);
}
