using Talvoro.Platform;

namespace Quorrin;

/// <summary>
/// The common base of the game's screens: it remembers the last game screen entered, which the game manager
/// asks to show the end panel and the input tutorial.
/// </summary>
public class BaseScreenView : Behaviour
{
    public static BaseScreenView? CurrentScreenView { get; set; }

    /// <summary>Shows the end of a run with its score.</summary>
    public virtual void ShowEndGamePanel(int score) { }

    /// <summary>Pauses the first run for the input tutorial.</summary>
    public virtual void ShowInputsTuto() { }

    protected override void OnDestroy()
    {
        if (CurrentScreenView == this) CurrentScreenView = null;
    }
}
