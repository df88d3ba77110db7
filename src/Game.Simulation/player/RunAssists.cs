namespace Quorrin;

/// <summary>
/// The help a run is played with: the game speed in percent (70, 85 or 100) and forgiving input (a lane change or a
/// jump pressed during a move is kept and done when the move ends). A replay records them; a run with any is assisted.
/// </summary>
public readonly record struct RunAssists(int SpeedPercent, bool ForgivingInput)
{
    public static readonly RunAssists None = new(100, false);

    /// <summary>The game speeds a player may choose, in percent.</summary>
    public static readonly int[] Speeds = [70, 85, 100];

    public bool Any => SpeedPercent != 100 || ForgivingInput;

    public float SpeedFactor => SpeedPercent / 100f;
}
