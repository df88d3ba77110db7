namespace Talvoro.Ads;

/// <summary>An event of scene data whose listeners get an ad unit; a failing listener is logged and the others still run.</summary>
public abstract class SceneAdUnitEvent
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
            catch (Exception e) { AdManager.LogError(GetType().Name + " - a listener failed: " + e.Message); }
        }
    }
}
