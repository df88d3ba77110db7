using Talvoro.Platform;
using Talvoro.Platform.Ui;

namespace Talvoro.BugReport;

/// <summary>Turns an image about its pivot; the form's sending indicator.</summary>
public sealed class SpinningImage : Behaviour
{
    /// <summary>Degrees per second, clockwise.</summary>
    public float Speed = 360f;
    private Image? image;

    protected override void Awake() => image = GetComponent<Image>();

    protected override void Update()
    {
        if (image != null) image.Rotation = (image.Rotation - Speed * Time.UnscaledDeltaTime) % 360f;
    }
}
