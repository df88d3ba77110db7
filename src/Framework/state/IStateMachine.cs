/*
 * Contract for a machine over named states: register states and transitions, then request a target
 * with SetState or let AutoTransition pick one. SetState returns nothing, so a refusal shows only
 * in CurrentState.
 */
namespace Talvoro.State;

public interface IStateMachine
{
    event Action<string>? OnStateChanged;
    string? CurrentState { get; }
    void AddState(string name);
    void SetState(string targetState, bool force = false);
    string[] GetStateNames();
    void AddTransition(string sourceState, string targetState, ValidateTransitionHandler? validateHandler = null);
    void AddTransitionFromAny(string targetState, ValidateTransitionHandler? validateHandler = null);
    void AddTransitionToAny(string sourceState, ValidateTransitionHandler? validateHandler = null);
    void AutoTransition();
}
