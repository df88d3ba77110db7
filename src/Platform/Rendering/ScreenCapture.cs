namespace Talvoro.Platform;

/// <summary>Screen capture: the desktop host reads the window; headless a stand-in answers.</summary>
public static class ScreenCapture
{
    private static IScreenCaptureDevice device = new HeadlessScreenCapture();

    public static IScreenCaptureDevice Device
    {
        get => device;
        set => device = value ?? new HeadlessScreenCapture();
    }

    /// <summary>Asks for the picture on screen; <paramref name="onCaptured"/> gets it (or null) once a frame was drawn.</summary>
    public static void Capture(Action<Texture2D?> onCaptured)
    {
        try { device.Capture(onCaptured); }
        catch (Exception e)
        {
            Log.Error("ScreenCapture - Capture() failed: " + e.Message, e);
            onCaptured(null);
        }
    }
}
