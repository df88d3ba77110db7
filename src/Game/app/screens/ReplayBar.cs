using Talvoro.Platform;
using Talvoro.Platform.Ui;

namespace Quorrin;

/// <summary>While a replay plays: its title, the speed (1× or 2×) and the way out.</summary>
public class ReplayBar : Behaviour
{
    public Text? speedText;

    /// <summary>
    /// The speed while the runner watched stands held: the run waited there for the how-to-play to close, which the
    /// replay does not show, so the wait goes by as fast as the engine runs instead of looking like a hang.
    /// </summary>
    public const float HeldSpeed = 8f;
    private float chosen = 1f;

    public void Show()
    {
        chosen = Engine.Current?.Speed >= 2f ? 2f : 1f;
        GameObject.SetActive(true);
        ShowSpeed();
    }

    protected override void Update()
    {
        var engine = Engine.Current;
        if (engine == null) return;
        var held = GameManager.Instance is { IsReplay: true, Player: { IsHeld: true, IsDead: false } };
        // The speed keys (1, 2) set the engine's speed without this bar: that is the speed chosen, and the label says so.
        if (!held && engine.Speed != chosen && engine.Speed != HeldSpeed)
        {
            chosen = engine.Speed >= 2f ? 2f : 1f;
            ShowSpeed();
        }
        var want = held ? HeldSpeed : chosen;
        if (engine.Speed != want) engine.Speed = want;
    }

    public void Hide() => GameObject.SetActive(false);

    /// <summary>1× and 2× in turn; the steps of the run stay the same, only more of them run each second.</summary>
    public void OnToggleSpeed()
    {
        if (Engine.Current == null) return;
        chosen = chosen >= 2f ? 1f : 2f;
        Engine.Current.Speed = chosen;
        ShowSpeed();
    }

    private void ShowSpeed()
    {
        if (speedText != null) speedText.Content = chosen >= 2f ? "2\u00D7" : "1\u00D7";
    }
}
