namespace Talvoro.Platform.Ui;

/// <summary>The tints a button or toggle multiplies its target graphic's colour with, per state.</summary>
public readonly record struct ColorBlock(Color Normal, Color Highlighted, Color Pressed, Color Selected, Color Disabled, float FadeDuration = 0.08f)
{
    public static readonly ColorBlock Default = new(
        Color.White, new Color(0.95f, 0.95f, 0.95f), new Color(0.8f, 0.8f, 0.8f), new Color(0.95f, 0.95f, 0.95f), new Color(0.62f, 0.62f, 0.62f, 0.6f));

    public Color For(SelectionState s) => s switch
    {
        SelectionState.Highlighted => Highlighted,
        SelectionState.Pressed => Pressed,
        SelectionState.Selected => Selected,
        SelectionState.Disabled => Disabled,
        _ => Normal,
    };
}
