using System.Numerics;

namespace Talvoro.Platform;

/// <summary>The input of the current frame: keys, mouse, touches, typed text, acceleration.</summary>
public static class Input
{
    private static InputFrame frame = new();

    internal static void Reset() => frame = new InputFrame();

    internal static void BeginFrame(IInputSource source)
    {
        frame.ClearEdges();
        try { source.Poll(frame); }
        catch (Exception e) { Log.Error("Input - Poll() failed: " + e.Message, e); }
    }

    public static bool GetKeyDown(Key key) => frame.Pressed.Contains(key);
    public static bool GetKey(Key key) => frame.Held.Contains(key);
    public static bool GetKeyUp(Key key) => frame.Released.Contains(key);
    public static bool AnyKeyDown => frame.Pressed.Count > 0;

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
    public static string InputString => frame.TypedText;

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
