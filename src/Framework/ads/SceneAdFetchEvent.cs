namespace Talvoro.Ads;

/// <summary>Listeners get the fetched unit (null on a time-out).</summary>
public class SceneAdFetchEvent
{
    private readonly List<Action<IAdUnit?>> listeners = new();

    public void AddListener(Action<IAdUnit?> listener) { if (listener != null) listeners.Add(listener); }
    public void RemoveListener(Action<IAdUnit?> listener) => listeners.Remove(listener);
    public void RemoveAllListeners() => listeners.Clear();
    public int ListenerCount => listeners.Count;

    public void Invoke(IAdUnit? unit)
    {
        // A copy in a lent array: a listener may add or remove listeners, and no copy is left behind per call.
        using var called = new Talvoro.Platform.ListSnapshot<Action<IAdUnit?>>(listeners);
        for (var i = 0; i < called.Count; i++)
        {
            var l = called[i];
            try { l(unit); }
            catch (Exception e) { AdManager.LogError("SceneAdFetchEvent - a listener failed: " + e.Message); }
        }
    }
}
