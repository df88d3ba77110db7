/*
 * Builds the accessibility screen as one card of rows and hands its controls to
 * AccessibilityScreenView. AppScreens.Build registers Build as the screen's TemplateBuilder, so it
 * runs when the template is needed and not at start. One cursor, y, is passed by reference through
 * Section, Choice, Switch and Volume, and each moves it down, so the order of the calls is the
 * order on the screen. The row helpers bind clicks to the view by method name and return the
 * control that Build stores in the view's fields.
 */
using System.Numerics;
using Talvoro.Platform;
using Talvoro.Platform.Ui;

namespace Quorrin;

/// <summary>
/// The accessibility screen's template: vision (palette, text size), motion, sound (volumes, captions) and the run
/// assists, each a row that works by pointer, keys and pad alike. No choice needs a held button.
/// </summary>
public static class AccessibilityScreen
{
    /// <summary>
    /// Resolves a key once, in the language current at build time; labels made with it also go
    /// through AppScreens.Keyed with the same key, to follow later changes.
    /// </summary>
    private static string L(string key, params object?[] p) => Talvoro.Localization.LocalizationManager.Instance.Localize(key, p);

    private const float RowHeight = 100f;
    private const float LabelSize = 48f;

    public static GameObject Build(AppScreens.Set set)
    {
        var root = UiKit.CanvasRoot("AccessibilityScreen", 0);
        var view = AppScreens.Wire(root.AddComponent<AccessibilityScreenView>(), set);
        UiKit.Backdrop(root.Transform);
        AppScreens.Header(root.Transform, "text.a11y.title", view);

        var card = UiKit.Panel(root.Transform, "Card", UiKit.Card, 64, shadow: true);
        card.GameObject.Rt().Place(new Vector2(0.5f, 0.5f), new Vector2(980, 1240), new Vector2(0, 20));
        // The top edge of the next row, measured from the card's centre; the card reaches from 620
        // to -620. Four headings (72 each), three gaps (20 each) and eight rows (104 each) take
        // 1180, so y ends at -590. One more row needs a taller card.
        var y = 590f;
        Section(card.Transform, "text.a11y.vision", ref y);
        view.paletteButton = Choice(card.Transform, "PaletteButton", "text.a11y.palette", ref y, view, nameof(AccessibilityScreenView.OnClickPalette));
        view.textSizeButton = Choice(card.Transform, "TextSizeButton", "text.a11y.text_size", ref y, view, nameof(AccessibilityScreenView.OnClickTextSize));
        Section(card.Transform, "text.a11y.motion", ref y);
        view.reduceMotionToggle = Switch(card.Transform, "ReduceMotionSwitch", "text.a11y.reduce_motion", ref y, view, nameof(AccessibilityScreenView.OnToggleReduceMotion));
        Section(card.Transform, "text.a11y.sound", ref y);
        view.musicVolume = Volume(card.Transform, "Music", "text.a11y.music_volume", ref y, view, nameof(AccessibilityScreenView.OnMusicDown), nameof(AccessibilityScreenView.OnMusicUp));
        view.sfxVolume = Volume(card.Transform, "Effects", "text.a11y.sfx_volume", ref y, view, nameof(AccessibilityScreenView.OnEffectsDown), nameof(AccessibilityScreenView.OnEffectsUp));
        view.captionsToggle = Switch(card.Transform, "CaptionsSwitch", "text.a11y.captions", ref y, view, nameof(AccessibilityScreenView.OnToggleCaptions));
        Section(card.Transform, "text.a11y.assists", ref y);
        view.gameSpeedButton = Choice(card.Transform, "GameSpeedButton", "text.a11y.game_speed", ref y, view, nameof(AccessibilityScreenView.OnClickGameSpeed));
        view.forgivingToggle = Switch(card.Transform, "ForgivingSwitch", "text.a11y.forgiving_input", ref y, view, nameof(AccessibilityScreenView.OnToggleForgiving));

        // Outside the card and anchored to the bottom of the screen, so the row cursor plays no
        // part in its place.
        var note = AppScreens.Keyed(UiKit.Label(root.Transform, "AssistNote", L("text.a11y.assist_note"), 38, new Color(1, 1, 1, 0.92f), false), "text.a11y.assist_note");
        note.Wrap = true;
        note.GameObject.Rt().Place(new Vector2(0.5f, 0f), new Vector2(960, 170), new Vector2(0, 200));
        return root;
    }

    private static void Section(Transform card, string key, ref float y)
    {
        // The first heading starts at 590 and skips the gap; later ones start lower and get it.
        // The second comes in at 310, drops to 290, puts its label at 280 and leaves y at 218.
        if (y < 580f) y -= 20f;
        var t = AppScreens.Keyed(UiKit.Label(card, "Section " + key, L(key), 44, UiKit.SoftInk, true, TextAnchor.MiddleLeft), key);
        t.GameObject.Rt().Place(new Vector2(0.5f, 0.5f), new Vector2(860, 70), new Vector2(0, y - 10));
        y -= 72f;
    }

    /// <summary>
    /// Takes y as the row's top edge and leaves it at the next one: from 518 the row is centred at
    /// 468 and y becomes 414, a gap of 4. labelRight is the width the label leaves free for the
    /// caller's control.
    /// </summary>
    private static GameObject Row(Transform card, string labelKey, ref float y, float labelRight)
    {
        var row = UiKit.Node("Row " + labelKey, card);
        row.Rt().Place(new Vector2(0.5f, 0.5f), new Vector2(860, RowHeight), new Vector2(0, y - RowHeight / 2));
        var t = AppScreens.Keyed(UiKit.Label(row.Transform, "Label", L(labelKey), LabelSize, UiKit.Ink, true, TextAnchor.MiddleLeft), labelKey);
        t.GameObject.Rt().Stretch(0, 0, labelRight, 0);
        y -= RowHeight + 4f;
        return row;
    }

    /// <summary>A button naming the current value; a press goes to the next one.</summary>
    private static Button Choice(Transform card, string name, string labelKey, ref float y, Component view, string method)
    {
        // The button is 360 wide against the right edge, so 380 keeps the label 20 clear of it.
        var row = Row(card, labelKey, ref y, 380);
        var button = UiKit.BigButton(row.Transform, name, " ", UiKit.Purple, UiKit.PurpleShade, new Vector2(360, 96), new Vector2(-180, 0), new Vector2(1, 0.5f), 42);
        ClickBinding.Bind(button.GameObject, view, method);
        return button;
    }

    private static Toggle Switch(Transform card, string name, string labelKey, ref float y, Component view, string method)
    {
        var row = Row(card, labelKey, ref y, 320);
        var toggle = UiKit.Switch(row.Transform, name, new Vector2(-100, 0), new Vector2(1, 0.5f));
        ClickBinding.Bind(toggle.GameObject, view, method);
        return toggle;
    }

    /// <summary>A volume: a bar showing it, its percent, and a quieter and a louder button (a tenth a press).</summary>
    private static Text Volume(Transform card, string name, string labelKey, ref float y, Component view, string down, string up)
    {
        // Measured from the row's right edge, the minus button covers 420 to 324, the bar 310 to
        // 110 and the plus button 96 to 0, so the label stops at 420.
        var row = Row(card, labelKey, ref y, 420);
        var minus = UiKit.BigButton(row.Transform, name + "Down", "\u2212", UiKit.Purple, UiKit.PurpleShade, new Vector2(96, 96), new Vector2(-372, 0), new Vector2(1, 0.5f), 56);
        ClickBinding.Bind(minus.GameObject, view, down);
        var plus = UiKit.BigButton(row.Transform, name + "Up", "+", UiKit.Purple, UiKit.PurpleShade, new Vector2(96, 96), new Vector2(-48, 0), new Vector2(1, 0.5f), 56);
        ClickBinding.Bind(plus.GameObject, view, up);
        var track = UiKit.Panel(row.Transform, name + "Bar", UiKit.LockedTile, 18);
        track.GameObject.Rt().Place(new Vector2(1, 0.5f), new Vector2(200, 32), new Vector2(-210, -24), new Vector2(0.5f, 0.5f));
        // The panel keeps the size of the track; the length shown comes from its fill amount.
        var fill = UiKit.Panel(track.Transform, "Fill", UiKit.Green, 18);
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        fill.GameObject.Rt().Stretch();
        var value = UiKit.Label(row.Transform, name + "Value", "100 %", 36, UiKit.Ink, true);
        value.GameObject.Rt().Place(new Vector2(1, 0.5f), new Vector2(200, 50), new Vector2(-210, 20), new Vector2(0.5f, 0.5f));
        // Only the percent label is returned; the bar hangs under the same row, named after it, as
        // "MusicBar" beside "MusicValue".
        return value;
    }
}
