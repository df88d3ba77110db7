/*
 * Calls wait in one list until the engine's step runs Tick, which goes through them in the order
 * they were added, not by deadline. Cancel only marks entries; the sweep ending a Tick removes
 * them.
 */
namespace Talvoro.Platform;

/// <summary>Delayed and repeating calls of a behaviour's operations on the game clock.</summary>
internal sealed class TimerQueue
{
    private sealed class Entry
    {
        public required Behaviour Owner;
        public required Action Action;
        public required string Name;
        public double Due;
        public float Rate;
        public bool Cancelled;
    }

    private readonly List<Entry> entries = new();

    public void Add(Behaviour owner, Action action, float delay, float rate, string name) =>
        entries.Add(new Entry { Owner = owner, Action = action, Name = name, Due = Time.GameTimeAsDouble + Math.Max(0f, delay), Rate = rate });

    public void Cancel(Behaviour owner, string? name)
    {
        foreach (var e in entries) if (e.Owner == owner && (name == null || e.Name == name)) e.Cancelled = true;
    }

    public bool IsPending(Behaviour owner, string? name) =>
        entries.Exists(e => !e.Cancelled && e.Owner == owner && (name == null || e.Name == name));

    public void Tick()
    {
        if (entries.Count == 0) return;
        var now = Time.GameTimeAsDouble;
        // Counted before the loop, so a call added by a running action waits for a later Tick,
        // even with no delay.
        var count = entries.Count;
        for (var i = 0; i < count; i++)
        {
            var e = entries[i];
            if (e.Cancelled || e.Due > now) continue;
            if (e.Owner.destroyed) { e.Cancelled = true; continue; }
            // Settled before the action runs, so a repeating action can cancel itself. The next
            // deadline counts from the old one: due at 1.0 with rate 0.5 and run at 1.2, it is due
            // again at 1.5.
            if (e.Rate > 0) e.Due += e.Rate; else e.Cancelled = true;
            e.Owner.Guard(e.Action, e.Name);
        }
        entries.RemoveAll(e => e.Cancelled);
    }
}
