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

    public void Hide() => GameObject.SetActive(false);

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
        if (Engine.Current != null && (Engine.Current.Speed >= 2f) != shownDouble) ShowSpeed();
    }

    private bool shownDouble;

    private void ShowSpeed()
    {
        shownDouble = (Engine.Current?.Speed ?? 1f) >= 2f;
        if (speedText != null) speedText.Content = (Engine.Current?.Speed ?? 1f) >= 2f ? "2\u00D7" : "1\u00D7";
    }
}
