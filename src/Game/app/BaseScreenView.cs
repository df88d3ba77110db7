using Talvoro.Navigation;

namespace Quorrin;

/// <summary>
/// The common base of the game's screens: it remembers the last game screen entered, which the game manager
/// asks to show the end panel and the input tutorial.
/// </summary>
public class BaseScreenView : ScreenView
{
    public static BaseScreenView? CurrentScreenView { get; set; }

    public override void OnEnter()
    {
        CurrentScreenView = this;
        base.OnEnter();
    }

    /// <summary>Shows the end of a run with its score (the game screens).</summary>
    public virtual void ShowEndGamePanel(int score) { }

    /// <summary>Pauses the first run for the input tutorial (the game screens).</summary>
    public virtual void ShowInputsTuto() { }

    protected override void OnDestroy()
    {
        if (CurrentScreenView == this) CurrentScreenView = null;
        base.OnDestroy();
    }
}
