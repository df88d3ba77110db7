/*
 * Feeds frame time to one state machine. Create makes a game object, attaches the engine and hands
 * it the machine; after that the parameterless Update works out a delta according to
 * UpdateTimeMode and passes it to Update(float). That one forwards it only while the machine is
 * started and not paused.
 */
using Talvoro.Platform;

namespace Talvoro.State;

/// <summary>Drives an <see cref="IAutoStateMachine"/> from the frame loop.</summary>
public class AutoStateMachineEngine : Behaviour
{
    public UpdateTimeMode UpdateTimeMode = UpdateTimeMode.DeltaTime;
    private IAutoStateMachine? autoStateMachine;
    private float currentRealTime;

    public bool IsPaused { get; protected set; }

    public bool IsStarted => autoStateMachine != null && autoStateMachine.IsStarted;

    public static AutoStateMachineEngine Create(IAutoStateMachine machine, UpdateTimeMode updateTimeMode, bool autoStart = true)
    {
        var go = new GameObject("Engine: " + machine.GetType().Name);
        var engine = go.AddComponent<AutoStateMachineEngine>();
        engine.autoStateMachine = machine;
        engine.UpdateTimeMode = updateTimeMode;
        if (autoStart) engine.StartStateMachine();
        return engine;
    }

    public void SetAutoStateMachine(IAutoStateMachine? machine) => autoStateMachine = machine;

    public IAutoStateMachine? GetAutoStateMachine() => autoStateMachine;

    public void StartStateMachine()
    {
        // A machine that is already started returns here with its pause untouched;
        // ResumeStateMachine clears that.
        if (IsStarted) return;
        if (autoStateMachine == null) throw new InvalidOperationException("AutoStateMachineEngine - StartStateMachine() no state machine set");
        IsPaused = false;
        autoStateMachine.Start();
    }

    public void PauseStateMachine() => IsPaused = true;

    public void ResumeStateMachine() => IsPaused = false;

    public void Update(float deltaTime)
    {
        if (IsStarted && !IsPaused) autoStateMachine!.Update(deltaTime);
    }

    protected override void Update()
    {
        // Manual has no case, so time then comes only from callers of Update(float).
        switch (UpdateTimeMode)
        {
            case UpdateTimeMode.DeltaTime:
                Update(Time.DeltaTime);
                break;
            case UpdateTimeMode.RealDeltaTime:
                var now = Time.RealTime;
                Update(now - currentRealTime);
                // Moves on while paused too, so the paused time is not delivered in one jump on
                // resume.
                currentRealTime = now;
                break;
        }
    }
}
