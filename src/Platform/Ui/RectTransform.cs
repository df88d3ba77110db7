using System.Numerics;

namespace Talvoro.Platform.Ui;

/// <summary>
/// The rectangle of a UI element inside its parent's: anchors (fractions of the parent), a pivot, a position of the
/// pivot relative to the anchors and a size added to the anchors' span, in canvas units. The object's local scale
/// (x, y) scales the element about its pivot. Screen rectangles are in pixels, origin bottom left, y up.
/// </summary>
public sealed class RectTransform : Component
{
    private Vector2 anchorMin = new(0.5f, 0.5f);
    private Vector2 anchorMax = new(0.5f, 0.5f);
    private Vector2 pivot = new(0.5f, 0.5f);
    private Vector2 anchoredPosition;
    private Vector2 sizeDelta = new(100, 100);

    // The last computed rect, valid while the layout version and the window size are the ones it was made with.
    private long cachedVersion = -1;
    private int cachedWidth, cachedHeight;
    private Rect cachedRect;
    private Vector2 cachedChildScale;

    public Vector2 AnchorMin { get => anchorMin; set => Set(ref anchorMin, value); }
    public Vector2 AnchorMax { get => anchorMax; set => Set(ref anchorMax, value); }
    public Vector2 Pivot { get => pivot; set => Set(ref pivot, value); }
    public Vector2 AnchoredPosition { get => anchoredPosition; set => Set(ref anchoredPosition, value); }
    public Vector2 SizeDelta { get => sizeDelta; set => Set(ref sizeDelta, value); }

    // Layout groups write the same values every frame: only a real change invalidates the cached rects.
    private static void Set(ref Vector2 field, Vector2 value)
    {
        if (field == value) return;
        field = value;
        UiLayout.Invalidate();
    }

    internal override void ResetAfterCopy()
    {
        base.ResetAfterCopy();
        cachedVersion = -1;
    }

    /// <summary>Lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - SizeDelta * Pivot;
        set
        {
            var d = value - OffsetMin;
            SizeDelta -= d;
            AnchoredPosition += d * (Vector2.One - Pivot);
        }
    }

    /// <summary>Upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + SizeDelta * (Vector2.One - Pivot);
        set
        {
            var d = value - OffsetMax;
            SizeDelta += d;
            AnchoredPosition += d * Pivot;
        }
    }

    /// <summary>Stretches over the parent with the given insets (left, bottom, right, top) in canvas units.</summary>
    public RectTransform Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        AnchorMin = Vector2.Zero; AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f, 0.5f);
        SizeDelta = new Vector2(-(left + right), -(bottom + top));
        AnchoredPosition = new Vector2((left - right) / 2, (bottom - top) / 2);
        return this;
    }

    /// <summary>Anchors and pivot at one point of the parent (0..1 each), with a fixed size and a position from there.</summary>
    public RectTransform Place(Vector2 anchor, Vector2 size, Vector2 position = default, Vector2? pivot = null)
    {
        AnchorMin = anchor; AnchorMax = anchor; Pivot = pivot ?? anchor;
        SizeDelta = size; AnchoredPosition = position;
        return this;
    }

    /// <summary>The nearest rect transform above this one.</summary>
    public RectTransform? ParentRect
    {
        get
        {
            for (var t = Transform.Parent; t != null; t = t.Parent)
            {
                var r = t.GameObject.GetComponent<RectTransform>();
                if (r != null) return r;
            }
            return null;
        }
    }

    /// <summary>The root canvas this element is drawn in, or null outside any canvas.</summary>
    public Canvas? RootCanvas
    {
        get
        {
            Canvas? found = null;
            for (var t = Transform; t != null; t = t.Parent)
            {
                var c = t.GameObject.GetComponent<Canvas>();
                if (c != null) found = c;
            }
            return found;
        }
    }

    /// <summary>Size in canvas units (as if unscaled).</summary>
    public Vector2 Size
    {
        get
        {
            Compute(out var r, out var s);
            var own = OwnScale;
            return new Vector2(Div(r.Width, s.X * own.X), Div(r.Height, s.Y * own.Y));
        }
    }

    /// <summary>The rectangle on screen in pixels, origin bottom left, y up.</summary>
    public Rect ScreenRect { get { Compute(out var r, out _); return r; } }

    /// <summary>Pixels per canvas unit of this element's parent space (canvas scale times the parents' scales).</summary>
    public Vector2 PixelsPerUnit
    {
        get
        {
            var p = ParentRect;
            if (IsRootCanvasRect || p == null) return RootScale();
            p.Compute(out _, out var s);
            return s;
        }
    }

    public bool Contains(Vector2 screenPoint) => ScreenRect.Contains(screenPoint);

    /// <summary>A screen point in this element's units, relative to its lower-left corner.</summary>
    public Vector2 ScreenToLocal(Vector2 screenPoint)
    {
        Compute(out var r, out var s);
        var own = OwnScale;
        return new Vector2(Div(screenPoint.X - r.X, s.X * own.X), Div(screenPoint.Y - r.Y, s.Y * own.Y));
    }

    private Vector2 OwnScale => new(Transform.LocalScale.X, Transform.LocalScale.Y);

    private bool IsRootCanvasRect
    {
        get
        {
            var c = GameObject.GetComponent<Canvas>();
            return c != null && c.ParentCanvas == null;
        }
    }

    private Vector2 RootScale()
    {
        var c = GameObject.GetComponent<Canvas>();
        var f = c?.ScaleFactor ?? 1f;
        return new Vector2(f, f);
    }

    /// <summary>Screen rect and the pixels per unit for children (the canvas scale times every scale down to here).</summary>
    internal void Compute(out Rect screen, out Vector2 childScale)
    {
        int w = Screen.Width, h = Screen.Height;
        if (cachedVersion == UiLayout.Version && cachedWidth == w && cachedHeight == h)
        {
            screen = cachedRect;
            childScale = cachedChildScale;
            return;
        }
        ComputeNow(out screen, out childScale);
        cachedRect = screen;
        cachedChildScale = childScale;
        cachedWidth = w;
        cachedHeight = h;
        cachedVersion = UiLayout.Version;
    }

    private void ComputeNow(out Rect screen, out Vector2 childScale)
    {
        var parent = IsRootCanvasRect ? null : ParentRect;
        if (parent == null)
        {
            var canvas = GameObject.GetComponent<Canvas>();
            if (canvas != null)
            {
                var f = canvas.ScaleFactor;
                screen = new Rect(0, 0, Screen.Width, Screen.Height);
                childScale = new Vector2(f, f);
                return;
            }
            ComputeIn(new Rect(0, 0, Screen.Width, Screen.Height), Vector2.One, out screen, out childScale);
            return;
        }
        parent.Compute(out var pr, out var ps);
        ComputeIn(pr, ps, out screen, out childScale);
    }

    private void ComputeIn(Rect parentRect, Vector2 s, out Rect screen, out Vector2 childScale)
    {
        var aMin = parentRect.Min + parentRect.Size * AnchorMin;
        var aMax = parentRect.Min + parentRect.Size * AnchorMax;
        var span = aMax - aMin;
        var size = span + SizeDelta * s;
        var pivotPos = aMin + span * Pivot + AnchoredPosition * s;
        var own = OwnScale;
        size *= own;
        var min = pivotPos - size * Pivot;
        screen = new Rect(min.X, min.Y, size.X, size.Y);
        childScale = s * own;
    }

    private static float Div(float a, float b) => b == 0 ? 0 : a / b;
}
