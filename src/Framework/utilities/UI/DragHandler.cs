using System.Numerics;
using Talvoro.Platform;
using Talvoro.Platform.Ui;

namespace Talvoro.Utilities;

/// <summary>
/// Lets the player drag a panel around its canvas: the panel comes to the front, follows the pointer from where it
/// was grabbed, and is kept inside the canvas edge it crosses. The panel sits directly under its canvas.
/// </summary>
public sealed class DragHandler : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    private Vector2 pointerOffset;
    private RectTransform? canvasRectTransform;
    private RectTransform? panelRectTransform;
    private bool clampedToLeft, clampedToRight, clampedToTop, clampedToBottom;

    public bool ClampedToLeft => clampedToLeft;
    public bool ClampedToRight => clampedToRight;
    public bool ClampedToTop => clampedToTop;
    public bool ClampedToBottom => clampedToBottom;

    protected override void Start()
    {
        panelRectTransform = GetComponent<RectTransform>();
        canvasRectTransform = GetComponentInParent<Canvas>()?.RectTransform;
        clampedToLeft = clampedToRight = clampedToTop = clampedToBottom = false;
    }

    public void OnBeginDrag(PointerEventData e)
    {
        if (panelRectTransform == null) return;
        Transform.SetAsLastSibling();
        // From where the panel was grabbed, so it does not lag behind by the drag threshold.
        pointerOffset = LocalToPivot(panelRectTransform, e.PressPosition);
    }

    public void OnDrag(PointerEventData e)
    {
        if (panelRectTransform == null || canvasRectTransform == null) return;
        var canvasSize = canvasRectTransform.Size;
        if (canvasSize.X <= 0 || canvasSize.Y <= 0) return;
        // The pointer in canvas units, from the canvas's centre.
        var pointer = canvasRectTransform.ScreenToLocal(e.Position) - canvasSize / 2;
        SetPosition(pointer - pointerOffset, canvasSize);

        var canvas = canvasRectTransform.ScreenRect;
        var panel = panelRectTransform.ScreenRect;
        UpdateClampFlags(canvas.Min, canvas.Max, panel.Min, panel.Max,
            ref clampedToLeft, ref clampedToRight, ref clampedToTop, ref clampedToBottom);

        var current = PositionFromCentre(canvasSize);
        var clamped = ClampedPosition(current, canvasSize, panelRectTransform.Size, panelRectTransform.Pivot,
            clampedToLeft, clampedToRight, clampedToTop, clampedToBottom);
        SetPosition(clamped, canvasSize);
    }

    public void OnEndDrag(PointerEventData e) { }

    /// <summary>
    /// The flags from the corners of canvas and panel: right when the panel passes the canvas's right edge, else a
    /// right flag is cleared, else left when it passes the left edge, else a left flag is cleared; likewise top and bottom.
    /// </summary>
    public static void UpdateClampFlags(Vector2 canvasMin, Vector2 canvasMax, Vector2 panelMin, Vector2 panelMax,
        ref bool left, ref bool right, ref bool top, ref bool bottom)
    {
        if (panelMax.X > canvasMax.X) right = true;
        else if (right) right = false;
        else if (panelMin.X < canvasMin.X) left = true;
        else if (left) left = false;

        if (panelMax.Y > canvasMax.Y) top = true;
        else if (top) top = false;
        else if (panelMin.Y < canvasMin.Y) bottom = true;
        else if (bottom) bottom = false;
    }

    /// <summary>The panel's pivot position (from the canvas's centre) held against the edges it is clamped to.</summary>
    public static Vector2 ClampedPosition(Vector2 position, Vector2 canvasSize, Vector2 panelSize, Vector2 pivot,
        bool left, bool right, bool top, bool bottom)
    {
        var x = right ? canvasSize.X / 2 - panelSize.X * (1 - pivot.X)
            : left ? panelSize.X * pivot.X - canvasSize.X / 2
            : position.X;
        var y = top ? canvasSize.Y / 2 - panelSize.Y * (1 - pivot.Y)
            : bottom ? panelSize.Y * pivot.Y - canvasSize.Y / 2
            : position.Y;
        return new Vector2(x, y);
    }

    // A screen point in the panel's units, from its pivot.
    private static Vector2 LocalToPivot(RectTransform rect, Vector2 screenPoint) => rect.ScreenToLocal(screenPoint) - rect.Size * rect.Pivot;

    // The panel is placed by its anchored position, measured from its anchor point inside the canvas.
    private Vector2 AnchorFromCentre(Vector2 canvasSize)
    {
        var p = panelRectTransform!;
        var anchor = (p.AnchorMin + p.AnchorMax) / 2;
        return (anchor - new Vector2(0.5f, 0.5f)) * canvasSize;
    }

    private void SetPosition(Vector2 fromCentre, Vector2 canvasSize) =>
        panelRectTransform!.AnchoredPosition = fromCentre - AnchorFromCentre(canvasSize);

    private Vector2 PositionFromCentre(Vector2 canvasSize) => panelRectTransform!.AnchoredPosition + AnchorFromCentre(canvasSize);
}
