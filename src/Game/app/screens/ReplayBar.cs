using Talvoro.Platform;
using Talvoro.Platform.Ui;

namespace Quorrin;

/// <summary>While a replay plays: its title, the speed (1× or 2×) and the way out.</summary>
public class ReplayBar : Behaviour
{
    public Text? speedText;

    public void Show()
    {
        GameObject.SetActive(true);
        ShowSpeed();
    }

    public void Hide()
    {
        EndFastForward();
        GameObject.SetActive(false);
    }

    // The run being watched stood still while its player read the how-to-play panel, which a replay does not show:
    // that wait goes by quickly instead of looking like a hang. The steps are the same, only more run each second.
    private const float WaitSpeed = 6f;
    private bool fastForward;
    private float chosenSpeed = 1f;

    private void FollowTheWait()
    {
        var engine = Engine.Current;
        if (engine == null) return;
        var manager = GameManager.Instance;
        var waiting = manager?.PlayingReplay != null && manager.Player is { IsHolding: true };
        if (waiting && !fastForward) { chosenSpeed = engine.Speed; engine.Speed = Math.Max(engine.Speed, WaitSpeed); fastForward = true; }
        else if (!waiting) EndFastForward();
    }

    private void EndFastForward()
    {
        if (!fastForward) return;
        fastForward = false;
        if (Engine.Current != null) Engine.Current.Speed = chosenSpeed;
    }

    protected override void OnDisable() => EndFastForward();

    /// <summary>1× and 2× in turn; the steps of the run stay the same, only more of them run each second.</summary>
    public void OnToggleSpeed()
    {
        if (Engine.Current == null) return;
        Engine.Current.Speed = Engine.Current.Speed >= 2f ? 1f : 2f;
        ShowSpeed();
    }

    // The speed keys (1, 2) set the engine's speed without this bar: the label follows whatever set it.
    protected override void Update()
    {
        FollowTheWait();
        if (fastForward) return;
        if (Engine.Current != null && (Engine.Current.Speed >= 2f) != shownDouble) ShowSpeed();
    }

    private bool shownDouble;

    private void ShowSpeed()
    {
        shownDouble = (Engine.Current?.Speed ?? 1f) >= 2f;
        if (speedText != null) speedText.Content = (Engine.Current?.Speed ?? 1f) >= 2f ? "2\u00D7" : "1\u00D7";
    }
}
