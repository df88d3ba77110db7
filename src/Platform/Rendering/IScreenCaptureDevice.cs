namespace Talvoro.Platform;

/// <summary>Reads what the screen shows. The answer comes once a frame has been drawn, on the main thread.</summary>
public interface IScreenCaptureDevice
{
    /// <summary>Calls <paramref name="onCaptured"/> with the picture (the screen's size, rows bottom-up), or null when none could be read.</summary>
    void Capture(Action<Texture2D?> onCaptured);
}
