namespace Talvoro.State;

/// <summary>Guard of a transition: true when the transition may be taken.</summary>
public delegate bool ValidateTransitionHandler();
