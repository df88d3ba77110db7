namespace Talvoro.Platform;

/// <summary>
/// Calls the lifecycle steps: wakes components (batched while a scene or a copy is being built, so that
/// every object of it exists before the first Awake), keeps the lists of behaviours to update and start,
/// and destroys objects at the end of the frame or after a delay.
/// </summary>
internal sealed class Lifecycle
{
    private readonly Engine engine;
    private readonly List<Behaviour?> updaters = new();
    private readonly List<Behaviour?> lateUpdaters = new();
    private readonly List<Behaviour> startQueue = new();
    private readonly List<Component> batch = new();
    private int batchDepth;
    // A queued object is destroyed, or only switched off when it is kept for reuse: both happen at the same point.
    private readonly List<(object target, bool keep)> destroyQueue = new();
    private readonly List<(object target, bool keep, double due)> delayedDestroys = new();
    private int holes;

    public Lifecycle(Engine engine) { this.engine = engine; }

    public int UpdaterCount => updaters.Count - holes;

    public void BeginBatch() => batchDepth++;

    public void EndBatch()
    {
        if (--batchDepth > 0) return;
        // A copy in a lent array: a wake-up may build another batch, and nothing is left behind per copy.
        using var list = new ListSnapshot<Component>(batch);
        batch.Clear();
        for (var i = 0; i < list.Count; i++) Wake(list[i]);
    }

    /// <summary>Awake, then enable, of a component whose object is active in the hierarchy.</summary>
    public void Wake(Component c)
    {
        if (c.destroyed || !c.GameObject.ActiveInHierarchy) return;
        if (batchDepth > 0) { batch.Add(c); return; }
        if (!c.awakeCalled) c.EngineAwake();
        if (!c.destroyed && c.GameObject.ActiveInHierarchy) c.EngineEnable();
    }

    public void OnActivated(GameObject go)
    {
        using var components = new ListSnapshot<Component>(go.components);
        for (var i = 0; i < components.Count; i++) Wake(components[i]);
    }

    public void OnDeactivated(GameObject go)
    {
        using (var components = new ListSnapshot<Component>(go.components))
            for (var i = 0; i < components.Count; i++) if (components[i].awakeCalled) components[i].EngineDisable();
        engine.Routines.StopAllOn(go);
    }

    public void Register(Behaviour b)
    {
        if (!b.startCalled && !b.startQueued) { b.startQueued = true; startQueue.Add(b); }
        var (update, late) = b.Overrides();
        if (update && b.updateSlot < 0) { b.updateSlot = updaters.Count; updaters.Add(b); }
        if (late && b.lateUpdateSlot < 0) { b.lateUpdateSlot = lateUpdaters.Count; lateUpdaters.Add(b); }
    }

    public void Unregister(Behaviour b)
    {
        if (b.updateSlot >= 0) { updaters[b.updateSlot] = null; b.updateSlot = -1; holes++; }
        if (b.lateUpdateSlot >= 0) { lateUpdaters[b.lateUpdateSlot] = null; b.lateUpdateSlot = -1; }
    }

    public void RunStarts()
    {
        if (startQueue.Count == 0) return;
        using var list = new ListSnapshot<Behaviour>(startQueue);
        startQueue.Clear();
        for (var i = 0; i < list.Count; i++)
        {
            var b = list[i];
            b.startQueued = false;
            if (b.startCalled || b.destroyed) continue;
            if (!b.IsActiveAndEnabled) continue; // started when it is enabled again
            b.EngineStart();
        }
    }

    public void RunUpdates()
    {
        // Behaviours enabled during this pass are appended and wait for their Start on the next frame.
        var count = updaters.Count;
        for (var i = 0; i < count; i++)
        {
            var b = updaters[i];
            if (b == null || !b.startCalled) continue;
            b.EngineUpdate();
        }
        var lateCount = lateUpdaters.Count;
        for (var i = 0; i < lateCount; i++)
        {
            var b = lateUpdaters[i];
            if (b == null || !b.startCalled) continue;
            b.EngineLateUpdate();
        }
        Compact();
    }

    private void Compact()
    {
        if (holes < 64 || holes < updaters.Count / 4) return;
        CompactList(updaters, (b, i) => b.updateSlot = i);
        CompactList(lateUpdaters, (b, i) => b.lateUpdateSlot = i);
        holes = 0;
    }

    private static void CompactList(List<Behaviour?> list, Action<Behaviour, int> setSlot)
    {
        var w = 0;
        for (var r = 0; r < list.Count; r++)
        {
            var b = list[r];
            if (b == null) continue;
            list[w] = b;
            setSlot(b, w);
            w++;
        }
        list.RemoveRange(w, list.Count - w);
    }

    public void ForEachBehaviour(Action<Behaviour> action)
    {
        foreach (var go in GameObject.AllObjects(false))
            foreach (var c in go.components.ToArray())
                if (c is Behaviour b && b.IsActiveAndEnabled) action(b);
    }

    public void QueueDestroy(object target, float delay) => Queue(target, delay, keep: false);

    /// <summary>Switches <paramref name="go"/> off where a destroy of it would happen, and keeps it.</summary>
    public void QueueDeactivate(GameObject go, float delay) => Queue(go, delay, keep: true);

    private void Queue(object target, float delay, bool keep)
    {
        if (delay > 0) { delayedDestroys.Add((target, keep, Time.GameTimeAsDouble + delay)); return; }
        if (!keep && target is GameObject go) { if (go.destroyQueued) return; go.destroyQueued = true; }
        destroyQueue.Add((target, keep));
    }

    /// <summary>End of frame: everything destroyed this frame (and delayed destroys now due) goes.</summary>
    public void ProcessDestroys()
    {
        if (delayedDestroys.Count > 0)
        {
            var now = Time.GameTimeAsDouble;
            for (var i = delayedDestroys.Count - 1; i >= 0; i--)
                if (delayedDestroys[i].due <= now)
                {
                    var (target, keep, _) = delayedDestroys[i];
                    Queue(target, 0, keep);
                    delayedDestroys.RemoveAt(i);
                }
        }
        while (destroyQueue.Count > 0)
        {
            using var list = new ListSnapshot<(object target, bool keep)>(destroyQueue);
            destroyQueue.Clear();
            for (var i = 0; i < list.Count; i++)
            {
                var (target, keep) = list[i];
                if (keep) ((GameObject)target).SetActive(false);
                else if (target is GameObject go) DestroyNow(go);
                else if (target is Component c) DestroyComponentNow(c);
            }
        }
    }

    public void DestroyNow(GameObject go) => DestroyNow(go, parentGoing: false);

    private void DestroyNow(GameObject go, bool parentGoing)
    {
        if (go.destroyed) return;
        // Disable first, children before parents' destroy, as the engine does.
        // Children of an object that goes too stay in its list: taking each out one by one costs the square of their number.
        using (var children = new ListSnapshot<Transform>(go.Transform.children))
            for (var i = 0; i < children.Count; i++) DestroyNow(children[i].GameObject, parentGoing: true);
        using (var components = new ListSnapshot<Component>(go.components))
            for (var i = 0; i < components.Count; i++) if (components[i] is not Transform) components[i].EngineDestroy();
        go.Transform.EngineDestroy();
        go.destroyed = true;
        go.activeInHierarchy = false;
        engine.Physics.Forget(go);
        if (parentGoing) return;
        var parent = go.Transform.Parent;
        if (parent != null) parent.children.Remove(go.Transform);
        else go.Scene?.RemoveRoot(go);
    }

    private static void DestroyComponentNow(Component c)
    {
        if (c.destroyed) return;
        c.EngineDestroy();
        c.GameObject.components.Remove(c);
        Ui.UiLayout.Invalidate();
    }
}
