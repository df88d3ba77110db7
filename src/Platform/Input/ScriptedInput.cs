using System.Numerics;

namespace Talvoro.Platform;

/// <summary>
/// Input for headless runs: what a test asks for is reported on the next frame, as a window would.
/// Presses are edges (one frame); holds last until released.
/// </summary>
public sealed class ScriptedInput : IInputSource
{
    private readonly HashSet<Key> held = new();
    private readonly List<Key> toPress = new();
    private readonly List<Key> toRelease = new();
    private readonly bool[] mouseHeld = new bool[3];
    private readonly List<int> mouseDown = new();
    private readonly List<int> mouseUp = new();
    private readonly List<Touch> touches = new();
    private string typed = "";
    private float scroll;

    public Vector2 MousePosition { get; set; }
    public int ScreenWidth { get; set; } = 540;
    public int ScreenHeight { get; set; } = 960;
    public float Dpi { get; set; }
    public Rect? SafeArea { get; set; }
    public Vector3 Acceleration { get; set; }

    /// <summary>Pressed on the next frame and released on the one after.</summary>
    public void Tap(Key key) { toPress.Add(key); }
    public void Hold(Key key) { toPress.Add(key); held.Add(key); }
    public void Release(Key key) { held.Remove(key); toRelease.Add(key); }

    /// <summary>A gamepad is plugged in; unplugging it drops whatever it held.</summary>
    public bool PadConnected
    {
        get => padConnected;
        set { padConnected = value; if (!value) { padHeld.Clear(); padToPress.Clear(); PadStick = default; } }
    }
    private bool padConnected;
    private readonly HashSet<PadButton> padHeld = new();
    private readonly List<PadButton> padToPress = new();
    private readonly List<PadButton> padToRelease = new();
    /// <summary>The left stick, each axis -1..1, y up.</summary>
    public Vector2 PadStick { get; set; }

    /// <summary>Plugs a pad in if none is, and presses the button for one frame.</summary>
    public void PadTap(PadButton b) { padConnected = true; padToPress.Add(b); }
    public void PadHold(PadButton b) { padConnected = true; padToPress.Add(b); padHeld.Add(b); }
    public void PadRelease(PadButton b) { padHeld.Remove(b); padToRelease.Add(b); }

    public void MouseDown(Vector2 position, int button = 0) { MousePosition = position; mouseHeld[button] = true; mouseDown.Add(button); }
    public void MouseMove(Vector2 position) => MousePosition = position;
    public void MouseUp(Vector2 position, int button = 0) { MousePosition = position; mouseHeld[button] = false; mouseUp.Add(button); }
    public void Type(string text) => typed += text;
    public void Scroll(float amount) => scroll += amount;

    public void SetTouches(params Touch[] current) { touches.Clear(); touches.AddRange(current); }

    public void Poll(InputFrame f)
    {
        foreach (var k in toPress) { f.Pressed.Add(k); f.Held.Add(k); }
        foreach (var k in toRelease) { f.Released.Add(k); f.Held.Remove(k); }
        toRelease.Clear();
        // A tap is held for exactly one frame.
        foreach (var k in toPress) if (!held.Contains(k)) toRelease.Add(k);
        toPress.Clear();
        f.MousePosition = MousePosition;
        for (var b = 0; b < 3; b++) f.MouseHeld[b] = mouseHeld[b];
        foreach (var b in mouseDown) { f.MousePressed[b] = true; f.MouseHeld[b] = true; }
        foreach (var b in mouseUp) { f.MouseReleased[b] = true; }
        mouseDown.Clear(); mouseUp.Clear();
        f.Touches.Clear(); f.Touches.AddRange(touches);
        f.TypedText = typed; typed = "";
        f.ScrollDelta = scroll; scroll = 0;
        f.ScreenWidth = ScreenWidth; f.ScreenHeight = ScreenHeight; f.Dpi = Dpi; f.SafeArea = SafeArea;
        f.Acceleration = Acceleration;
        f.PadConnected = padConnected;
        f.PadHeld.Clear();
        if (padConnected)
        {
            f.PadHeld.UnionWith(padHeld);
            foreach (var b in padToPress) { f.PadPressed.Add(b); f.PadHeld.Add(b); }
            foreach (var b in padToRelease) f.PadReleased.Add(b);
            f.PadStick = PadStick;
        }
        else f.PadStick = default;
        padToRelease.Clear();
        foreach (var b in padToPress) if (!padHeld.Contains(b)) padToRelease.Add(b);
        padToPress.Clear();
    }
}
