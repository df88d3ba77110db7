namespace Quorrin;

/// <summary>What the player (or a replay) tells the runner in one step of a run.</summary>
[Flags]
public enum RunCommand : byte
{
    None = 0,
    Jump = 1,
    Left = 2,
    Right = 4,
    /// <summary>The runner stands still (the first run's input tutorial).</summary>
    Hold = 8,
    /// <summary>The runner goes on after a hold.</summary>
    Resume = 16,
    /// <summary>The runner is placed back on the track after a death (endless).</summary>
    Revive = 32,
}
