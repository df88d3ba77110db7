using System.Numerics;

namespace Talvoro.Platform.Ui;

/// <summary>
/// A drawing layer of the UI. Root canvases (and nested ones with <see cref="OverrideSorting"/>) are drawn in
/// <see cref="SortingOrder"/> (equal orders: the one enabled later on top). The canvas covers the screen; its
/// scale maps canvas units (laid out against <see cref="ReferenceResolution"/>) to pixels.
/// </summary>
public sealed class Canvas : Behaviour
{
    // One list per world: worlds on other threads keep their own.
    private static readonly WorldLocal<List<Canvas>> enabledOfWorld = new(() => new());
    private static List<Canvas> enabled => enabledOfWorld.Value;
    private static long sequenceCounter;
    internal long sequence;

    public int SortingOrder { get; set; }
    /// <summary>A nested canvas draws as its own layer with its own order instead of inside its parent.</summary>
    public bool OverrideSorting { get; set; }
    private CanvasScaleMode scaleMode = CanvasScaleMode.Expand;
    private Vector2 referenceResolution = new(1080, 1920);
    private float matchWidthOrHeight = 0.5f;
    private float constantScale = 1f;

    // The scale settings place every rect below: a change invalidates the cached rects.
    public CanvasScaleMode ScaleMode { get => scaleMode; set { scaleMode = value; UiLayout.Invalidate(); } }
    public Vector2 ReferenceResolution { get => referenceResolution; set { referenceResolution = value; UiLayout.Invalidate(); } }
    /// <summary>0 matches the width, 1 the height (for <see cref="CanvasScaleMode.MatchWidthOrHeight"/>).</summary>
    public float MatchWidthOrHeight { get => matchWidthOrHeight; set { matchWidthOrHeight = value; UiLayout.Invalidate(); } }
    public float ConstantScale { get => constantScale; set { constantScale = value; UiLayout.Invalidate(); } }
    /// <summary>The camera a screen canvas is said to draw with; the overlay is drawn after the 3D view either way.</summary>
    public Camera? WorldCamera { get; set; }

    public RectTransform RectTransform => GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();

    /// <summary>True for a canvas that is drawn as a layer of its own.</summary>
    public bool IsRootCanvas => OverrideSorting || ParentCanvas == null;

    public Canvas? ParentCanvas
    {
        get
        {
            for (var t = Transform.Parent; t != null; t = t.Parent)
            {
                var c = t.GameObject.GetComponent<Canvas>();
                if (c != null) return c;
            }
            return null;
        }
    }

    /// <summary>Pixels per canvas unit for the current window size.</summary>
    public float ScaleFactor
    {
        get
        {
            var parent = ParentCanvas;
            if (parent != null) return parent.ScaleFactor;
            float w = Math.Max(1, Screen.Width), h = Math.Max(1, Screen.Height);
            var rw = Math.Max(1f, ReferenceResolution.X);
            var rh = Math.Max(1f, ReferenceResolution.Y);
            switch (ScaleMode)
            {
                case CanvasScaleMode.ConstantPixelSize: return ConstantScale;
                case CanvasScaleMode.Expand: return Math.Min(w / rw, h / rh);
                case CanvasScaleMode.Shrink: return Math.Max(w / rw, h / rh);
                default:
                    var m = Math.Clamp(MatchWidthOrHeight, 0f, 1f);
                    var log = (1 - m) * MathF.Log2(w / rw) + m * MathF.Log2(h / rh);
                    return MathF.Pow(2, log);
            }
        }
    }

    /// <summary>The canvas size in canvas units.</summary>
    public Vector2 Size
    {
        get { var f = ScaleFactor; return new Vector2(Screen.Width / f, Screen.Height / f); }
    }

    protected override void Awake() { _ = RectTransform; }

    protected override void OnEnable()
    {
        sequence = Interlocked.Increment(ref sequenceCounter);
        enabled.Add(this);
        EventSystem.EnsureExists();
    }

    protected override void OnDisable() => enabled.Remove(this);

    /// <summary>The drawing layers, bottom first.</summary>
    public static List<Canvas> Layers()
    {
        var list = new List<Canvas>();
        Layers(list);
        return list;
    }

    /// <summary>The drawing layers, bottom first, into <paramref name="into"/> (emptied first): for what runs every step.</summary>
    public static void Layers(List<Canvas> into)
    {
        enabled.RemoveAll(c => !c.IsAlive);
        into.Clear();
        foreach (var c in enabled) if (c.IsActiveAndEnabled && c.IsRootCanvas) into.Add(c);
        into.Sort(BottomFirst);
    }

    private static readonly Comparison<Canvas> BottomFirst = (a, b) =>
        a.SortingOrder != b.SortingOrder ? a.SortingOrder.CompareTo(b.SortingOrder) : a.sequence.CompareTo(b.sequence);
}
