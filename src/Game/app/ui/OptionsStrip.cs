using System.Numerics;
using Talvoro.Platform;
using Talvoro.Platform.Ui;

namespace Quorrin;

/// <summary>
/// The strip of sub-screen buttons under the options card: three equal slots side by side, each a round button with
/// its symbol and key, named by a label under it that has the slot's whole width (long names in every language).
/// </summary>
public static class OptionsStrip
{
    private static string L(string key, params object?[] p) => Talvoro.Localization.LocalizationManager.Instance.Localize(key, p);

    private static readonly (string name, string glyph, string key, string method, Key shortcut)[] Buttons =
    [
        ("ControlsButton", "\u2328", "text.options.controls", nameof(BaseScreenView.ShowControlsScreen), Key.C),
        ("AccessibilityButton", "\u267F", "text.options.accessibility", nameof(BaseScreenView.ShowAccessibilityScreen), Key.A),
        ("ProgressButton", "\u2605", "text.options.progress", nameof(BaseScreenView.ShowProgressScreen), Key.O),
    ];

    private const int Slots = 3;
    private const float Width = 1020f, Diameter = 120f;

    /// <summary>Builds the strip with its buttons' centres at <paramref name="y"/>; the labels sit under them.</summary>
    public static void Build(Transform root, float y, BaseScreenView view)
    {
        var slot = Width / Slots;
        for (var i = 0; i < Buttons.Length; i++)
        {
            var (name, glyph, key, method, shortcut) = Buttons[i];
            var x = -Width / 2 + slot / 2 + i * slot;
            var b = UiKit.RoundButton(root, name, glyph, UiKit.Purple, UiKit.PurpleShade, Diameter, new Vector2(x, y), new Vector2(0.5f, 0.5f), 64);
            ClickBinding.Bind(b.GameObject, view, method);
            KeyShortcut.Add(b, shortcut);
            var label = AppScreens.Keyed(UiKit.Label(root, name + "Label", L(key), 42, Color.White, true, TextAnchor.MiddleCenter, shadow: true), key);
            label.Wrap = false;
            label.GameObject.Rt().Place(new Vector2(0.5f, 0.5f), new Vector2(slot - 12, 56), new Vector2(x, y - Diameter / 2 - 36));
        }
    }
}
