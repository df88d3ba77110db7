namespace Talvoro.Platform;

/// <summary>The stand-in without a window: answers at once with a picture of the screen's size in one colour.</summary>
public sealed class HeadlessScreenCapture : IScreenCaptureDevice
{
    public Color Fill { get; set; } = new(0.5f, 0.5f, 0.5f);
    public int Captures { get; private set; }

    public void Capture(Action<Texture2D?> onCaptured)
    {
        Captures++;
        var texture = new Texture2D(Math.Max(1, Screen.Width), Math.Max(1, Screen.Height)) { Name = "screen" };
        texture.Fill(Fill);
        onCaptured(texture);
    }
}
