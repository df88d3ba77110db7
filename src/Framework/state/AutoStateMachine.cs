/*
 * Adds time to the plain state machine. Update sums frame time for the current state and, once its
 * duration is reached, asks AutoTransition for the next one. That goes through SetState, whose
 * base version calls BeforeStateChange to carry the overshoot and AfterStateChange to mark the
 * change as done. Until Start runs, Update does nothing and only forced changes get through.
 */
namespace Talvoro.State;

/// <summary>
/// A state machine whose states may have durations: a timed state holds non-forced changes back until its time
/// is up and then moves on by itself; the overshoot carries into the next state.
/// </summary>
public class AutoStateMachine : StateMachine, IAutoStateMachine
{
    // Created before the base constructor runs Setup(), so a subclass may set durations there.
    private readonly Dictionary<string, float> durations = new(StringComparer.Ordinal);
    private float elapsedTime;
    private readonly string? initialState;
    private float overTime;
    private bool hasChangedState;

    /// <summary>
    /// The base receives null so that it enters no state during construction; Start enters
    /// initialState instead.
    /// </summary>
    public AutoStateMachine(string? initialState, Action<string>? stateChangedCallback = null, bool debugLogs = false)
        : base(null, stateChangedCallback, debugLogs)
    {
        this.initialState = initialState;
    }

    public bool IsStarted { get; protected set; }

    public void SetStateDuration(string? state, float duration)
    {
        if (state == null) return;
        durations[state] = duration;
    }

    public float GetStateDuration(string? state) =>
        state != null && durations.TryGetValue(state, out var d) ? d : 0f;

    public float CurrentStateDuration => GetStateDuration(CurrentState);
    public float CurrentStateElapsedTime => elapsedTime;
    /// <summary>
    /// Drops below zero while a guard blocks the way out: 2 s minus 2.5 s elapsed gives -0.5.
    /// </summary>
    public float CurrentStateTimeLeft => CurrentStateDuration - elapsedTime;

    public float CurrentStateProgress
    {
        get
        {
            var d = CurrentStateDuration;
            return d <= 0f ? 0f : Math.Clamp(elapsedTime / d, 0f, 1f);
        }
    }

    public bool IsCurrentStateOver()
    {
        var d = CurrentStateDuration;
        return d == 0f || elapsedTime >= d;
    }

    public void Start()
    {
        if (IsStarted) return;
        // Set before the first change, because an untimed initial state moves on through a
        // non-forced SetState, which returns at once until started.
        IsStarted = true;
        if (initialState != null) SetState(initialState, true);
    }

    protected override bool CheckTransition(StateTransition? transition) =>
        IsCurrentStateOver() && base.CheckTransition(transition);

    public override void SetState(string targetState, bool force = false)
    {
        hasChangedState = false;
        if (!IsStarted && !force) return;
        base.SetState(targetState, force);
        if (!hasChangedState) return;
        // One long frame can cross several states: with A to B to C at 1 s each, Update(2.5) in A
        // enters B with 1.5 s, then Update(0) enters C with 0.5 s.
        if (CurrentStateDuration <= 0f) AutoTransition();
        else if (elapsedTime > 0f) Update(0f);
    }

    protected override void BeforeStateChange(string targetState)
    {
        base.BeforeStateChange(targetState);
        var leaving = GetStateDuration(CurrentState);
        // Leaving an untimed state keeps elapsedTime, so overshoot passes through it to the next
        // timed state.
        if (leaving > 0f)
        {
            overTime = elapsedTime > leaving ? elapsedTime - leaving : 0f;
            elapsedTime = overTime;
        }
    }

    protected override void AfterStateChange()
    {
        base.AfterStateChange();
        hasChangedState = true;
    }

    public void Update(float deltaTime)
    {
        if (!IsStarted) return;
        var d = CurrentStateDuration;
        if (d <= 0f) return;
        elapsedTime += deltaTime;
        if (d <= elapsedTime) AutoTransition();
    }
}
