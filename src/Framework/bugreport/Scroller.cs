using System.Numerics;
using Talvoro.Platform;
using Talvoro.Platform.Ui;

namespace Talvoro.BugReport;

/// <summary>Scrolls a raw image's texture by <see cref="Speed"/> texture units per second (a moving background).</summary>
public sealed class Scroller : Behaviour
{
    public Vector2 Speed;
    private RawImage? image;

    protected override void Awake() => image = GetComponent<RawImage>();

    protected override void Update()
    {
        if (image == null) return;
        var r = image.UvRect;
        var d = Speed * Time.UnscaledDeltaTime;
        image.UvRect = new Rect(r.X + d.X, r.Y + d.Y, r.Width, r.Height);
    }
}
