namespace Talvoro.State;

/// <summary>How <see cref="AutoStateMachineEngine"/> feeds time to its machine.</summary>
public enum UpdateTimeMode
{
    DeltaTime = 0,
    RealDeltaTime = 1,
    Manual = 2,
}
