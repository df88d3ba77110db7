/*
 * Builds the tree of the controls screen in one pass and returns its root: a card with a key and a
 * pad button for each action, then a message line, a reset button and a hint. The view is added
 * first, because the rows store their buttons and labels in its arrays and the buttons made here
 * call its methods. Clicks travel through ClickBinding, which finds the view's method by name when
 * it awakes.
 */
using System.Numerics;
using Talvoro.Platform;
using Talvoro.Platform.Ui;

namespace Quorrin;

/// <summary>The controls screen's template and its row on the options screen.</summary>
public static class ControlsScreen
{
    private static string L(string key, params object?[] p) => Talvoro.Localization.LocalizationManager.Instance.Localize(key, p);

    public static GameObject Build(AppScreens.Set set)
    {
        var root = UiKit.CanvasRoot("ControlsScreen", 0);
        var view = AppScreens.Wire(root.AddComponent<ControlsScreenView>(), set);
        UiKit.Backdrop(root.Transform);
        AppScreens.Header(root.Transform, "text.controls.title", view);

        var card = UiKit.Panel(root.Transform, "Card", UiKit.Card, 64, shadow: true);
        card.GameObject.Rt().Place(new Vector2(0.5f, 0.5f), new Vector2(960, 860), new Vector2(0, 180));
        var keyHead = AppScreens.Keyed(UiKit.Label(card.Transform, "KeyHeader", L("text.controls.key"), 40, UiKit.SoftInk, true), "text.controls.key");
        keyHead.GameObject.Rt().Place(new Vector2(0.5f, 1f), new Vector2(220, 60), new Vector2(-20, -40));
        var padHead = AppScreens.Keyed(UiKit.Label(card.Transform, "PadHeader", L("text.controls.gamepad"), 40, UiKit.SoftInk, true), "text.controls.gamepad");
        padHead.GameObject.Rt().Place(new Vector2(0.5f, 1f), new Vector2(300, 60), new Vector2(290, -40));
        // Both lists run parallel to Controls.Actions: entry i must be the handler for action i. A
        // new action needs a name in each list at the same index, or the loop runs past their end;
        // a changed order would make a row rebind the wrong action.
        string[] clicks = [nameof(ControlsScreenView.OnClickLeft), nameof(ControlsScreenView.OnClickRight), nameof(ControlsScreenView.OnClickJump), nameof(ControlsScreenView.OnClickPause)];
        string[] padClicks = [nameof(ControlsScreenView.OnClickPadLeft), nameof(ControlsScreenView.OnClickPadRight), nameof(ControlsScreenView.OnClickPadJump), nameof(ControlsScreenView.OnClickPadPause)];
        for (var i = 0; i < Controls.Actions.Length; i++)
        {
            var action = Controls.Actions[i];
            // The lowercased action name is also the end of the localization key, so an action
            // called Jump reads text.controls.jump. Renaming an action therefore needs matching
            // texts.
            var name = action.ToString().ToLowerInvariant();
            var row = UiKit.Node("Row " + name, card.Transform);
            // Rows step down by their own height: -130, -290, -450, -610 for the first four. The
            // 130 high buttons leave 30 between rows.
            row.Rt().Place(new Vector2(0.5f, 1f), new Vector2(880, 160), new Vector2(0, -130 - i * 160));
            var label = AppScreens.Keyed(UiKit.Label(row.Transform, "Action", L("text.controls." + name), 56, UiKit.Ink, true, TextAnchor.MiddleLeft), "text.controls." + name);
            // Keeps 620 of the row's 880 free for the two buttons, which leaves 260 for the
            // action's name.
            label.GameObject.Rt().Stretch(0, 0, 620, 0);
            var key = UiKit.BigButton(row.Transform, "KeyButton", "", UiKit.Purple, UiKit.PurpleShade, new Vector2(220, 130), new Vector2(-20, 0), new Vector2(0.5f, 0.5f));
            var keyLabel = UiKit.Label(key.Transform, "Key", Controls.KeyLabel(Controls.KeyOf(action)), 60, Color.White, true, TextAnchor.MiddleCenter, shadow: true);
            keyLabel.GameObject.Rt().Stretch(16, 8, 16, 8);
            ClickBinding.Bind(key.GameObject, view, clicks[i]);
            // The same index i leads from an action to its button and label in the view's arrays,
            // which must already be long enough.
            view.keyButtons[i] = key;
            view.keyLabels[i] = keyLabel;
            if (i == 0) key.IsMainAction = true;
            var pad = UiKit.BigButton(row.Transform, "PadButton", "", UiKit.Teal, UiKit.TealShade, new Vector2(220, 130), new Vector2(300, 0), new Vector2(0.5f, 0.5f));
            var padLabel = UiKit.Label(pad.Transform, "Pad", Controls.PadLabel(Controls.PadOf(action)), 60, Color.White, true, TextAnchor.MiddleCenter, shadow: true);
            padLabel.GameObject.Rt().Stretch(16, 8, 16, 8);
            ClickBinding.Bind(pad.GameObject, view, padClicks[i]);
            view.padButtons[i] = pad;
            view.padLabels[i] = padLabel;
        }

        var msg = UiKit.Label(root.Transform, "Message", "", 44, Color.White, true, TextAnchor.MiddleCenter, shadow: false);
        msg.Wrap = true;
        msg.GameObject.Rt().Place(new Vector2(0.5f, 0.5f), new Vector2(940, 140), new Vector2(0, -340));
        // Starts empty and has no localization key; the view holds it to write into.
        view.message = msg;
        var reset = AppScreens.Keyed(UiKit.BigButton(root.Transform, "ResetButton", L("text.controls.reset"), UiKit.Orange, UiKit.OrangeShade,
            new Vector2(720, 160), new Vector2(0, -530), null, 56), "text.controls.reset");
        ClickBinding.Bind(reset.GameObject, view, nameof(ControlsScreenView.OnClickReset));
        var hint = AppScreens.Keyed(UiKit.Label(root.Transform, "Hint", L("text.controls.hint"), 38, new Color(1, 1, 1, 0.85f), false), "text.controls.hint");
        hint.Wrap = true;
        hint.GameObject.Rt().Place(new Vector2(0.5f, 0f), new Vector2(940, 200), new Vector2(0, 120));
        return root;
    }
}
