using Talvoro.Platform;
using Talvoro.Platform.Ui;

namespace Quorrin;

/// <summary>
/// Keeps a touch panel invisible until the mouse or a finger steers a run (<see cref="PointerSteering"/>). Its buttons
/// still take a press meanwhile: the press that reveals them steers as well.
/// </summary>
public sealed class TouchPanelGate : Behaviour
{
    private CanvasGroup? group;

    protected override void Awake()
    {
        group = GetComponent<CanvasGroup>() ?? GameObject.AddComponent<CanvasGroup>();
        Apply();
    }

    protected override void OnEnable() => Apply();

    protected override void Update()
    {
        var touch = Input.Touches.Any(t => t.Phase == TouchPhase.Began);
        if ((touch || Input.GetMouseButtonDown(0)) && !OverOtherUi()) PointerSteering.Steered(touch);
        Apply();
    }

    // A click on another element (the pause button, a panel over the run) is not steering.
    private bool OverOtherUi()
    {
        var over = EventSystem.Current?.GetPointer(EventSystem.MousePointerId)?.PointerEnter;
        for (var t = over?.Transform; t != null; t = t.Parent)
            if (t == Transform) return false;
        return over != null;
    }

    private void Apply()
    {
        if (group != null) group.Alpha = PointerSteering.HasSteered ? 1f : 0f;
    }
}
