namespace Talvoro.Platform.Ui;

/// <summary>A visible UI element: a colour, a rect transform, and whether the pointer can hit it.</summary>
public abstract class Graphic : Behaviour
{
    public Color Color { get; set; } = Color.White;
    /// <summary>Whether pointer events can land on this element.</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>Set by a button or toggle that uses this graphic to show its state; multiplies <see cref="Color"/>.</summary>
    public Color StateTint { get; set; } = Color.White;

    public RectTransform RectTransform => GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();

    protected override void Awake() { _ = RectTransform; }

    /// <summary>Whether a screen point hits this element.</summary>
    public virtual bool HitTest(System.Numerics.Vector2 screenPoint) => RectTransform.ScreenRect.Contains(screenPoint);

    /// <summary>Draws the element; <paramref name="alpha"/> is what the canvas groups above leave of it.</summary>
    protected internal abstract void Paint(IUiPainter painter, float alpha);

    protected Color EffectiveColor(float alpha)
    {
        var c = Color * StateTint;
        return c with { A = c.A * alpha };
    }
}
