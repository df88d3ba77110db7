/*
 * Passes the result of a fetch to its listeners in the order they were added, logging an exception
 * from one and going on.
 */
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
        // Iterates over a copy, so a listener may remove itself during the call.
        foreach (var l in listeners.ToArray())
        {
            try { l(unit); }
            catch (Exception e) { AdManager.LogError("SceneAdFetchEvent - a listener failed: " + e.Message); }
        }
    }
}
