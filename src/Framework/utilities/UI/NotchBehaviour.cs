using System.Numerics;
using Talvoro.Platform;
using Talvoro.Platform.Ui;

namespace Talvoro.Utilities;

/// <summary>
/// Adapts a target to a screen with a notch (a safe area smaller than the screen): shows or hides it, moves and
/// scales it, and keeps a top padding out of the notch's way.
/// </summary>
public sealed class NotchBehaviour : Behaviour
{
    public GameObject? Target;
    public NotchAction Action;
    public Vector3 OffsetPosition = Vector3.Zero;
    public Vector3 Scale = Vector3.One;
    public float PaddingTop;

    private Vector3 initialPosition;
    private Vector2 initialAnchoredPosition;
    private Vector3 initialScale;

    /// <summary>The safe area differs from the full screen in height or width.</summary>
    public static bool HasNotch()
    {
        var safe = Screen.SafeArea;
        return safe.Height != Screen.Height || safe.Width != Screen.Width;
    }

    protected override void Awake()
    {
        if (Target == null) return;
        initialPosition = Target.Transform.LocalPosition;
        initialScale = Target.Transform.LocalScale;
        var rect = Target.GetComponent<RectTransform>();
        if (rect != null) initialAnchoredPosition = rect.AnchoredPosition;
        Apply(HasNotch());
    }

    private void Apply(bool notch)
    {
        var target = Target!;
        var rect = target.GetComponent<RectTransform>();
        if (notch)
        {
            if (Action == NotchAction.DisableTargetOnNotch) target.SetActive(false);
            else if (Action == NotchAction.EnableTargetOnNotch) target.SetActive(true);
            // A UI element is placed by its anchored position; other objects by their local position.
            if (rect != null) rect.AnchoredPosition = initialAnchoredPosition + new Vector2(OffsetPosition.X, OffsetPosition.Y);
            else target.Transform.LocalPosition = initialPosition + OffsetPosition;
            target.Transform.LocalScale = Scale;
            if (PaddingTop != 0 && rect != null)
            {
                rect.AnchorMin = Vector2.Zero;
                rect.AnchorMax = Vector2.One;
                rect.AnchoredPosition = new Vector2(0, -PaddingTop / 2);
                rect.SizeDelta = new Vector2(0, -PaddingTop);
            }
            return;
        }
        if (Action == NotchAction.DisableTargetOnNoNotch) target.SetActive(false);
        else if (Action == NotchAction.EnableTargetOnNoNotch) target.SetActive(true);
        if (rect != null) rect.AnchoredPosition = initialAnchoredPosition;
        else target.Transform.LocalPosition = initialPosition;
        target.Transform.LocalScale = initialScale;
        if (PaddingTop != 0 && rect != null)
        {
            rect.AnchorMin = Vector2.Zero;
            rect.AnchorMax = Vector2.One;
            rect.AnchoredPosition = Vector2.Zero;
            rect.SizeDelta = Vector2.Zero;
        }
    }
}
