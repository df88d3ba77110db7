using System.Numerics;
using Talvoro.Platform;
using Talvoro.Platform.Ui;

namespace Quorrin.Desktop;

/// <summary>The colours, sizes and small builders of the widget gallery (a bright casual look).</summary>
internal static class GalleryStyle
{
    public static readonly Color Ink = Color.FromHex("#2B2D42");
    public static readonly Color Muted = Color.FromHex("#7A7F9A");
    public static readonly Color CardColor = Color.FromHex("#FFFFFF");
    public static readonly Color Orange = Color.FromHex("#FF9F1C");
    public static readonly Color Blue = Color.FromHex("#4D96FF");
    public static readonly Color Green = Color.FromHex("#2EC4B6");
    public static readonly Color Pink = Color.FromHex("#FF5D8F");
    public static readonly Color Grey = Color.FromHex("#C9CEDA");
    public static readonly Color Track = Color.FromHex("#E6E9F2");
    public static readonly Color Gold = Color.FromHex("#FFC93C");
    public static readonly Color Sky = Color.FromHex("#6C63FF");
    public static readonly Color SkyLow = Color.FromHex("#48C6EF");
    public static readonly Color Shadow = new(0.1f, 0.1f, 0.3f, 0.18f);

    public const float Body = 36;
    public const float Title = 38;

    /// <summary>A white card placed from the top of the column: its title, and the area below it for content.</summary>
    public static RectTransform Card(Transform parent, string name, string title, float top, float height)
    {
        var card = UiBuilder.CreateImage(parent, name, CardColor, 36);
        card.RectTransform.AnchorMin = new Vector2(0, 1); card.RectTransform.AnchorMax = new Vector2(1, 1);
        card.RectTransform.Pivot = new Vector2(0.5f, 1);
        card.RectTransform.SizeDelta = new Vector2(-60, height);
        card.RectTransform.AnchoredPosition = new Vector2(0, -top);
        card.ShadowColor = Shadow;
        card.ShadowOffset = new Vector2(0, -8);
        card.RaycastTarget = false;
        var label = UiBuilder.CreateText(card.Transform, "Title", title, Title, Ink, TextAnchor.UpperLeft, bold: true);
        label.RectTransform.Stretch(32, 0, 32, 18);
        var body = UiBuilder.CreateRect(card.Transform, "Body");
        body.Stretch(32, 20, 32, 74);
        return body;
    }

    /// <summary>Places an element in a parent by its left-top corner and size (canvas units, y down from the top).</summary>
    public static T At<T>(T c, float left, float top, float width, float height) where T : Component
    {
        var rt = c.GameObject.GetComponent<RectTransform>()!;
        rt.AnchorMin = new Vector2(0, 1); rt.AnchorMax = new Vector2(0, 1); rt.Pivot = new Vector2(0, 1);
        rt.SizeDelta = new Vector2(width, height);
        rt.AnchoredPosition = new Vector2(left, -top);
        return c;
    }

    /// <summary>A vertical gradient, top colour first.</summary>
    public static Texture2D Gradient(Color top, Color bottom, int height = 256)
    {
        var t = new Texture2D(1, height) { Name = "gradient" };
        for (var y = 0; y < height; y++) t.SetPixel(0, y, Color.Lerp(bottom, top, y / (float)(height - 1)));
        t.Apply();
        return t;
    }

    /// <summary>A round avatar: a soft disc with a face-like highlight, transparent outside.</summary>
    public static Texture2D Avatar(int size = 128)
    {
        var t = new Texture2D(size, size) { Name = "avatar" };
        var c = (size - 1) / 2f;
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                var dx = (x - c) / c; var dy = (y - c) / c;
                var d = MathF.Sqrt(dx * dx + dy * dy);
                var edge = Math.Clamp((1 - d) * c, 0, 1);
                var col = Color.Lerp(Pink, Gold, (dy + 1) / 2);
                // Two eyes and a smile make the texture read as an avatar.
                if (Dist(dx, dy, -0.32f, 0.22f) < 0.11f || Dist(dx, dy, 0.32f, 0.22f) < 0.11f) col = Ink;
                var smile = MathF.Abs(Dist(dx, dy, 0, 0.05f) - 0.45f) < 0.06f && dy < -0.05f;
                if (smile) col = Ink;
                t.SetPixel(x, y, col with { A = edge });
            }
        t.Apply();
        return t;
    }

    /// <summary>Diagonal stripes that repeat, for a scrolling raw image.</summary>
    public static Texture2D Stripes(Color color, int size = 64)
    {
        var t = new Texture2D(size, size) { Name = "stripes" };
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
                t.SetPixel(x, y, ((x + y) / (size / 4)) % 2 == 0 ? color : UiBuilder.Shade(color, 1.2f));
        t.Apply();
        return t;
    }

    private static float Dist(float x, float y, float cx, float cy) => MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy));
}
