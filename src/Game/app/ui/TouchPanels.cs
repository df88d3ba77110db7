/*
 * Builds three alternative button layouts under one root and returns their panels in the order A,
 * B, C. Build supplies only anchors and offsets; Panel makes a layout's root and calls Pad once
 * per button, then stores the feedback and hint it returns on the GameTouchPanel. Presses go to
 * that panel by method name.
 */
using System.Numerics;
using Talvoro.Platform;
using Talvoro.Platform.Ui;

namespace Quorrin;

/// <summary>The three layouts of the on-screen buttons (left, right, jump), each with a press feedback and a hint ring.</summary>
public static class TouchPanels
{
    /// <summary>
    /// Offsets start at the given anchor corner, so in A the left button is 170 in from the left
    /// edge and the right one 170 in from the right edge.
    /// </summary>
    public static (GameTouchPanel a, GameTouchPanel b, GameTouchPanel c) Build(Transform root) =>
    (
        // A: left and right in the bottom corners, jump in the middle.
        Panel(root, "TouchPanelA", new Vector2(0, 0), new Vector2(170, 190), new Vector2(1, 0), new Vector2(-170, 190), new Vector2(0.5f, 0), new Vector2(0, 190)),
        // B: left and right side by side on the left, jump on the right.
        Panel(root, "TouchPanelB", new Vector2(0, 0), new Vector2(160, 190), new Vector2(0, 0), new Vector2(400, 190), new Vector2(1, 0), new Vector2(-170, 230)),
        // C: jump on the left, left and right side by side on the right.
        Panel(root, "TouchPanelC", new Vector2(1, 0), new Vector2(-400, 190), new Vector2(1, 0), new Vector2(-160, 190), new Vector2(0, 0), new Vector2(170, 230))
    );

    private static GameTouchPanel Panel(Transform root, string name, Vector2 leftAnchor, Vector2 leftPos, Vector2 rightAnchor, Vector2 rightPos, Vector2 jumpAnchor, Vector2 jumpPos)
    {
        var go = UiKit.Node(name, root);
        go.Rt().Stretch();
        var panel = go.AddComponent<GameTouchPanel>();
        // The gate shares the panel's object, so the transparency it sets covers all three
        // buttons.
        go.AddComponent<TouchPanelGate>();
        (panel.leftFeedback, panel.leftHint) = Pad(go.Transform, "Left", "\u25C0", UiKit.Teal, leftAnchor, leftPos, panel, nameof(GameTouchPanel.OnTouchLeft));
        (panel.rightFeedback, panel.rightHint) = Pad(go.Transform, "Right", "\u25B6", UiKit.Teal, rightAnchor, rightPos, panel, nameof(GameTouchPanel.OnTouchRight));
        (panel.jumpFeedback, panel.jumpHint) = Pad(go.Transform, "Jump", "\u25B2", UiKit.Orange, jumpAnchor, jumpPos, panel, nameof(GameTouchPanel.OnTouchJump));
        // Each layout is built switched off; the caller must activate the one it wants.
        go.SetActive(false);
        return panel;
    }

    /// <summary>
    /// Creates one round button and returns its press animation and hint ring. The method name must
    /// be one on the panel, hence nameof at the calls.
    /// </summary>
    private static (ScreenTransition, GameObject) Pad(Transform parent, string name, string glyph, Color color, Vector2 anchor, Vector2 position, GameTouchPanel panel, string method)
    {
        var go = UiKit.Node(name + "Button", parent);
        go.Rt().Place(anchor, new Vector2(210, 210), position, new Vector2(0.5f, 0.5f));
        // Added before the face, so it is drawn behind it. Reaching 25 units past a 210 button
        // makes it 260 across, and a radius of 130 makes that a circle.
        var hint = UiKit.Panel(go.Transform, "Hint", Color.Clear, 130);
        hint.OutlineColor = UiKit.Gold;
        hint.OutlineWidth = 14;
        hint.RaycastTarget = false;
        hint.GameObject.Rt().Stretch(-25, -25, -25, -25);
        var face = UiKit.Panel(go.Transform, "Face", color.WithAlpha(0.72f), 105);
        face.ShadowColor = new Color(0.1f, 0.08f, 0.35f, 0.3f);
        face.ShadowOffset = new Vector2(0, -10);
        face.GameObject.Rt().Stretch();
        // The face takes the press: the ring and the glyph have their raycast switched off so they
        // cannot catch it.
        var binding = face.GameObject.AddComponent<TouchButtonBinding>();
        binding.Target = panel;
        binding.OnDown = method;
        var label = UiKit.Label(face.Transform, "Glyph", glyph, 96, Color.White, true, TextAnchor.MiddleCenter, shadow: true);
        label.RaycastTarget = false;
        var feedback = face.GameObject.AddComponent<ScreenTransition>();
        feedback.Kind = TransitionKind.Scale;
        // The animation scales the face from 82% in 0.18 seconds; the ring is a sibling and keeps
        // its size.
        feedback.ScaleFrom = 0.82f;
        feedback.Duration = 0.18f;
        feedback.EaseIn = EaseType.OutBack;
        return (feedback, hint.GameObject);
    }
}
