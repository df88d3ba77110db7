namespace Talvoro.Platform;

/// <summary>Work that finishes on a later frame; routines can wait for it by yielding it.</summary>
public class AsyncOperation : IYieldInstruction
{
    private Action<AsyncOperation>? completed;

    public bool IsDone { get; private set; }
    /// <summary>True when the operation ended without doing its work (an unknown scene, for example).</summary>
    public bool Failed { get; private set; }
    public string? Error { get; private set; }
    public float Progress { get; internal set; }

    /// <summary>Called once when done; a listener added after that is called at once.</summary>
    public event Action<AsyncOperation> Completed
    {
        add { if (IsDone) value(this); else completed += value; }
        remove => completed -= value;
    }

    bool IYieldInstruction.KeepWaiting => !IsDone;

    internal void Finish(string? error = null)
    {
        if (IsDone) return;
        Failed = error != null;
        Error = error;
        Progress = 1f;
        IsDone = true;
        var c = completed;
        completed = null;
        try { c?.Invoke(this); }
        catch (Exception e) { Log.Error("AsyncOperation - Completed() listener failed: " + e.Message, e); }
    }
}
