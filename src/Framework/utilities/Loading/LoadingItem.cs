using Talvoro.Platform;

namespace Talvoro.Utilities;

/// <summary>One task of a <see cref="LoadingQueue"/>: an action with its share of the progress bar.</summary>
public sealed class LoadingItem
{
    public LoadingQueue? LoadingQueue;
    public Action? Action;
    public float Weight = 1f;
    public float Progress;
    public bool AutoComplete = true;
    /// <summary>0 or less: no time-out. A time-out is only reported, the queue keeps waiting.</summary>
    public float TimeoutDuration;
    public string Name = "undefined";

    internal float startTime;
    internal bool isTimedOut;

    public bool IsTimedOut => isTimedOut;

    /// <summary>Runs the task; an auto-complete item completes as soon as its action returns.</summary>
    public void Load()
    {
        startTime = Time.RealTime;
        Progress = 0f;
        try { Action?.Invoke(); }
        catch (Exception e)
        {
            // A throwing task must not freeze the start-up: it counts as done, and says so.
            Log.Error("LoadingItem - Load() " + Name + " failed: " + e.Message, e);
            if (!AutoComplete) OnComplete();
        }
        if (AutoComplete) OnComplete();
    }

    public void OnComplete() => LoadingQueue?.SetItemComplete();

    public float GetExecutionTime() => Time.RealTime - startTime;

    /// <summary>True once, in the frame the time-out expires.</summary>
    public bool CheckTimeout()
    {
        if (isTimedOut || TimeoutDuration <= 0f) return false;
        if (Time.RealTime - startTime < TimeoutDuration) return false;
        isTimedOut = true;
        return true;
    }
}
