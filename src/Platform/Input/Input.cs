using System.Numerics;

namespace Talvoro.Platform;

/// <summary>The input of the current frame: keys, mouse, touches, typed text, acceleration.</summary>
public static class Input
{
    private static readonly InputState outside = new();
    private static InputState S => Engine.Current?.InputState ?? outside;
    private static InputFrame frame => S.Frame;

    internal static void BeginFrame(IInputSource source)
    {
        frame.ClearEdges();
        try { source.Poll(frame); }
        catch (Exception e) { Log.Error("Input - Poll() failed: " + e.Message, e); }
        DerivePad(frame);
    }

    /// <summary>Past this the stick counts as pushed; it is re-armed once back under <see cref="StickRearm"/>.</summary>
    public const float StickDeadZone = 0.5f;
    public const float StickRearm = 0.3f;

    // The stick's pushes as buttons, one press per push, and the pad going away as an edge.
    private static void DerivePad(InputFrame f)
    {
        var state = S;
        if (state.PadWasConnected && !f.PadConnected) f.PadLost = true;
        state.PadWasConnected = f.PadConnected;
        var s = f.PadConnected && float.IsFinite(f.PadStick.X) && float.IsFinite(f.PadStick.Y) ? f.PadStick : default;
        var now = state.StickHeld;
        if (now != PadButton.None && s.Length() < StickRearm) now = PadButton.None;
        if (now == PadButton.None && s.Length() >= StickDeadZone)
            now = MathF.Abs(s.X) >= MathF.Abs(s.Y)
                ? (s.X < 0 ? PadButton.StickLeft : PadButton.StickRight)
                : (s.Y < 0 ? PadButton.StickDown : PadButton.StickUp);
        if (now != state.StickHeld)
        {
            if (state.StickHeld != PadButton.None) f.PadReleased.Add(state.StickHeld);
            if (now != PadButton.None) f.PadPressed.Add(now);
            state.StickHeld = now;
        }
        f.PadHeld.RemoveWhere(b => b >= PadButton.StickUp);
        if (now != PadButton.None) f.PadHeld.Add(now);
        if (!f.PadConnected) { f.PadHeld.Clear(); f.PadPressed.Clear(); }
    }


    /// <summary>Reads the source once for a window frame, keeping its edges for the next simulation step.</summary>
    internal static void Capture(IInputSource source)
    {
        var state = S;
        var polled = state.Polled;
        var pending = state.Pending;
        state.WindowFrames = true;
        polled.ClearEdges();
        try { source.Poll(polled); }
        catch (Exception e) { Log.Error("Input - Poll() failed: " + e.Message, e); return; }
        DerivePad(polled);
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
        pending.PadConnected = polled.PadConnected;
        pending.PadHeld.Clear(); pending.PadHeld.UnionWith(polled.PadHeld);
        pending.PadPressed.UnionWith(polled.PadPressed);
        pending.PadReleased.UnionWith(polled.PadReleased);
        pending.PadStick = polled.PadStick;
        pending.PadLost |= polled.PadLost;
    }

    /// <summary>A simulation step takes what was captured: the edges once, the held state as it is.</summary>
    internal static void BeginStep()
    {
        var state = S;
        var frame = state.Frame;
        var pending = state.Pending;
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
        frame.PadConnected = pending.PadConnected;
        frame.PadHeld.Clear(); frame.PadHeld.UnionWith(pending.PadHeld);
        frame.PadPressed.UnionWith(pending.PadPressed);
        frame.PadReleased.UnionWith(pending.PadReleased);
        frame.PadStick = pending.PadStick;
        frame.PadLost = pending.PadLost;
        pending.ClearEdges();
    }

    public static bool GetKeyDown(Key key) => !KeysCaptured && frame.Pressed.Contains(key);
    public static bool GetKey(Key key) => !KeysCaptured && frame.Held.Contains(key);
    public static bool GetKeyUp(Key key) => !KeysCaptured && frame.Released.Contains(key);
    public static bool AnyKeyDown => !KeysCaptured && frame.Pressed.Count > 0;
    /// <summary>The keys that went down this step (a key being chosen reads whichever it is).</summary>
    public static IReadOnlyCollection<Key> KeysDown => KeysCaptured ? Array.Empty<Key>() : frame.Pressed;

    /// <summary>Whether a gamepad is plugged in.</summary>
    public static bool PadConnected => frame.PadConnected;
    /// <summary>The pad was unplugged since the last step.</summary>
    public static bool PadLost => frame.PadLost;
    // Whatever holds the keyboard holds the pad too: a full-screen ad takes the pad's back button as well.
    public static bool GetPadButtonDown(PadButton b) => !KeysCaptured && frame.PadPressed.Contains(b);
    public static bool GetPadButton(PadButton b) => !KeysCaptured && frame.PadHeld.Contains(b);
    public static bool GetPadButtonUp(PadButton b) => !KeysCaptured && frame.PadReleased.Contains(b);
    public static Vector2 PadStick => KeysCaptured ? Vector2.Zero : frame.PadStick;
    public static bool AnyPadButtonDown => !KeysCaptured && frame.PadPressed.Count > 0;

    /// <summary>The back key, or the pad's east button.</summary>
    public static bool BackPressed => GetKeyDown(Key.Escape) || GetPadButtonDown(PadButton.East);


    /// <summary>
    /// While something holds the keyboard (a full-screen ad over the app), no key and no typed text reaches any
    /// reader: the back key and the shortcuts of the screens below do nothing.
    /// </summary>
    public static bool KeysCaptured => S.KeyCaptures.Count > 0;

    /// <summary>
    /// For the host's own keys (the screenshot key), which work whatever holds the keyboard. Under window frames the
    /// key is read from the frame's own input: a frame may run no simulation step, or several, and sees it once.
    /// </summary>
    internal static bool GetKeyDownUncaptured(Key key) => S.WindowFrames ? S.Polled.Pressed.Contains(key) : frame.Pressed.Contains(key);

    public static void CaptureKeys(object owner) { if (!S.KeyCaptures.Contains(owner)) S.KeyCaptures.Add(owner); }
    public static void ReleaseKeys(object owner) => S.KeyCaptures.Remove(owner);

    /// <summary>A key pressed this step as the holder of the keyboard sees it: only the last to capture it hears it.</summary>
    public static bool GetKeyDownFor(object owner, Key key) =>
        S.KeyCaptures.Count > 0 && ReferenceEquals(S.KeyCaptures[^1], owner) && frame.Pressed.Contains(key);

    /// <summary>The same for a pad button.</summary>
    public static bool GetPadButtonDownFor(object owner, PadButton button) =>
        S.KeyCaptures.Count > 0 && ReferenceEquals(S.KeyCaptures[^1], owner) && frame.PadPressed.Contains(button);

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
