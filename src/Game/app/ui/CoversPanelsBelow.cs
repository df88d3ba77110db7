using Talvoro.Platform;
using Talvoro.Platform.Ui;

namespace Quorrin;

/// <summary>
/// On a panel that opens over the how-to-play cards of its screen (the pause panel): while it is open their buttons
/// take neither the focus nor Enter, so the keys reach the panel in front and not a card seen through its dim.
/// </summary>
public sealed class CoversPanelsBelow : Behaviour
{
    protected override void OnEnable() => SetBelow(false);
    protected override void OnDisable() => SetBelow(true);

    private void SetBelow(bool interactable)
    {
        if (Transform.Parent is not { } screen) return;
        foreach (var tuto in screen.GameObject.GetComponentsInChildren<TutoPanel>(true))
        {
            if (!tuto.IsAlive) continue;
            var group = tuto.GetComponent<CanvasGroup>() ?? tuto.GameObject.AddComponent<CanvasGroup>();
            group.Interactable = interactable;
        }
    }
}
