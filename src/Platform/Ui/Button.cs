namespace Talvoro.Platform.Ui;

/// <summary>A selectable that raises <see cref="OnClick"/> when clicked while interactable.</summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    public Button() { PressedScale = 0.95f; }

    public event Action? OnClick;

    public void OnPointerClick(PointerEventData e)
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        Click();
    }

    /// <summary>Raises the click as the pointer would (for keys and tests); does nothing when not interactable.</summary>
    public void Click()
    {
        if (!IsInteractable()) return;
        try { OnClick?.Invoke(); }
        catch (Exception ex) { Log.Error("Button - OnClick() " + GameObject.Name + " failed: " + ex.Message, ex); }
    }

    /// <summary>Drops every listener of <see cref="OnClick"/>.</summary>
    public void RemoveAllListeners() => OnClick = null;

    protected override void OnDestroy() => OnClick = null;
}
