using System.Numerics;
using Talvoro.Platform;
using Talvoro.Platform.Ui;

namespace Talvoro.BugReport;

/// <summary>Scrolls a raw image's texture by <see cref="Speed"/> texture units per second (a moving background), on
/// the real-time clock (it moves on while the game is paused) unless <see cref="Unscaled"/> is off.</summary>
public class Scroller : Behaviour
{
    public Vector2 Speed;
    public bool Unscaled = true;
    private RawImage? image;

    protected override void Awake() => image = GetComponent<RawImage>();

    protected override void Update()
    {
        if (image == null) return;
        var r = image.UvRect;
        var d = Speed * (Unscaled ? Time.UnscaledDeltaTime : Time.DeltaTime);
        image.UvRect = new Rect(r.X + d.X, r.Y + d.Y, r.Width, r.Height);
    }
}
