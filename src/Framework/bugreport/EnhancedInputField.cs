/*
 * Keeps the colours of an input field's icon and border in step with its focus and content. Start
 * records the state and paints once; Update compares each frame and repaints only on a change.
 */
using Talvoro.Platform;
using Talvoro.Platform.Ui;

namespace Talvoro.BugReport;

/// <summary>Colours an input field's icon and border by state: selected while focused, filled when it has text, else unselected.</summary>
public sealed class EnhancedInputField : Behaviour
{
    public Image? Icon;
    public Image? Border;
    public Color SelectedColor = Color.White;
    public Color UnselectedColor = new(0.6f, 0.6f, 0.6f);
    public Color FilledColor = Color.Black;

    private InputField? field;
    private bool wasFocused;
    private bool wasFilled;

    /// <summary>
    /// Needs the InputField on the same object; without one the colours stay unselected.
    /// </summary>
    protected override void Awake() => field = GetComponent<InputField>();

    protected override void Start()
    {
        wasFocused = field?.IsFocused ?? false;
        wasFilled = !string.IsNullOrEmpty(field?.Content);
        Recolour();
    }

    protected override void Update()
    {
        if (field == null) return;
        var focused = field.IsFocused;
        var filled = !string.IsNullOrEmpty(field.Content);
        // A colour assigned after Start therefore shows only at the next change of focus or filled
        // state.
        if (focused == wasFocused && filled == wasFilled) return;
        wasFocused = focused;
        wasFilled = filled;
        Recolour();
    }

    private void Recolour()
    {
        // Focus wins over content: a focused field with text gets SelectedColor, and FilledColor
        // once focus leaves.
        var c = wasFocused ? SelectedColor : wasFilled ? FilledColor : UnselectedColor;
        if (Icon != null) Icon.Color = c;
        if (Border != null) Border.OutlineColor = c;
    }
}
