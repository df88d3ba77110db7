namespace Talvoro.State;

/// <summary>
/// One registered transition. For a normal or from-any transition <see cref="State"/> is the target;
/// for a to-any transition it is the source.
/// </summary>
public class StateTransition
{
    public StateTransition(string state, ValidateTransitionHandler? validateHandler = null)
    {
        State = state;
        ValidateHandler = validateHandler;
    }

    public string State;
    public ValidateTransitionHandler? ValidateHandler;

    public bool Check() => ValidateHandler == null || ValidateHandler();
}
