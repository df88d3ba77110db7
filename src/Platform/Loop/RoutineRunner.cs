using System.Collections;

namespace Talvoro.Platform;

/// <summary>Resumes routines once per frame (and at the end of the frame for end-of-frame waits).</summary>
internal sealed class RoutineRunner
{
    private readonly List<Routine> running = new();

    public int Count => running.Count;

    public Routine Start(Behaviour owner, IEnumerator body)
    {
        var r = new Routine(owner, body);
        if (owner.destroyed || !owner.GameObject.ActiveInHierarchy)
        {
            Log.Warning(owner.GetType().Name + " - StartRoutine() the object is inactive; the routine does not run");
            r.IsRunning = false;
            return r;
        }
        running.Add(r);
        Advance(r);   // runs synchronously up to the first wait
        return r;
    }

    public void Stop(Routine r) { r.IsRunning = false; }

    public void StopAll(Behaviour owner)
    {
        foreach (var r in running) if (r.owner == owner) r.IsRunning = false;
    }

    public void StopAllOn(GameObject go)
    {
        foreach (var r in running) if (r.owner.GameObject == go) r.IsRunning = false;
    }

    /// <summary>Resumes every routine whose wait is over; <paramref name="endOfFrame"/> selects end-of-frame waits.</summary>
    public void Tick(bool endOfFrame)
    {
        var count = running.Count;
        for (var i = 0; i < count; i++)
        {
            var r = running[i];
            if (!r.IsRunning) continue;
            if (r.owner.destroyed || !r.owner.GameObject.ActiveInHierarchy) { r.IsRunning = false; continue; }
            var isEndOfFrameWait = r.wait is WaitForEndOfFrame;
            if (isEndOfFrameWait != endOfFrame) continue;
            if (r.wait == null && r.waitFrame == Time.FrameCount) continue; // "next frame" means a later frame
            if (r.wait is WaitForSeconds) { if (Time.GameTimeAsDouble < r.until) continue; }
            else if (r.wait is WaitForSecondsRealtime) { if (Time.RealTimeAsDouble < r.until) continue; }
            else if (r.wait is IYieldInstruction y && y.KeepWaiting) continue;
            if (r.wait is Task t && !t.IsCompleted) continue;
            Advance(r);
        }
        running.RemoveAll(r => !r.IsRunning);
    }

    private static void Advance(Routine r)
    {
        r.wait = null;
        try
        {
            while (true)
            {
                var current = r.nested is { Count: > 0 } n ? n.Peek() : r.body;
                if (!current.MoveNext())
                {
                    if (r.nested is { Count: > 0 } open) { open.Pop(); continue; }
                    r.IsRunning = false;
                    return;
                }
                var y = current.Current;
                if (y is IEnumerator inner) { (r.nested ??= new()).Push(inner); continue; }  // nested routine runs inline
                r.wait = y;
                r.waitFrame = Time.FrameCount;
                // Timed waits count from this yield and the deadline is the routine's, so one cached wait
                // object can be yielded again and again, or by several routines at once.
                if (y is WaitForSeconds game) r.until = Time.GameTimeAsDouble + game.Seconds;
                else if (y is WaitForSecondsRealtime real) r.until = Time.RealTimeAsDouble + real.Seconds;
                // Work done on another thread asks for the step that resumes the routine (a loading screen need
                // not wait for the next frame to go on).
                else if (y is Task { IsCompleted: false } task && Engine.Current is { } engine)
                    task.ConfigureAwait(false).GetAwaiter().UnsafeOnCompleted(engine.RequestStepCallback);
                return;
            }
        }
        catch (Exception e)
        {
            r.IsRunning = false;
            Log.Error(r.owner.GetType().Name + " - routine failed: " + e.Message, e);
        }
    }

}
