namespace Talvoro.Platform.Ui;

/// <summary>
/// An on/off switch: a click flips <see cref="IsOn"/> and raises <see cref="OnValueChanged"/>. <see cref="Graphic"/>
/// shows while on and <see cref="OffGraphic"/> while off; in a group, turning one on turns the others off.
/// </summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    private bool isOn;
    private ToggleGroup? group;

    public Toggle() { PressedScale = 0.96f; }

    public Graphic? Graphic { get; set; }
    public Graphic? OffGraphic { get; set; }
    public event Action<bool>? OnValueChanged;

    public ToggleGroup? Group
    {
        get => group;
        set
        {
            group?.Unregister(this);
            group = value;
            if (group != null && IsActiveAndEnabled) group.Register(this);
            if (isOn) group?.NotifyOn(this);
        }
    }

    public bool IsOn { get => isOn; set => Set(value, notify: true); }

    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    private void Set(bool value, bool notify)
    {
        if (isOn == value) { ShowState(); return; }
        if (!value && group != null && !group.AllowSwitchOff && group.Toggles.Contains(this) && IsActiveAndEnabled && !otherTurningOn)
        {
            // The group keeps one on: the toggle that is on cannot be clicked off.
            if (!group.Toggles.Any(t => t != this && t.IsOn)) { ShowState(); return; }
        }
        isOn = value;
        ShowState();
        if (isOn && group != null)
        {
            foreach (var t in group.Toggles.ToArray())
                if (t != this && t.isOn) { t.otherTurningOn = true; try { t.Set(false, notify); } finally { t.otherTurningOn = false; } }
        }
        if (!notify) return;
        try { OnValueChanged?.Invoke(isOn); }
        catch (Exception e) { Log.Error("Toggle - OnValueChanged() " + GameObject.Name + " failed: " + e.Message, e); }
    }

    private bool otherTurningOn;

    private void ShowState()
    {
        Show(Graphic, isOn);
        Show(OffGraphic, !isOn);
    }

    // A graphic on a child object is shown with its children; one on the toggle's own object by its component.
    private void Show(Graphic? g, bool visible)
    {
        if (g == null) return;
        if (g.GameObject != GameObject) g.GameObject.SetActive(visible);
        else g.Enabled = visible;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        group?.Register(this);
        ShowState();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        group?.Unregister(this);
    }

    protected override void OnDestroy() => OnValueChanged = null;

    public void OnPointerClick(PointerEventData e)
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        IsOn = !IsOn;
    }
}
