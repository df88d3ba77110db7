namespace Talvoro.Ads;

/// <summary>Listeners get the placement whose waterfall failed and the reason.</summary>
public class SceneAdFailedToFetchEvent
{
    private readonly List<Action<IAdPlacement, FailReason>> listeners = new();

    public void AddListener(Action<IAdPlacement, FailReason> listener) { if (listener != null) listeners.Add(listener); }
    public void RemoveListener(Action<IAdPlacement, FailReason> listener) => listeners.Remove(listener);
    public void RemoveAllListeners() => listeners.Clear();
    public int ListenerCount => listeners.Count;

    public void Invoke(IAdPlacement placement, FailReason reason)
    {
        // A copy in a lent array: a listener may add or remove listeners, and no copy is left behind per call.
        using var called = new Talvoro.Platform.ListSnapshot<Action<IAdPlacement, FailReason>>(listeners);
        for (var i = 0; i < called.Count; i++)
        {
            var l = called[i];
            try { l(placement, reason); }
            catch (Exception e) { AdManager.LogError("SceneAdFailedToFetchEvent - a listener failed: " + e.Message); }
        }
    }
}
