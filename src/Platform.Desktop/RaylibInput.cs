/*
 * Fills one InputFrame per Poll call from Raylib's current input state. Poll reads keys, mouse,
 * typed text and then the gamepad through PollPad, and ends with screen size and monitor DPI. The
 * held sets are rebuilt on each call, while the pressed and released sets are only added to, so
 * emptying those between frames is left to the frame's owner. The key tables are static and built
 * once; the chosen pad and the text buffer belong to the instance and last between calls.
 */
using System.Numerics;
using System.Text;
using Raylib_cs;

namespace Talvoro.Platform.Desktop;

/// <summary>Feeds the window's keyboard and mouse into the engine's frame. Desktop has no touches and no accelerometer.</summary>
public sealed class RaylibInput : IInputSource
{
    private static readonly (Key key, KeyboardKey raylib)[] keys = BuildKeyMap();
    /// <summary>
    /// Must stay below keys, because static initialisers run in textual order. A Raylib key listed
    /// twice in the map would make ToDictionary throw when the type is first used.
    /// </summary>
    private static readonly Dictionary<int, Key> byCode = keys.ToDictionary(k => (int)k.raylib, k => k.key);
    private readonly StringBuilder typed = new();

    public void Poll(InputFrame f)
    {
        f.Held.Clear();
        foreach (var (key, rk) in keys)
        {
            if (Raylib.IsKeyDown(rk)) f.Held.Add(key);
            // A pressed key is also put in Held, so code that tests only Held still sees a short
            // tap for one frame.
            if (Raylib.IsKeyPressed(rk)) { f.Pressed.Add(key); f.Held.Add(key); }
            if (Raylib.IsKeyReleased(rk)) f.Released.Add(key);
        }
        // A press and release between two frames leaves no state change; the press queue still has it.
        int code;
        // Runs until the queue gives 0, which means empty. Codes missing from the map are skipped,
        // and a key the loop above already recorded fails the second Add and is not handled twice.
        while ((code = Raylib.GetKeyPressed()) != 0)
            if (byCode.TryGetValue(code, out var tapped) && f.Pressed.Add(tapped)) f.Held.Add(tapped);

        var width = Raylib.GetScreenWidth();
        var height = Raylib.GetScreenHeight();
        // With a height of 960, a cursor at y 100 is stored as 860.
        var mouse = Raylib.GetMousePosition();
        // The engine counts pixels from the bottom left, y up.
        f.MousePosition = new Vector2(mouse.X, height - mouse.Y);
        for (var b = 0; b < 3; b++)
        {
            var mb = (MouseButton)b;
            f.MouseHeld[b] = Raylib.IsMouseButtonDown(mb);
            f.MousePressed[b] = Raylib.IsMouseButtonPressed(mb);
            f.MouseReleased[b] = Raylib.IsMouseButtonReleased(mb);
        }
        f.ScrollDelta = Raylib.GetMouseWheelMove();

        // Raylib returns whole Unicode code points; those above U+FFFF need two chars, so a plain
        // cast to char would break them.
        int c;
        while ((c = Raylib.GetCharPressed()) > 0) typed.Append(char.ConvertFromUtf32(c));
        // Cleared after copying so the same text is not delivered again on the next poll.
        if (typed.Length > 0) { f.TypedText = typed.ToString(); typed.Clear(); }

        PollPad(f);

        f.Touches.Clear();
        f.Acceleration = Vector3.Zero;
        f.ScreenWidth = width;
        f.ScreenHeight = height;
        // Read on each poll, so the value follows the window to another monitor.
        f.Dpi = MonitorDpi();
        f.SafeArea = null;
    }

    /// <summary>
    /// Face buttons are paired by position, not by label. Pad buttons outside this table, such as
    /// the second triggers, are not read.
    /// </summary>
    private static readonly (PadButton pad, GamepadButton raylib)[] padButtons =
    [
        (PadButton.South, GamepadButton.RightFaceDown), (PadButton.East, GamepadButton.RightFaceRight),
        (PadButton.West, GamepadButton.RightFaceLeft), (PadButton.North, GamepadButton.RightFaceUp),
        (PadButton.DpadUp, GamepadButton.LeftFaceUp), (PadButton.DpadDown, GamepadButton.LeftFaceDown),
        (PadButton.DpadLeft, GamepadButton.LeftFaceLeft), (PadButton.DpadRight, GamepadButton.LeftFaceRight),
        (PadButton.Start, GamepadButton.MiddleRight), (PadButton.Select, GamepadButton.MiddleLeft),
        (PadButton.LeftShoulder, GamepadButton.LeftTrigger1), (PadButton.RightShoulder, GamepadButton.RightTrigger1),
    ];
    /// <summary>
    /// Slot of the pad being read, -1 for none.
    /// </summary>
    private int padIndex = -1;

    // The first pad plugged in is the one read; when it goes, the next one plugged in (or still in) takes over.
    private void PollPad(InputFrame f)
    {
        // The current pad is kept while it stays available, even if another appears in a lower
        // slot. If pad 0 goes while pad 1 is in, the scan picks 1 and logs only the connection;
        // the disconnect line appears when no pad is left.
        if (padIndex < 0 || !Raylib.IsGamepadAvailable(padIndex))
        {
            var was = padIndex;
            padIndex = -1;
            for (var i = 0; i < 4 && padIndex < 0; i++) if (Raylib.IsGamepadAvailable(i)) padIndex = i;
            if (padIndex >= 0 && padIndex != was) Log.Info("RaylibInput - gamepad {0} connected: {1}", padIndex, Raylib.GetGamepadName_(padIndex));
            else if (padIndex < 0 && was >= 0) Log.Info("RaylibInput - gamepad {0} disconnected", was);
        }
        // Cleared before the early return, so an unplugged pad leaves no button held.
        f.PadHeld.Clear();
        f.PadConnected = padIndex >= 0;
        if (padIndex < 0) { f.PadStick = Vector2.Zero; return; }
        foreach (var (pad, rb) in padButtons)
        {
            if (Raylib.IsGamepadButtonDown(padIndex, rb)) f.PadHeld.Add(pad);
            if (Raylib.IsGamepadButtonPressed(padIndex, rb)) { f.PadPressed.Add(pad); f.PadHeld.Add(pad); }
            if (Raylib.IsGamepadButtonReleased(padIndex, rb)) f.PadReleased.Add(pad);
        }
        // The window's y axis points down; the engine's stick points up.
        f.PadStick = new Vector2(Raylib.GetGamepadAxisMovement(padIndex, GamepadAxis.LeftX), -Raylib.GetGamepadAxisMovement(padIndex, GamepadAxis.LeftY));
    }

    /// <summary>Physical DPI of the window's monitor; 0 when the monitor does not report its size.</summary>
    public static float MonitorDpi()
    {
        var monitor = Raylib.GetCurrentMonitor();
        var millimetres = Raylib.GetMonitorPhysicalWidth(monitor);
        var pixels = Raylib.GetMonitorWidth(monitor);
        if (millimetres <= 0 || pixels <= 0) return 0f;
        // 25.4 mm make an inch: 1920 pixels across 508 mm is 20 inches, so 96 DPI.
        return pixels / (millimetres / 25.4f);
    }

    private static (Key, KeyboardKey)[] BuildKeyMap()
    {
        var map = new List<(Key, KeyboardKey)>
        {
            (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right), (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down),
            (Key.Escape, KeyboardKey.Escape), (Key.Enter, KeyboardKey.Enter), (Key.Space, KeyboardKey.Space),
            (Key.Backspace, KeyboardKey.Backspace), (Key.Delete, KeyboardKey.Delete), (Key.Tab, KeyboardKey.Tab),
            (Key.Home, KeyboardKey.Home), (Key.End, KeyboardKey.End), (Key.PageUp, KeyboardKey.PageUp), (Key.PageDown, KeyboardKey.PageDown),
            (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift),
            (Key.LeftControl, KeyboardKey.LeftControl), (Key.RightControl, KeyboardKey.RightControl),
            (Key.LeftAlt, KeyboardKey.LeftAlt), (Key.RightAlt, KeyboardKey.RightAlt),
        };
        // These loops pair keys by offset, so letters, digits and function keys must be
        // consecutive in both enums; a gap would silently pair wrong keys.
        for (var i = 0; i < 26; i++) map.Add((Key.A + i, KeyboardKey.A + i));
        for (var i = 0; i < 10; i++) map.Add((Key.Digit0 + i, KeyboardKey.Zero + i));
        for (var i = 0; i < 12; i++) map.Add((Key.F1 + i, KeyboardKey.F1 + i));
        return map.ToArray();
    }
}
