/*
 * Adds a start step, time input and timing values to IStateMachine, which is what
 * AutoStateMachineEngine drives.
 */
namespace Talvoro.State;

public interface IAutoStateMachine : IStateMachine
{
    bool IsStarted { get; }
    float CurrentStateTimeLeft { get; }
    float CurrentStateElapsedTime { get; }
    float CurrentStateProgress { get; }
    float CurrentStateDuration { get; }
    void Start();
    void Update(float deltaTime);
    bool IsCurrentStateOver();
}
