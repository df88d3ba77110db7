namespace Talvoro.Platform.Ui;

/// <summary>Finds the handlers of an event on an object or above it and calls them, each guarded.</summary>
public static class ExecuteEvents
{
    /// <summary>The object that handles <typeparamref name="T"/> for <paramref name="go"/>: itself or its nearest parent.</summary>
    public static GameObject? GetEventHandler<T>(GameObject? go) where T : class, IEventSystemHandler
    {
        for (var t = go?.Transform; t != null; t = t.Parent)
            if (HasHandler<T>(t.GameObject)) return t.GameObject;
        return null;
    }

    private static bool HasHandler<T>(GameObject go) where T : class
    {
        foreach (var c in go.Components)
            if (c is T && (c is not Behaviour b || b.IsActiveAndEnabled)) return true;
        return false;
    }

    /// <summary>Calls <paramref name="call"/> on every active handler of <typeparamref name="T"/> on <paramref name="go"/>.</summary>
    public static bool Execute<T>(GameObject? go, Action<T> call) where T : class, IEventSystemHandler
    {
        if (go == null || !go.IsAlive) return false;
        var any = false;
        foreach (var c in go.Components.ToArray())
        {
            if (c is not T h || (c is Behaviour b && !b.IsActiveAndEnabled)) continue;
            any = true;
            try { call(h); }
            catch (Exception e) { Log.Error("EventSystem - " + typeof(T).Name + " on " + go.Name + " failed: " + e.Message, e); }
        }
        return any;
    }

    /// <summary>Executes on the handler found from <paramref name="go"/> upwards; returns the object that handled it.</summary>
    public static GameObject? ExecuteHierarchy<T>(GameObject? go, Action<T> call) where T : class, IEventSystemHandler
    {
        var target = GetEventHandler<T>(go);
        if (target != null) Execute(target, call);
        return target;
    }
}
