/*
 * Keeps a button's label and icon colours in step with its state by polling. Awake finds the
 * widgets and replaces unset normal and pressed colours once. LateUpdate then works out the look
 * each frame, from the override sprite for sprite-swap buttons and from CurrentState for others,
 * and calls Recolour on the first pass and after a change. previousSprite and previousState carry
 * the last look from frame to frame.
 */
using Talvoro.Platform;
using Talvoro.Platform.Ui;

namespace Talvoro.Utilities;

/// <summary>
/// Recolours a button's text and icon by the button's state: normal, pressed or disabled. A colour left at pure
/// magenta means "not configured" and takes the widget's own colour.
/// </summary>
public sealed class EnhancedButtonState : Behaviour
{
    public static readonly Color NotConfigured = new(1, 0, 1, 1);

    public bool UpdateText = true;
    public Text? Label;
    public Color NormalTextColor = NotConfigured;
    public Color PressedTextColor = NotConfigured;
    public Color DisabledTextColor = new(0.5f, 0.5f, 0.5f);

    public bool UpdateIcon;
    public Image? Icon;
    public Color NormalIconColor = NotConfigured;
    public Color PressedIconColor = NotConfigured;
    public Color DisabledIconColor = new(0.5f, 0.5f, 0.5f, 0.6f);

    private Button? button;
    private Image? targetImage;
    private Sprite? previousSprite;
    private SelectionState? previousState;

    protected override void Awake()
    {
        button = GetComponent<Button>();
        targetImage = button?.TargetGraphic as Image ?? GetComponent<Image>();
        if (Label == null && UpdateText) Label = GetComponentInChildren<Text>();
        if (Icon == null && UpdateIcon)
        {
            // Skips the button's own graphic, so the background is not recoloured as if it were
            // the icon; the first other image wins.
            foreach (var img in GetComponentsInChildren<Image>())
                if (img != targetImage && img.GameObject != GameObject) { Icon = img; break; }
        }
        var textColor = Label?.Color ?? Color.Black;
        if (NormalTextColor == NotConfigured) NormalTextColor = textColor;
        // Falls back to the label's colour as read above, not to a configured NormalTextColor.
        if (PressedTextColor == NotConfigured) PressedTextColor = textColor;
        var iconColor = Icon?.Color ?? Color.White;
        if (NormalIconColor == NotConfigured) NormalIconColor = iconColor;
        if (PressedIconColor == NotConfigured) PressedIconColor = iconColor;
    }

    protected override void LateUpdate()
    {
        if (button == null) return;
        if (button.Transition == SelectableTransition.SpriteSwap)
        {
            var shown = targetImage?.OverrideSprite;
            // On the first pass both sprites can be null and so equal; the null previousState
            // forces one recolour even then.
            if (ReferenceEquals(shown, previousSprite) && previousState != null) return;
            previousSprite = shown;
            previousState = button.CurrentState;
            // The null tests matter: with no override shown and no pressed sprite set, null would
            // match null and count as pressed.
            var state = shown != null && ReferenceEquals(shown, button.SpriteState.Pressed) ? SelectionState.Pressed
                : shown != null && ReferenceEquals(shown, button.SpriteState.Disabled) ? SelectionState.Disabled
                : SelectionState.Normal;
            Recolour(state);
            return;
        }
        // Tinted buttons swap no image: their state tells the look.
        var current = button.CurrentState;
        if (current == previousState) return;
        previousState = current;
        Recolour(current);
    }

    private void Recolour(SelectionState state)
    {
        var (text, icon) = state switch
        {
            SelectionState.Pressed => (PressedTextColor, PressedIconColor),
            SelectionState.Disabled => (DisabledTextColor, DisabledIconColor),
            _ => (NormalTextColor, NormalIconColor),
        };
        if (UpdateText && Label != null) Label.Color = text;
        if (UpdateIcon && Icon != null) Icon.Color = icon;
    }
}
