using Talvoro.Platform;

namespace Quorrin;

/// <summary>A tutorial card; its close button skips it and tells the screen.</summary>
public class TutoPanel : Behaviour
{
    public event Action? OnClose;

    public void Show()
    {
        Log.Info("TutoPanel - Show()");
        GameObject.SetActive(true);
    }

    public void Hide()
    {
        Log.Info("TutoPanel - Hide()");
        GameObject.SetActive(false);
    }

    public void Skip()
    {
        Hide();
        OnClose?.Invoke();
    }

    public void DebugSkip() { }
}
