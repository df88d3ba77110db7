using System.Numerics;

namespace Talvoro.Platform;

/// <summary>What the input source reports for one frame. Positions in pixels, origin bottom left, y up.</summary>
public sealed class InputFrame
{
    public readonly HashSet<Key> Held = new();
    public readonly HashSet<Key> Pressed = new();
    public readonly HashSet<Key> Released = new();
    public readonly List<Touch> Touches = new();
    public readonly bool[] MouseHeld = new bool[3];
    public readonly bool[] MousePressed = new bool[3];
    public readonly bool[] MouseReleased = new bool[3];
    public Vector2 MousePosition;
    public float ScrollDelta;
    public string TypedText = "";
    public Vector3 Acceleration;
    public int ScreenWidth = 540;
    public int ScreenHeight = 960;
    /// <summary>Physical dots per inch; 0 when the platform cannot tell.</summary>
    public float Dpi;
    public Rect? SafeArea;

    /// <summary>Whether a gamepad is plugged in; the first one is the one read.</summary>
    public bool PadConnected;
    public readonly HashSet<PadButton> PadHeld = new();
    public readonly HashSet<PadButton> PadPressed = new();
    public readonly HashSet<PadButton> PadReleased = new();
    /// <summary>The left stick, each axis -1..1, x right and y up.</summary>
    public Vector2 PadStick;
    /// <summary>The pad went away since the last frame (an edge).</summary>
    public bool PadLost;

    internal void ClearEdges()
    {
        Pressed.Clear(); Released.Clear(); TypedText = ""; ScrollDelta = 0;
        Array.Clear(MousePressed); Array.Clear(MouseReleased);
        PadPressed.Clear(); PadReleased.Clear(); PadLost = false;
    }
}
