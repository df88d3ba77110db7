namespace Quorrin;

/// <summary>Why the runner died.</summary>
public enum Death
{
    FALL = 0,
    EXPLOSION = 1,
    STUCK = 2,
}
