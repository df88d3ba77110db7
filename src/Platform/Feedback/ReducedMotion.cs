namespace Talvoro.Platform;

/// <summary>
/// Calm motion, the player's choice: the effects that move the view or throw pieces about read this one flag (no
/// shake, tilt or flips, fewer and slower particles, no confetti, no speed streak). It changes nothing a run does.
/// </summary>
public static class ReducedMotion
{
    private static readonly WorldLocal<bool> on = new();

    public static bool On { get => on.Value; set => on.Value = value; }

    /// <summary>Pieces of a burst: a third as many when calm, never none.</summary>
    public static int Pieces(int count) => On && count > 0 ? Math.Max(1, count / 3) : count;

    /// <summary>How fast pieces fly: half as fast when calm.</summary>
    public static float PieceSpeed(float speed) => On ? speed * 0.5f : speed;
}
