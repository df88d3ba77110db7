/*
 * Keeps swipe listeners in a list and calls them in turn, logging an exception so that the
 * remaining listeners still run.
 */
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
        // Iterates over a copy, so a listener may add or remove listeners while running; the
        // change counts from the next Invoke.
        foreach (var l in listeners.ToArray())
        {
            try { l(direction); }
            catch (Exception e) { Talvoro.Platform.Log.Error("SwipeEvent - Invoke() listener failed: " + e.Message, e); }
        }
    }
}
