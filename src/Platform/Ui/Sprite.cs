namespace Talvoro.Platform.Ui;

/// <summary>A texture, or a rectangle of one (in pixels, origin bottom left), shown by an <see cref="Image"/>.</summary>
public sealed class Sprite
{
    public Sprite(Texture2D texture, Rect? rect = null, string name = "")
    {
        Texture = texture;
        TextureRect = rect ?? new Rect(0, 0, texture.Width, texture.Height);
        Name = name.Length > 0 ? name : texture.Name;
    }

    public Texture2D Texture { get; }
    public Rect TextureRect { get; }
    public string Name { get; }

    /// <summary>The texture rectangle as fractions of the texture.</summary>
    public Rect Uv => new(TextureRect.X / Texture.Width, TextureRect.Y / Texture.Height, TextureRect.Width / Texture.Width, TextureRect.Height / Texture.Height);

    public static Sprite Create(Texture2D texture, Rect? rect = null, string name = "") => new(texture, rect, name);
}
