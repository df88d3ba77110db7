/*
 * Holds the current state name and moves it along registered transitions. For a normal request,
 * SetState gathers the matching transitions with ListTransitions and needs one that
 * CheckTransition accepts; a forced request skips both. A change then runs in a fixed order:
 * BeforeStateChange, the state properties, the listeners, AfterStateChange, and last one buffered
 * request. AutoTransition finds a way out of the current state and takes it through the same
 * SetState. Only the listener list is locked, so state changes belong on one thread.
 */
using Talvoro.Platform;

namespace Talvoro.State;

/// <summary>
/// A state machine over plain string states with optionally guarded transitions. Changes requested while a change
/// is being applied (for example by a state-changed listener) are buffered and replayed, one per completed change.
/// </summary>
public class StateMachine : IStateMachine, IDisposable
{
    private readonly object listenersGate = new();
    private Action<string>? onStateChanged;
    private readonly Dictionary<string, List<StateTransition>> stateMap = new(StringComparer.Ordinal);
    private readonly List<StateTransition> fromAnyStateList = new();
    private readonly List<StateTransition> toAnyStateList = new();
    /// <summary>
    /// Serves GetStateNames and the duplicate check only. SetState does not consult it, so a forced
    /// change accepts a name that was never registered.
    /// </summary>
    private readonly List<string> states = new();
    private bool isTransitioning;
    private readonly Queue<string> changeStateBuffer = new();

    public StateMachine(string? initialState, Action<string>? stateChangedCallback = null, bool debugLogs = false)
    {
        DebugLogs = debugLogs;
        if (stateChangedCallback != null) OnStateChanged += stateChangedCallback;
        // Runs before the body of a subclass constructor, so an override can rely on field
        // initialisers but not on values that body assigns. The callback is subscribed earlier, so
        // it also hears the initial state.
        Setup();
        if (initialState != null) SetState(initialState, true);
    }

    public bool DebugLogs { get; set; }
    public string? CurrentState { get; protected set; }
    public string? PreviousState { get; protected set; }

    public event Action<string>? OnStateChanged
    {
        add { lock (listenersGate) onStateChanged += value; }
        remove { lock (listenersGate) onStateChanged -= value; }
    }

    public virtual void AddState(string name)
    {
        if (string.IsNullOrEmpty(name) || states.Contains(name)) return;
        states.Add(name);
    }

    /// <summary>Hook for subclasses to register their states and transitions; runs before the initial state is set.</summary>
    protected virtual void Setup() { }

    public string[] GetStateNames() => states.ToArray();

    public void AddTransition(string sourceState, string targetState, ValidateTransitionHandler? validateHandler = null)
    {
        AddState(sourceState);
        AddState(targetState);
        if (!stateMap.TryGetValue(sourceState, out var list))
        {
            list = new List<StateTransition>();
            stateMap[sourceState] = list;
        }
        // One transition per source and target: a repeated registration is dropped and the first
        // guard stays.
        if (list.Exists(t => t.State == targetState)) return;
        list.Add(new StateTransition(targetState, validateHandler));
    }

    public void AddTransitionFromAny(string targetState, ValidateTransitionHandler? validateHandler = null)
    {
        if (fromAnyStateList.Exists(t => t.State == targetState)) return;
        fromAnyStateList.Add(new StateTransition(targetState, validateHandler));
    }

    public void AddTransitionToAny(string sourceState, ValidateTransitionHandler? validateHandler = null)
    {
        if (toAnyStateList.Exists(t => t.State == sourceState)) return;
        toAnyStateList.Add(new StateTransition(sourceState, validateHandler));
    }

    public virtual void SetState(string targetState, bool force = false)
    {
        if (!force)
        {
            var allowed = false;
            // The same target may be reachable through several registrations; one accepted guard
            // is enough.
            foreach (var t in ListTransitions(CurrentState, targetState))
            {
                if (CheckTransition(t)) { allowed = true; break; }
            }
            if (!allowed) return;
        }

        if (isTransitioning)
        {
            // Only the name is kept. The replay is not forced, so the request is checked again
            // against the state the machine is in by then.
            changeStateBuffer.Enqueue(targetState);
            return;
        }

        isTransitioning = true;
        BeforeStateChange(targetState);
        PreviousState = CurrentState;
        CurrentState = targetState;
        if (DebugLogs) Log.Info((PreviousState ?? "") + " => " + CurrentState);
        Action<string>? listeners;
        // Taken under the lock but called outside it, so listeners run without the lock held.
        // Delegates are immutable: a listener removed during this round is still called in it.
        lock (listenersGate) listeners = onStateChanged;
        if (listeners != null) RaiseStateChanged(listeners, CurrentState);
        // Cleared before AfterStateChange, so a SetState made from an override there is applied at
        // once instead of being buffered.
        isTransitioning = false;
        AfterStateChange();

        // With C and D queued during a change to B, C is tried from B, and D is tried from C once
        // C was entered. A refused replay ends the chain, and the rest waits for the next
        // completed change.
        if (changeStateBuffer.Count > 0) SetState(changeStateBuffer.Dequeue(), false);
    }

    // Each listener on its own: one that throws is logged and neither stops the others nor leaves the machine
    // stuck mid-change (every later request would be buffered for ever).
    private static void RaiseStateChanged(Action<string> listeners, string state)
    {
        foreach (var listener in listeners.GetInvocationList())
        {
            try { ((Action<string>)listener)(state); }
            catch (Exception e) { Log.Error("StateMachine - a state-changed listener failed on " + state + ": " + e.Message, e); }
        }
    }

    protected virtual bool CheckTransition(StateTransition? transition) =>
        transition?.ValidateHandler == null || transition.ValidateHandler();

    protected virtual void BeforeStateChange(string targetState) { }

    protected virtual void AfterStateChange() { }

    /// <summary>
    /// Registration order decides: if A to B is refused by its guard and A to C has none, C is
    /// taken. A state without transitions of its own in stateMap stays put.
    /// </summary>
    public virtual void AutoTransition()
    {
        if (CurrentState == null || !stateMap.ContainsKey(CurrentState)) return;
        foreach (var t in ListTransitions(CurrentState, null))
        {
            if (!CheckTransition(t)) continue;
            // SetState runs the guard a second time, so a guard should have no side effects and
            // should answer the same twice in a row.
            SetState(t.State, false);
            return;
        }
    }

    /// <summary>
    /// Only the listeners are dropped; a later SetState still changes the state, unannounced.
    /// </summary>
    public virtual void Dispose()
    {
        lock (listenersGate) onStateChanged = null;
        GC.SuppressFinalize(this);
    }

    // Always a new list: the registered lists are never handed out.
    private List<StateTransition> ListTransitions(string? fromState, string? toState)
    {
        var result = new List<StateTransition>();
        if (fromState != null && stateMap.TryGetValue(fromState, out var own))
        {
            foreach (var t in own)
                if (toState == null || t.State == toState) result.Add(t);
        }
        // From-any transitions count only for a named target. Without this test AutoTransition
        // would see each of them as a way out of the current state.
        if (toState != null)
        {
            foreach (var t in fromAnyStateList)
                if (t.State == toState) result.Add(t);
        }
        foreach (var t in toAnyStateList)
            if (t.State == fromState) result.Add(t);
        return result;
    }
}
