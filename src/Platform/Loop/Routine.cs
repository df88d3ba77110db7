using System.Collections;

namespace Talvoro.Platform;

/// <summary>A running routine. Yield it from another routine to wait until it ends.</summary>
public sealed class Routine : IYieldInstruction
{
    internal readonly IEnumerator body;
    internal readonly Behaviour owner;
    // Made on the first nested routine: most routines never yield one.
    internal Stack<IEnumerator>? nested;
    internal object? wait;
    internal int waitFrame;
    internal double until;      // deadline of a timed wait on its clock

    internal Routine(Behaviour owner, IEnumerator body) { this.owner = owner; this.body = body; }

    public bool IsRunning { get; internal set; } = true;
    bool IYieldInstruction.KeepWaiting => IsRunning;
}
