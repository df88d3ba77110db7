using System.Numerics;

namespace Talvoro.Platform.Ui;

/// <summary>
/// Base of the widgets the pointer works: interactable or not (also through canvas groups), a state (normal,
/// highlighted under the pointer, pressed, selected, disabled) shown on the target graphic by tint or sprite swap,
/// and a small press scale that makes buttons feel physical.
/// </summary>
public abstract class Selectable : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler
{
    // Per pointer, so a finger leaving does not clear the mouse's hover.
    private readonly List<int> hovering = new(), pressing = new();
    private bool hovered => hovering.Count > 0;
    private bool pressed => pressing.Count > 0;
    private Color currentTint = Color.White, tintFrom = Color.White, tintTo = Color.White;
    private float tintT = 1f;
    private float currentScale = 1f;

    public bool Interactable { get; set; } = true;
    /// <summary>Whether the arrow keys and the pad can move the focus here (a button of the run's HUD cannot).</summary>
    public bool Navigable { get; set; } = true;
    /// <summary>The screen's main action: where the focus starts.</summary>
    public bool IsMainAction { get; set; }
    public Graphic? TargetGraphic { get; set; }
    public SelectableTransition Transition { get; set; } = SelectableTransition.ColorTint;
    public ColorBlock Colors { get; set; } = ColorBlock.Default;
    public SpriteState SpriteState { get; set; } = new();
    /// <summary>Scale of the object while pressed; 1 for none.</summary>
    public float PressedScale { get; set; } = 1f;

    public RectTransform RectTransform => GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();

    /// <summary>Interactable, and no canvas group above forbids it.</summary>
    public bool IsInteractable() => Interactable && CanvasGroup.AllowsInteraction(GameObject);

    public bool IsPressed => pressed && IsInteractable();
    public bool IsHighlighted => hovered && IsInteractable();

    public SelectionState CurrentState
    {
        get
        {
            if (!IsInteractable()) return SelectionState.Disabled;
            if (pressed) return SelectionState.Pressed;
            if (IsSelected) return SelectionState.Selected;
            if (hovered) return SelectionState.Highlighted;
            return SelectionState.Normal;
        }
    }

    protected bool IsSelected => EventSystem.Current?.SelectedObject == GameObject;

    protected override void Awake()
    {
        _ = RectTransform;
        TargetGraphic ??= GetComponent<Graphic>();
    }

    protected override void OnEnable() => ApplyState(instant: true);

    protected override void OnDisable()
    {
        hovering.Clear(); pressing.Clear();
        ApplyState(instant: true);
    }

    protected override void LateUpdate() => ApplyState(instant: false);

    /// <summary>Shows the current state on the target graphic.</summary>
    protected void ApplyState(bool instant)
    {
        var state = CurrentState;
        var dt = Time.UnscaledDeltaTime;
        if (TargetGraphic != null)
        {
            var want = Transition == SelectableTransition.ColorTint ? Colors.For(state) : Color.White;
            if (want != tintTo) { tintFrom = currentTint; tintTo = want; tintT = 0; }
            tintT = instant || Colors.FadeDuration <= 0 ? 1f : Math.Min(1f, tintT + dt / Colors.FadeDuration);
            currentTint = Color.Lerp(tintFrom, tintTo, tintT);
            TargetGraphic.StateTint = currentTint;
            if (TargetGraphic is Image img)
                img.OverrideSprite = Transition == SelectableTransition.SpriteSwap ? SpriteFor(state) : null;
        }
        // The scale is only touched around a press, so a scale set on the object by other code stays.
        var wantScale = state == SelectionState.Pressed ? PressedScale : 1f;
        if (PressedScale != 1f && (wantScale != 1f || currentScale != 1f))
        {
            var want = wantScale;
            currentScale = instant ? want : currentScale + (want - currentScale) * Math.Min(1f, dt * 25f);
            if (Math.Abs(currentScale - want) < 0.002f) currentScale = want;
            Transform.LocalScale = new Vector3(currentScale, currentScale, 1);
        }
    }

    private Sprite? SpriteFor(SelectionState s) => s switch
    {
        SelectionState.Highlighted => SpriteState.Highlighted,
        SelectionState.Pressed => SpriteState.Pressed,
        SelectionState.Selected => SpriteState.Selected,
        SelectionState.Disabled => SpriteState.Disabled,
        _ => null,
    };

    public virtual void OnPointerEnter(PointerEventData e) { if (!hovering.Contains(e.PointerId)) hovering.Add(e.PointerId); }
    public virtual void OnPointerExit(PointerEventData e) => hovering.Remove(e.PointerId);
    public virtual void OnPointerDown(PointerEventData e) { if (!pressing.Contains(e.PointerId)) pressing.Add(e.PointerId); }
    public virtual void OnPointerUp(PointerEventData e) => pressing.Remove(e.PointerId);
}
