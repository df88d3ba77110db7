/*
 * Builds the on-screen controls of a run in code, as part of building either game scene. Create
 * makes the event system, then one canvas that holds the countdown and the touch panel, each
 * behind its own switch. CreateTouchPanel calls CreateButton once per direction, gives the
 * resulting feedback and hint objects to GameTouchPanel, and connects the touches to its handlers.
 * The switches are static and read only while a scene is being built, so they must be set before
 * that.
 */
using System.Numerics;
using Talvoro.Platform;
using Talvoro.Platform.Ui;

namespace Quorrin;

/// <summary>The on-screen parts of a run: the countdown bar and the touch panel (left, jump, right).</summary>
public static class GameHudFactory
{
    private static readonly Color ButtonColor = new(1f, 1f, 1f, 0.28f);
    private static readonly Color LabelColor = new(1f, 1f, 1f, 0.95f);
    private static readonly Color HintColor = Color.FromHex("#FFE066").WithAlpha(0.75f);

    /// <summary>Off when the game screens bring their own countdown display.</summary>
    public static bool BuildCountdown { get; set; } = true;
    /// <summary>Off when the game screens bring their own touch panels (one per input layout).</summary>
    public static bool BuildTouchPanel { get; set; } = true;

    public static void Create(PlayerMovement runner)
    {
        // The game scene brings its own event system: the game screens switch the menus' one off during a run.
        new GameObject("GameEventSystem").AddComponent<EventSystem>();
        // With both parts off no canvas is made, but the event system above still is, because
        // screens that bring their own parts rely on it during a run.
        if (!BuildCountdown && !BuildTouchPanel) return;
        var canvas = UiBuilder.CreateCanvas("GameCanvas", sortingOrder: 5);
        if (BuildCountdown) CreateCountdown(canvas.Transform);
        if (BuildTouchPanel) CreateTouchPanel(canvas.Transform);
    }

    private static void CreateCountdown(Transform parent)
    {
        var root = UiBuilder.CreateRect(parent, "ActivationTimer");
        // Hangs from the top centre of the canvas, 260 units down.
        root.Place(new Vector2(0.5f, 1f), new Vector2(620, 120), new Vector2(0, -260), new Vector2(0.5f, 1f));
        var label = UiBuilder.CreateText(root.Transform, "Ready", "READY?", 64, Color.White, TextAnchor.MiddleCenter, bold: true);
        label.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(620, 80), Vector2.Zero, new Vector2(0.5f, 1f));
        var back = UiBuilder.CreateImage(root.Transform, "BarBack", new Color(0.1f, 0.1f, 0.25f, 0.35f), 14);
        back.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(560, 28), new Vector2(0, 4), new Vector2(0.5f, 0f));
        var fill = UiBuilder.CreateImage(back.Transform, "Bar", Color.FromHex("#FFD23F"), 14);
        // A margin of 4 on each side leaves the bar 552 by 20 inside its 560 by 28 backing.
        fill.RectTransform.Stretch(4, 4, 4, 4);
        // With the pivot at the middle of the left edge, scaling the bar horizontally keeps its
        // left end in place.
        fill.RectTransform.Pivot = new Vector2(0f, 0.5f);
        var timer = root.GameObject.AddComponent<ActivationTimer>();
        // The timer gets the fill and not the backing, so the backing stays as the full-length
        // reference.
        timer.targetTransform = fill.Transform;
    }

    private static void CreateTouchPanel(Transform parent)
    {
        var panelRect = UiBuilder.CreateRect(parent, "GameTouchPanel");
        var panel = panelRect.GameObject.AddComponent<GameTouchPanel>();
        // Left and right mirror each other: anchored to the bottom corners and moved 160 inwards,
        // with jump centred between them at the same height of 150.
        var (leftButton, leftFeedback, leftHint) = CreateButton(panelRect.Transform, "Left", "\u25C0", new Vector2(0f, 0f), new Vector2(160, 150));
        var (jumpButton, jumpFeedback, jumpHint) = CreateButton(panelRect.Transform, "Jump", "\u25B2", new Vector2(0.5f, 0f), new Vector2(0, 150));
        var (rightButton, rightFeedback, rightHint) = CreateButton(panelRect.Transform, "Right", "\u25B6", new Vector2(1f, 0f), new Vector2(-160, 150));
        panel.leftFeedback = leftFeedback; panel.leftHint = leftHint;
        panel.jumpFeedback = jumpFeedback; panel.jumpHint = jumpHint;
        panel.rightFeedback = rightFeedback; panel.rightHint = rightHint;
        // Connected after the panel's feedback and hint fields are filled, so a handler cannot run
        // with them still unset. The handlers answer the press itself, not the release.
        leftButton.OnTouchDown += panel.OnTouchLeft;
        jumpButton.OnTouchDown += panel.OnTouchJump;
        rightButton.OnTouchDown += panel.OnTouchRight;
    }

    /// <summary>
    /// Builds a 210 by 210 holder with the hint, the button image and its label inside, and returns
    /// the three pieces the panel needs.
    /// </summary>
    private static (TouchButton button, ScreenTransition feedback, GameObject hint) CreateButton(Transform parent, string name, string label, Vector2 anchor, Vector2 position)
    {
        var holder = UiBuilder.CreateRect(parent, name);
        holder.Place(anchor, new Vector2(210, 210), position);
        var hint = UiBuilder.CreateImage(holder.Transform, name + "Hint", HintColor, 70);
        // Negative margins let the hint stick out 26 units on each side of the holder, 262 by 262
        // in all, so it shows as a rim around the button.
        hint.RectTransform.Stretch(-26, -26, -26, -26);
        // The hint and the label take no raycasts, so touches go to the button image, which
        // carries the TouchButton.
        hint.RaycastTarget = false;
        var image = UiBuilder.CreateImage(holder.Transform, name + "Button", ButtonColor, 56);
        image.OutlineColor = new Color(1f, 1f, 1f, 0.7f);
        image.OutlineWidth = 5f;
        var text = UiBuilder.CreateText(image.Transform, "Label", label, 90, LabelColor, TextAnchor.MiddleCenter, bold: true);
        text.RaycastTarget = false;
        var button = image.GameObject.AddComponent<TouchButton>();
        var feedback = image.GameObject.AddComponent<ScreenTransition>();
        feedback.Kind = TransitionKind.Scale;
        feedback.ScaleFrom = 1.25f;
        feedback.Duration = 0.2f;
        return (button, feedback, hint.GameObject);
    }
}
