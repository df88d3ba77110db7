namespace Talvoro.Platform;

/// <summary>Delayed and repeating calls of a behaviour's operations on the game clock.</summary>
internal sealed class TimerQueue
{
    private sealed class Entry
    {
        public Behaviour Owner = null!;
        public Action Action = null!;
        public string? name;
        public double Due;
        public float Rate;
        public bool Cancelled;

        // Read only when asked for by name or when the call fails: a delegate's method is looked up then, not per call.
        public string Name => name ??= Action.Method.Name;
    }

    private readonly List<Entry> entries = new();
    // Finished entries wait here for the next call: delayed calls come and go all through a run.
    private readonly Stack<Entry> spare = new();

    public void Add(Behaviour owner, Action action, float delay, float rate, string? name)
    {
        var e = spare.Count > 0 ? spare.Pop() : new Entry();
        e.Owner = owner; e.Action = action; e.name = name; e.Due = Time.GameTimeAsDouble + Math.Max(0f, delay); e.Rate = rate; e.Cancelled = false;
        entries.Add(e);
    }

    public void Cancel(Behaviour owner, string? name)
    {
        foreach (var e in entries) if (e.Owner == owner && (name == null || e.Name == name)) e.Cancelled = true;
    }

    public bool IsPending(Behaviour owner, string? name)
    {
        foreach (var e in entries) if (!e.Cancelled && e.Owner == owner && (name == null || e.Name == name)) return true;
        return false;
    }

    public void Tick()
    {
        if (entries.Count == 0) return;
        var now = Time.GameTimeAsDouble;
        var count = entries.Count;
        for (var i = 0; i < count; i++)
        {
            var e = entries[i];
            if (e.Cancelled || e.Due > now) continue;
            if (e.Owner.destroyed) { e.Cancelled = true; continue; }
            if (e.Rate > 0) e.Due += e.Rate; else e.Cancelled = true;
            try { e.Action(); }
            catch (Exception ex) { e.Owner.Failed(e.Name, ex); }
        }
        // Cancelled entries go back to the spares, the others keep their order.
        var kept = 0;
        for (var i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            if (e.Cancelled) { e.Owner = null!; e.Action = null!; e.name = null; spare.Push(e); }
            else entries[kept++] = e;
        }
        entries.RemoveRange(kept, entries.Count - kept);
    }
}
