namespace Talvoro.Platform.Ui;

/// <summary>Base of the components that place their children; applied before each raycast and each draw.</summary>
public abstract class LayoutGroup : Behaviour
{
    // One list per world: worlds on other threads keep their own.
    private static readonly WorldLocal<List<LayoutGroup>> activeOfWorld = new(() => new());
    private static List<LayoutGroup> active => activeOfWorld.Value;
    private static readonly WorldLocal<List<(LayoutGroup layout, int depth)>> applyOrder = new(() => new());

    private readonly List<RectTransform> laidOut = new();

    public float PaddingLeft { get; set; }
    public float PaddingRight { get; set; }
    public float PaddingTop { get; set; }
    public float PaddingBottom { get; set; }
    public float Spacing { get; set; }
    /// <summary>Grow or shrink this element's height to fit its children (content of a scroll list).</summary>
    public bool FitHeight { get; set; } = true;

    public RectTransform RectTransform => GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();

    protected override void OnEnable() => active.Add(this);
    protected override void OnDisable() => active.Remove(this);

    /// <summary>Places the children now.</summary>
    public abstract void Apply();

    /// <summary>The children to place, in a list kept by the layout (it is applied every step); read it before the next call.</summary>
    protected List<RectTransform> LaidOutChildren()
    {
        var list = laidOut;
        list.Clear();
        foreach (var child in Transform.Children)
        {
            if (!child.GameObject.ActiveSelf) continue;
            var rt = child.GameObject.GetComponent<RectTransform>();
            var ignore = child.GameObject.GetComponent<LayoutElement>();
            if (rt != null && ignore is not { IgnoreLayout: true }) list.Add(rt);
        }
        return list;
    }

    /// <summary>Applies every enabled layout, deepest first so that a fitted child is sized before its parent uses it.</summary>
    public static void ApplyAll()
    {
        active.RemoveAll(l => !l.IsAlive);
        if (active.Count == 0) return;
        // Deepest first, layouts of one depth in the order they were enabled; sorted by insertion into a list kept
        // from step to step, since this runs every step.
        var kept = applyOrder.Value;
        // A layout applied from inside another's Apply gets a list of its own.
        var list = kept.Count == 0 ? kept : new List<(LayoutGroup layout, int depth)>();
        foreach (var l in active)
        {
            if (!l.IsActiveAndEnabled) continue;
            var depth = Depth(l.Transform);
            var at = list.Count;
            while (at > 0 && list[at - 1].depth < depth) at--;
            list.Insert(at, (l, depth));
        }
        try
        {
            foreach (var (l, _) in list)
            {
                try { l.Apply(); }
                catch (Exception e) { Log.Error("LayoutGroup - Apply() on " + l.GameObject.Name + " failed: " + e.Message, e); }
            }
        }
        finally { list.Clear(); }
    }

    private static int Depth(Transform t) { var d = 0; for (var p = t.Parent; p != null; p = p.Parent) d++; return d; }
}
