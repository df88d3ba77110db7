/*
 * Copies a source label's layout, style and text to the label on its own object every frame, a
 * little lower, and does nothing while either is missing.
 */
using Talvoro.Platform;
using Talvoro.Platform.Ui;

namespace Quorrin;

/// <summary>A soft drop shadow under a label: it follows the label's text, size and parameters.</summary>
public sealed class TextShadow : Behaviour
{
    public Text? Source;
    private Text? own;

    public float Drop = 0.08f;

    protected override void Awake() => own = GetComponent<Text>();
    /// <summary>
    /// Copies once at the start, without waiting for the first late update.
    /// </summary>
    protected override void Start() => LateUpdate();

    protected override void LateUpdate()
    {
        if (Source == null || own == null) return;
        var from = Source.RectTransform;
        var to = own.RectTransform;
        to.AnchorMin = from.AnchorMin;
        to.AnchorMax = from.AnchorMax;
        to.Pivot = from.Pivot;
        to.SizeDelta = from.SizeDelta;
        // The drop scales with the font: at size 50 and 0.08 the shadow lies 4 units lower.
        to.AnchoredPosition = from.AnchoredPosition + new System.Numerics.Vector2(0, -Source.FontSize * Drop);
        if (own.Content != Source.Content) own.Content = Source.Content;
        own.FontSize = Source.FontSize;
        own.Bold = Source.Bold;
        own.Display = Source.Display;
        own.Alignment = Source.Alignment;
        own.Wrap = Source.Wrap;
        own.Overflow = Source.Overflow;
        // ToArray gives the shadow its own list, so a later change inside the source's list is
        // still noticed.
        if (!SameParameters(own.Parameters, Source.Parameters)) own.SetParameters(Source.Parameters.ToArray());
        // Only the text component is switched, so this behaviour keeps running and can show it
        // again.
        var show = Source.IsActiveAndEnabled;
        if (own.Enabled != show) own.Enabled = show;
    }

    // Compared by index every step: no enumerator is made.
    private static bool SameParameters(IReadOnlyList<object?> a, IReadOnlyList<object?> b)
    {
        if (a.Count != b.Count) return false;
        for (var i = 0; i < a.Count; i++) if (!Equals(a[i], b[i])) return false;
        return true;
    }
}
