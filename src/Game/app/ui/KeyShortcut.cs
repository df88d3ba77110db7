using Talvoro.Navigation;
using Talvoro.Platform;
using Talvoro.Platform.Ui;

namespace Quorrin;

/// <summary>
/// Presses the button (or flips the toggle) on its object when one of its keys goes down, so every screen works
/// from the keyboard; only the view in front (the one the back key would reach) listens, and none while a text field
/// has the keyboard.
/// </summary>
public sealed class KeyShortcut : Behaviour
{
    public Key[] Keys = [];
    private Button? button;
    private Toggle? toggle;
    private BackButtonHandler? owner;

    public static KeyShortcut Add(Component target, params Key[] keys)
    {
        var k = target.GameObject.AddComponent<KeyShortcut>();
        k.Keys = keys;
        return k;
    }

    protected override void Awake()
    {
        button = GetComponent<Button>();
        toggle = GetComponent<Toggle>();
        owner = GetComponentInParent<BackButtonHandler>();
    }

    protected override void Update()
    {
        if (!Pressed()) return;
        // Letters typed into a text field are text, not shortcuts.
        if (EventSystem.Current?.SelectedObject?.GetComponent<InputField>() is { IsFocused: true }) return;
        if (owner != null && BackButtonHandler.GetFocusedObject() != owner.GameObject) return;
        if (button != null && button.IsInteractable()) button.Click();
        else if (toggle != null && toggle.IsInteractable()) toggle.IsOn = !toggle.IsOn;
    }

    private bool Pressed()
    {
        foreach (var k in Keys) if (Input.GetKeyDown(k)) return true;
        return false;
    }
}
