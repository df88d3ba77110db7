using System.Numerics;

namespace Talvoro.Platform.Ui;

/// <summary>One pointer (the mouse, id -1, or a finger) as the event system tracks it; positions in pixels, y up.</summary>
public sealed class PointerEventData
{
    public int PointerId { get; internal set; }
    public Vector2 Position { get; internal set; }
    public Vector2 Delta { get; internal set; }
    public Vector2 PressPosition { get; internal set; }
    public float ScrollDelta { get; internal set; }
    /// <summary>The object under the pointer (the raycast hit).</summary>
    public GameObject? PointerEnter { get; internal set; }
    /// <summary>The object that took the press (its down handler), if any.</summary>
    public GameObject? PointerPress { get; internal set; }
    /// <summary>The object that handles the drag, if any.</summary>
    public GameObject? PointerDrag { get; internal set; }
    /// <summary>What was hit at press time.</summary>
    public GameObject? PressRaycast { get; internal set; }
    public bool IsDragging { get; internal set; }
    public bool EligibleForClick { get; internal set; }
    public int ClickCount { get; internal set; }
    /// <summary>A handler may mark the event used.</summary>
    public bool Used { get; set; }
    internal bool pressed;
    internal double clickTime;
    internal GameObject? lastPress;

    public void Use() => Used = true;
}
