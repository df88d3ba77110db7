using System.Numerics;

namespace Talvoro.Platform.Ui;

/// <summary>
/// A vertical scroll list: the content (usually a <see cref="VerticalLayoutGroup"/> or <see cref="GridLayoutGroup"/>
/// anchored at the top of the viewport) moves under the viewport by drag, with inertia, and by the mouse wheel.
/// <see cref="VerticalNormalizedPosition"/> is 1 at the top and 0 at the bottom. Its pointer handlers are virtual so a
/// derived list can hand some drags to its parents.
/// </summary>
public class ScrollRect : Behaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    private bool dragging;
    private float dragStartOffset, dragStartPointer, velocity, lastNotified = float.NaN;

    public RectTransform? Content { get; set; }
    /// <summary>The visible area; the scroll list's own rectangle when not set.</summary>
    public RectTransform? Viewport { get; set; }
    public bool Vertical { get; set; } = true;
    /// <summary>This list only scrolls vertically; the flag tells helpers that hand other drags to parents.</summary>
    public bool Horizontal { get; set; }
    public ScrollMovement MovementType { get; set; } = ScrollMovement.Elastic;
    /// <summary>Canvas units per wheel notch.</summary>
    public float ScrollSensitivity { get; set; } = 80f;
    public bool Inertia { get; set; } = true;
    /// <summary>Fraction of the speed kept after one second.</summary>
    public float DecelerationRate { get; set; } = 0.135f;

    public event Action<float>? OnValueChanged;

    public RectTransform RectTransform => GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();
    private RectTransform View => Viewport ?? RectTransform;

    public bool IsDragging => dragging;
    public float Velocity => velocity;

    /// <summary>How far (pixels) the content's top is above the viewport's top; 0 at the top.</summary>
    private float Offset
    {
        get
        {
            if (Content == null) return 0;
            return Content.ScreenRect.YMax - View.ScreenRect.YMax;
        }
    }

    /// <summary>Scrollable distance in pixels.</summary>
    private float Range => Content == null ? 0 : Math.Max(0, Content.ScreenRect.Height - View.ScreenRect.Height);

    private void SetOffset(float pixels)
    {
        if (Content == null) return;
        var delta = pixels - Offset;
        if (delta == 0) return;
        var ppu = Content.PixelsPerUnit.Y;
        if (ppu <= 0) return;
        Content.AnchoredPosition += new Vector2(0, delta / ppu);
        Notify();
    }

    /// <summary>1 at the top, 0 at the bottom; setting it clamps to that range.</summary>
    public float VerticalNormalizedPosition
    {
        get
        {
            LayoutGroup.ApplyAll();
            var range = Range;
            if (range <= 0.5f) return 1f;
            return 1f - Offset / range;
        }
        set
        {
            LayoutGroup.ApplyAll();
            velocity = 0;
            SetOffset((1f - Math.Clamp(value, 0f, 1f)) * Range);
        }
    }

    /// <summary>The same as <see cref="VerticalNormalizedPosition"/>, as the list's one position.</summary>
    public float NormalizedPosition { get => VerticalNormalizedPosition; set => VerticalNormalizedPosition = value; }

    public void StopMovement() => velocity = 0;

    /// <summary>Scrolls the least that shows <paramref name="target"/> (a part of the content) whole, with a margin.</summary>
    public void ScrollIntoView(RectTransform target, float margin = 24f)
    {
        if (Content == null || !Vertical) return;
        LayoutGroup.ApplyAll();
        velocity = 0;
        var view = View.ScreenRect;
        var t = target.ScreenRect;
        var offset = Offset;
        if (t.YMax > view.YMax - margin) offset -= t.YMax - (view.YMax - margin);
        else if (t.Y < view.Y + margin) offset += view.Y + margin - t.Y;
        SetOffset(Math.Clamp(offset, 0, Range));
    }

    private void Notify()
    {
        var n = Range <= 0.5f ? 1f : 1f - Offset / Range;
        if (n == lastNotified) return;
        lastNotified = n;
        try { OnValueChanged?.Invoke(n); }
        catch (Exception e) { Log.Error("ScrollRect - OnValueChanged() failed: " + e.Message, e); }
    }

    public virtual void OnInitializePotentialDrag(PointerEventData e) => velocity = 0;

    public virtual void OnBeginDrag(PointerEventData e)
    {
        if (!Vertical || Content == null) return;
        dragging = true;
        velocity = 0;
        dragStartOffset = Offset;
        dragStartPointer = e.PressPosition.Y; // the content follows the finger from where it went down
    }

    public virtual void OnDrag(PointerEventData e)
    {
        if (!dragging) return;
        var wanted = dragStartOffset + (e.Position.Y - dragStartPointer);
        var range = Range;
        if (MovementType == ScrollMovement.Clamped) wanted = Math.Clamp(wanted, 0, range);
        else if (wanted < 0) wanted = Rubber(wanted, View.ScreenRect.Height);
        else if (wanted > range) wanted = range + Rubber(wanted - range, View.ScreenRect.Height);
        var before = Offset;
        SetOffset(wanted);
        var dt = Time.UnscaledDeltaTime;
        if (dt > 0) velocity = Lerp(velocity, (Offset - before) / dt, Math.Min(1f, dt * 10f));
    }

    public virtual void OnEndDrag(PointerEventData e)
    {
        dragging = false;
        if (!Inertia) velocity = 0;
    }

    public virtual void OnScroll(PointerEventData e)
    {
        if (!Vertical || Content == null) return;
        velocity = 0;
        var ppu = Content.PixelsPerUnit.Y;
        // A wheel turned towards the user (negative) moves down the list.
        SetOffset(Math.Clamp(Offset - e.ScrollDelta * ScrollSensitivity * ppu, 0, Range));
    }

    protected override void LateUpdate()
    {
        if (dragging || Content == null) return;
        var dt = Time.UnscaledDeltaTime;
        if (dt <= 0) return;
        var offset = Offset;
        var range = Range;
        if (offset < 0 || offset > range)
        {
            var target = offset < 0 ? 0 : range;
            if (MovementType == ScrollMovement.Clamped) { SetOffset(target); velocity = 0; return; }
            // Spring back to the end that was passed.
            var next = target + (offset - target) * MathF.Pow(0.001f, dt * 3f);
            if (Math.Abs(next - target) < 0.5f) next = target;
            velocity = 0;
            SetOffset(next);
            return;
        }
        if (Math.Abs(velocity) < 1f) { velocity = 0; return; }
        velocity *= MathF.Pow(DecelerationRate, dt);
        var moved = offset + velocity * dt;
        if (MovementType == ScrollMovement.Clamped || moved < 0 || moved > range)
        {
            if (moved < 0 || moved > range) velocity = 0;
            moved = Math.Clamp(moved, 0, range);
        }
        SetOffset(moved);
    }

    private static float Rubber(float overStretch, float viewSize) =>
        (1 - 1 / (Math.Abs(overStretch) * 0.55f / Math.Max(1, viewSize) + 1)) * viewSize * Math.Sign(overStretch);

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;

    protected override void OnDestroy() => OnValueChanged = null;
}
