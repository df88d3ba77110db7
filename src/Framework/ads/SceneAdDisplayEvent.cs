namespace Talvoro.Ads;

/// <summary>Listeners get the displayed unit.</summary>
public class SceneAdDisplayEvent
{
    private readonly List<Action<IAdUnit>> listeners = new();

    public void AddListener(Action<IAdUnit> listener) { if (listener != null) listeners.Add(listener); }
    public void RemoveListener(Action<IAdUnit> listener) => listeners.Remove(listener);
    public void RemoveAllListeners() => listeners.Clear();
    public int ListenerCount => listeners.Count;

    public void Invoke(IAdUnit unit)
    {
        foreach (var l in listeners.ToArray())
        {
            try { l(unit); }
            catch (Exception e) { AdManager.LogError("SceneAdDisplayEvent - a listener failed: " + e.Message); }
        }
    }
}
