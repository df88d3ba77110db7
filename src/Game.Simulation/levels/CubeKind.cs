namespace Quorrin;

/// <summary>What a character of a level or block file stands for.</summary>
public enum CubeKind
{
    Normal,
    Start,
    End,
    Points,
    Explosive,
    Fragile,
    HintJump,
    HintLeft,
    HintRight,
    Ice,
    Jumper,
    SlowDown,
    SpeedUp,
    Ramp,
    /// <summary>Not a cube: a place where the endless builder may put a point cube.</summary>
    PointPlace,
}
