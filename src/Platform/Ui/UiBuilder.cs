using System.Numerics;

namespace Talvoro.Platform.Ui;

/// <summary>
/// Short-hands for building UI trees in code (scene builders, view templates, tests). Every element gets a
/// <see cref="RectTransform"/>; under a template parent the new objects are template parts too.
/// </summary>
public static class UiBuilder
{
    /// <summary>A canvas object: in the scene, or a template (for view templates) when <paramref name="template"/> is set.</summary>
    public static Canvas CreateCanvas(string name, int sortingOrder = 0, bool template = false, Vector2? referenceResolution = null)
    {
        var go = template ? GameObject.CreateTemplate(name) : new GameObject(name);
        go.AddComponent<RectTransform>();
        var c = go.AddComponent<Canvas>();
        c.SortingOrder = sortingOrder;
        if (referenceResolution.HasValue) c.ReferenceResolution = referenceResolution.Value;
        return c;
    }

    /// <summary>An empty element stretched over its parent.</summary>
    public static RectTransform CreateRect(Transform parent, string name)
    {
        var go = new GameObject(name, parent);
        var rt = go.AddComponent<RectTransform>();
        rt.Stretch();
        return rt;
    }

    public static Image CreateImage(Transform parent, string name, Color color, float cornerRadius = 0)
    {
        var rt = CreateRect(parent, name);
        var img = rt.GameObject.AddComponent<Image>();
        img.Color = color;
        img.CornerRadius = cornerRadius;
        return img;
    }

    public static Text CreateText(Transform parent, string name, string content, float fontSize, Color color,
        TextAnchor alignment = TextAnchor.MiddleCenter, bool bold = false)
    {
        var rt = CreateRect(parent, name);
        var t = rt.GameObject.AddComponent<Text>();
        t.Content = content;
        t.FontSize = fontSize;
        t.Color = color;
        t.Alignment = alignment;
        t.Bold = bold;
        return t;
    }

    /// <summary>A rounded button with a drop shadow and a bold centred label (the label is the child "Label").</summary>
    public static Button CreateButton(Transform parent, string name, string label, Color color, Color labelColor, Action? onClick = null,
        float fontSize = 44, float cornerRadius = 28)
    {
        var img = CreateImage(parent, name, color, cornerRadius);
        img.ShadowColor = Shade(color, 0.72f);
        img.ShadowOffset = new Vector2(0, -8);
        var b = img.GameObject.AddComponent<Button>();
        b.TargetGraphic = img;
        var text = CreateText(img.Transform, "Label", label, fontSize, labelColor, TextAnchor.MiddleCenter, bold: true);
        text.RectTransform.Stretch(16, 4, 16, 4);
        text.Overflow = TextOverflow.Shrink;
        text.Wrap = false;
        if (onClick != null) b.OnClick += onClick;
        return b;
    }

    /// <summary>A pill switch: a track that is <paramref name="onColor"/> when on, with a white knob at the side of the state.</summary>
    public static Toggle CreateSwitch(Transform parent, string name, bool isOn, Color onColor, Color offColor)
    {
        var root = CreateRect(parent, name);
        var toggle = root.GameObject.AddComponent<Toggle>();
        var offTrack = CreateImage(root.Transform, "TrackOff", offColor, 1000);
        offTrack.RaycastTarget = true;
        var onTrack = CreateImage(root.Transform, "TrackOn", onColor, 1000);
        onTrack.RaycastTarget = true;
        var knobOff = CreateImage(offTrack.Transform, "Knob", Color.White, 1000);
        knobOff.RectTransform.AnchorMin = new Vector2(0, 0); knobOff.RectTransform.AnchorMax = new Vector2(0, 1);
        knobOff.RectTransform.Pivot = new Vector2(0, 0.5f);
        knobOff.RectTransform.SizeDelta = new Vector2(0, -12); knobOff.RectTransform.AnchoredPosition = new Vector2(6, 0);
        knobOff.ShadowColor = new Color(0, 0, 0, 0.18f); knobOff.ShadowOffset = new Vector2(0, -3);
        var knobOn = CreateImage(onTrack.Transform, "Knob", Color.White, 1000);
        knobOn.RectTransform.AnchorMin = new Vector2(1, 0); knobOn.RectTransform.AnchorMax = new Vector2(1, 1);
        knobOn.RectTransform.Pivot = new Vector2(1, 0.5f);
        knobOn.RectTransform.SizeDelta = new Vector2(0, -12); knobOn.RectTransform.AnchoredPosition = new Vector2(-6, 0);
        knobOn.ShadowColor = new Color(0, 0, 0, 0.18f); knobOn.ShadowOffset = new Vector2(0, -3);
        // Knobs are square: their width follows the track's height once laid out.
        toggle.Graphic = onTrack;
        toggle.OffGraphic = offTrack;
        toggle.TargetGraphic = onTrack;
        toggle.Transition = SelectableTransition.None;
        toggle.SetIsOnWithoutNotify(isOn);
        root.GameObject.AddComponent<SwitchKnobs>();
        return toggle;
    }

    /// <summary>A checkbox: a rounded box with a check mark shown while on, and a label to its right.</summary>
    public static Toggle CreateCheckbox(Transform parent, string name, string label, bool isOn, Color boxColor, Color checkColor, Color labelColor, float fontSize = 40)
    {
        var root = CreateRect(parent, name);
        var hit = root.GameObject.AddComponent<Image>();
        hit.Color = Color.Clear;
        var box = CreateImage(root.Transform, "Box", boxColor, 14);
        box.RectTransform.AnchorMin = new Vector2(0, 0.5f); box.RectTransform.AnchorMax = new Vector2(0, 0.5f);
        box.RectTransform.Pivot = new Vector2(0, 0.5f); box.RectTransform.SizeDelta = new Vector2(64, 64);
        box.RectTransform.AnchoredPosition = Vector2.Zero;
        var check = CreateText(box.Transform, "Check", "\u2713", 50, checkColor, TextAnchor.MiddleCenter, bold: true);
        var text = CreateText(root.Transform, "Label", label, fontSize, labelColor, TextAnchor.MiddleLeft);
        text.RectTransform.Stretch(88, 0, 0, 0);
        var toggle = root.GameObject.AddComponent<Toggle>();
        toggle.TargetGraphic = box;
        toggle.Graphic = check;
        toggle.SetIsOnWithoutNotify(isOn);
        return toggle;
    }

    /// <summary>
    /// A vertical scroll list: the element clips its children; <paramref name="content"/> (anchored at the top,
    /// laid out by a <see cref="VerticalLayoutGroup"/> that fits its height) is where the items go.
    /// </summary>
    public static ScrollRect CreateScrollList(Transform parent, string name, out RectTransform content, float spacing = 16, float padding = 16)
    {
        var root = CreateRect(parent, name);
        var hit = root.GameObject.AddComponent<Image>();
        hit.Color = Color.Clear;
        root.GameObject.AddComponent<RectMask>();
        var scroll = root.GameObject.AddComponent<ScrollRect>();
        content = CreateRect(root.Transform, "Content");
        content.AnchorMin = new Vector2(0, 1); content.AnchorMax = new Vector2(1, 1); content.Pivot = new Vector2(0.5f, 1);
        content.SizeDelta = new Vector2(0, 0); content.AnchoredPosition = Vector2.Zero;
        var layout = content.GameObject.AddComponent<VerticalLayoutGroup>();
        layout.Spacing = spacing;
        layout.PaddingLeft = layout.PaddingRight = layout.PaddingTop = layout.PaddingBottom = padding;
        scroll.Content = content;
        scroll.Viewport = root;
        return scroll;
    }

    /// <summary>A rounded input box with a left-aligned text and a grey placeholder.</summary>
    public static InputField CreateInputField(Transform parent, string name, string placeholder, Color background, Color textColor,
        float fontSize = 40, InputLineType lineType = InputLineType.SingleLine)
    {
        var bg = CreateImage(parent, name, background, 22);
        bg.OutlineColor = new Color(0, 0, 0, 0.12f);
        bg.OutlineWidth = 3;
        bg.GameObject.AddComponent<RectMask>();
        var field = bg.GameObject.AddComponent<InputField>();
        field.TargetGraphic = bg;
        field.Colors = ColorBlock.Default with { Highlighted = new Color(0.98f, 0.98f, 1f), Pressed = new Color(0.95f, 0.95f, 0.98f), Selected = Color.White };
        var multi = lineType == InputLineType.MultiLine;
        var anchor = multi ? TextAnchor.UpperLeft : TextAnchor.MiddleLeft;
        var ph = CreateText(bg.Transform, "Placeholder", placeholder, fontSize, textColor with { A = 0.4f }, anchor);
        ph.RectTransform.Stretch(28, 12, 28, 12);
        ph.Wrap = multi;
        var text = CreateText(bg.Transform, "Text", "", fontSize, textColor, anchor);
        text.RectTransform.Stretch(28, 12, 28, 12);
        text.Wrap = multi;
        field.TextComponent = text;
        field.Placeholder = ph;
        field.LineType = lineType;
        field.CaretColor = textColor;
        return field;
    }

    /// <summary>A darker (f &lt; 1) or lighter (f &gt; 1) shade of a colour.</summary>
    public static Color Shade(Color c, float f) =>
        new(Math.Clamp(c.R * f, 0, 1), Math.Clamp(c.G * f, 0, 1), Math.Clamp(c.B * f, 0, 1), c.A);
}
