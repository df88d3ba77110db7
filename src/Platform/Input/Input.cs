using System.Numerics;

namespace Talvoro.Platform;

/// <summary>The input of the current frame: keys, mouse, touches, typed text, acceleration.</summary>
public static class Input
{
    private static InputFrame frame = new();

    internal static void Reset()
    {
        frame = new InputFrame();
        keyCaptures.Clear();
        windowFrames = false;
        polled.ClearEdges(); pending.ClearEdges();
        pending.Held.Clear(); pending.Touches.Clear(); Array.Clear(pending.MouseHeld);
    }

    internal static void BeginFrame(IInputSource source)
    {
        frame.ClearEdges();
        try { source.Poll(frame); }
        catch (Exception e) { Log.Error("Input - Poll() failed: " + e.Message, e); }
    }

    // What the window reported since the last simulation step: edges pile up until a step takes them, so a tap
    // between two steps is seen by exactly one step, however many window frames or steps a frame holds.
    private static readonly InputFrame polled = new();
    private static readonly InputFrame pending = new();

    /// <summary>Reads the source once for a window frame, keeping its edges for the next simulation step.</summary>
    internal static void Capture(IInputSource source)
    {
        windowFrames = true;
        polled.ClearEdges();
        try { source.Poll(polled); }
        catch (Exception e) { Log.Error("Input - Poll() failed: " + e.Message, e); return; }
        pending.Held.Clear(); pending.Held.UnionWith(polled.Held);
        pending.Pressed.UnionWith(polled.Pressed);
        pending.Released.UnionWith(polled.Released);
        pending.Touches.Clear(); pending.Touches.AddRange(polled.Touches);
        for (var b = 0; b < 3; b++)
        {
            pending.MouseHeld[b] = polled.MouseHeld[b];
            pending.MousePressed[b] |= polled.MousePressed[b];
            pending.MouseReleased[b] |= polled.MouseReleased[b];
        }
        pending.MousePosition = polled.MousePosition;
        pending.ScrollDelta += polled.ScrollDelta;
        pending.TypedText += polled.TypedText;
        pending.Acceleration = polled.Acceleration;
        pending.ScreenWidth = polled.ScreenWidth; pending.ScreenHeight = polled.ScreenHeight;
        pending.Dpi = polled.Dpi; pending.SafeArea = polled.SafeArea;
    }

    /// <summary>A simulation step takes what was captured: the edges once, the held state as it is.</summary>
    internal static void BeginStep()
    {
        frame.ClearEdges();
        frame.Held.Clear(); frame.Held.UnionWith(pending.Held);
        frame.Pressed.UnionWith(pending.Pressed);
        frame.Released.UnionWith(pending.Released);
        frame.Touches.Clear(); frame.Touches.AddRange(pending.Touches);
        for (var b = 0; b < 3; b++)
        {
            frame.MouseHeld[b] = pending.MouseHeld[b];
            frame.MousePressed[b] = pending.MousePressed[b];
            frame.MouseReleased[b] = pending.MouseReleased[b];
        }
        frame.MousePosition = pending.MousePosition;
        frame.ScrollDelta = pending.ScrollDelta;
        frame.TypedText = pending.TypedText;
        frame.Acceleration = pending.Acceleration;
        frame.ScreenWidth = pending.ScreenWidth; frame.ScreenHeight = pending.ScreenHeight;
        frame.Dpi = pending.Dpi; frame.SafeArea = pending.SafeArea;
        pending.ClearEdges();
    }

    public static bool GetKeyDown(Key key) => !KeysCaptured && frame.Pressed.Contains(key);
    public static bool GetKey(Key key) => !KeysCaptured && frame.Held.Contains(key);
    public static bool GetKeyUp(Key key) => !KeysCaptured && frame.Released.Contains(key);
    public static bool AnyKeyDown => !KeysCaptured && frame.Pressed.Count > 0;

    private static readonly List<object> keyCaptures = new();

    /// <summary>
    /// While something holds the keyboard (a full-screen ad over the app), no key and no typed text reaches any
    /// reader: the back key and the shortcuts of the screens below do nothing.
    /// </summary>
    public static bool KeysCaptured => keyCaptures.Count > 0;

    /// <summary>
    /// For the host's own keys (the screenshot key), which work whatever holds the keyboard. Under window frames the
    /// key is read from the frame's own input: a frame may run no simulation step, or several, and sees it once.
    /// </summary>
    internal static bool GetKeyDownUncaptured(Key key) => windowFrames ? polled.Pressed.Contains(key) : frame.Pressed.Contains(key);
    private static bool windowFrames;

    public static void CaptureKeys(object owner) { if (!keyCaptures.Contains(owner)) keyCaptures.Add(owner); }
    public static void ReleaseKeys(object owner) => keyCaptures.Remove(owner);

    public static int TouchCount => frame.Touches.Count;
    public static Touch GetTouch(int index) => frame.Touches[index];
    public static IReadOnlyList<Touch> Touches => frame.Touches;

    /// <summary>Pixels, origin bottom left, y up.</summary>
    public static Vector2 MousePosition => frame.MousePosition;
    public static bool GetMouseButton(int button) => frame.MouseHeld[button];
    public static bool GetMouseButtonDown(int button) => frame.MousePressed[button];
    public static bool GetMouseButtonUp(int button) => frame.MouseReleased[button];
    public static float MouseScrollDelta => frame.ScrollDelta;

    /// <summary>Characters typed this frame.</summary>
    public static string InputString => KeysCaptured ? "" : frame.TypedText;

    /// <summary>Device acceleration in g; zero where there is no sensor.</summary>
    public static Vector3 Acceleration => frame.Acceleration;

    /// <summary>The first touch, or the mouse when no finger is down (the primary pointer).</summary>
    public static bool TryGetPrimaryPointer(out Vector2 position)
    {
        if (frame.Touches.Count > 0) { position = frame.Touches[0].Position; return true; }
        position = frame.MousePosition;
        return frame.MouseHeld[0];
    }

    internal static InputFrame Frame => frame;
}
