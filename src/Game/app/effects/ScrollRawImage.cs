using System.Numerics;
using Talvoro.Platform;
using Talvoro.Platform.Ui;

namespace Quorrin;

/// <summary>Scrolls the texture of a raw image (a moving pattern behind the menus).</summary>
public sealed class ScrollRawImage : Behaviour
{
    public Vector2 Speed;
    private RawImage? image;

    protected override void Awake() => image = GetComponent<RawImage>();

    protected override void Update()
    {
        if (image == null) return;
        var r = image.UvRect;
        image.UvRect = new Rect(r.X + Speed.X * Time.DeltaTime, r.Y + Speed.Y * Time.DeltaTime, r.Width, r.Height);
    }
}
