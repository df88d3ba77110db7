using Talvoro.Platform;
using Talvoro.Platform.Ui;

namespace Quorrin;

/// <summary>Turns a UI image about its pivot, in real time (it spins while the game is paused too).</summary>
public sealed class Spinner : Behaviour
{
    public float DegreesPerSecond = -240f;
    private Image? image;

    protected override void Awake() => image = GetComponent<Image>();

    protected override void Update()
    {
        if (image != null) image.Rotation = (image.Rotation + DegreesPerSecond * Time.UnscaledDeltaTime) % 360f;
    }
}
