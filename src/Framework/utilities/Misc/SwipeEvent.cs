namespace Talvoro.Utilities.Misc;

/// <summary>A list of listeners for a swipe direction, called in order of subscription.</summary>
public sealed class SwipeEvent
{
    private readonly List<Action<SwipeDirection>> listeners = new();

    public int ListenerCount => listeners.Count;

    public void AddListener(Action<SwipeDirection> listener) { if (listener != null) listeners.Add(listener); }
    public void RemoveListener(Action<SwipeDirection> listener) => listeners.Remove(listener);
    public void RemoveAllListeners() => listeners.Clear();

    public void Invoke(SwipeDirection direction)
    {
        // A copy in a lent array: a listener may add or remove listeners, and a swipe in play makes no garbage.
        using var called = new Talvoro.Platform.ListSnapshot<Action<SwipeDirection>>(listeners);
        for (var i = 0; i < called.Count; i++)
        {
            var l = called[i];
            try { l(direction); }
            catch (Exception e) { Talvoro.Platform.Log.Error("SwipeEvent - Invoke() listener failed: " + e.Message, e); }
        }
    }
}
