using System.Numerics;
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
        if (Application.Platform == "Desktop") AddKeyCap(target.GameObject, keys);
        return k;
    }

    /// <summary>The letter that presses the button, as a small key cap on its lower right corner, so it can be found.</summary>
    private static void AddKeyCap(GameObject button, Key[] keys)
    {
        var key = keys.FirstOrDefault(k => k is >= Key.A and <= Key.Z or >= Key.Digit0 and <= Key.Digit9);
        if (key == Key.None) return;
        var cap = UiKit.Panel(button.Transform, "KeyCap", new Color(1f, 1f, 1f, 0.96f), 14);
        cap.ShadowColor = new Color(0.10f, 0.08f, 0.35f, 0.55f);
        cap.ShadowOffset = new Vector2(0, -6);
        cap.RaycastTarget = false;
        // Round shapes (and switches) leave their box's corner free, outside the focus ring; on a wide button the
        // cap sits inside its right end and the label keeps clear of it.
        var rt = button.Rt();
        var face = button.GetComponent<Image>();
        var round = face == null || face.CornerRadius >= Math.Min(rt.SizeDelta.X, rt.SizeDelta.Y) / 2 - 1 || button.GetComponent<Toggle>() != null;
        // On a round button the cap sits on the rim, outside the glyph in the middle.
        if (round) cap.GameObject.Rt().Place(new Vector2(1, 0), new Vector2(54, 54), new Vector2(-4, 4), new Vector2(0.5f, 0.5f));
        else
        {
            cap.GameObject.Rt().Place(new Vector2(1, 0.5f), new Vector2(58, 58), new Vector2(-20, 0), new Vector2(1, 0.5f));
            foreach (var name in new[] { "Label", "LabelShadow" })
                if (button.Transform.Find(name)?.GameObject.Rt() is { } l) l.OffsetMax -= new Vector2(70, 0);
        }
        var label = UiKit.Label(cap.Transform, "Key", Controls.KeyLabel(key), 38, UiKit.Ink, true);
        label.RaycastTarget = false;
    }

    protected override void Awake()
    {
        button = GetComponent<Button>();
        toggle = GetComponent<Toggle>();
        owner = GetComponentInParent<BackButtonHandler>();
        // The button Enter presses is the one the focus starts on.
        if (Keys.Contains(Key.Enter) && GetComponent<Selectable>() is { } s) s.IsMainAction = true;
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
        foreach (var k in Keys)
        {
            // Enter presses what has the focus; it is this button's only while nothing has.
            if (k == Key.Enter && (FocusNavigator.Focused != null || FocusNavigator.ConfirmedThisFrame)) continue;
            if (Input.GetKeyDown(k)) return true;
        }
        return false;
    }
}
