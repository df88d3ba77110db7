using Talvoro.Platform;
using Talvoro.Platform.Ui;

namespace Talvoro.Consent;

/// <summary>A spinner drawn by an image with a radial fill: a set progress, or a ring that breathes and turns.</summary>
public sealed class CircularProgress : Behaviour
{
    public Image? targetImage;
    public bool Determinate = true;
    public float Progress;
    private float t;
    private float r;

    protected override void Update()
    {
        if (targetImage == null) return;
        if (targetImage.Type != ImageType.Filled) targetImage.Type = ImageType.Filled;
        if (Determinate)
        {
            Progress = Math.Clamp(Progress, 0f, 1f);
            targetImage.Rotation = 0f;
            targetImage.FillAmount = Progress;
            return;
        }
        // The fill breathes between 0.1 and 0.9 while the ring turns backwards by 1 to 5 degrees a frame.
        t = (t - 5f * Time.DeltaTime) % 360f;
        r = (r - 3f - 2f * MathF.Cos(t + 90f)) % 360f;
        targetImage.FillAmount = MathF.Cos(t) * 0.4f + 0.5f;
        targetImage.Rotation = r;
    }
}
