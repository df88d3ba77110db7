namespace Talvoro.Platform;

/// <summary>
/// The simulation rates (steps per second) a build may run at: the desktop setting, replay files and the server's
/// check of a posted run all take this one range, so a run the game plays is a run the server can check.
/// </summary>
public static class SimulationRate
{
    public const int Default = 60;
    public const int Min = 10;
    /// <summary>The server plays a posted run again step by step; a faster rate makes every check dearer.</summary>
    public const int Max = 240;

    public static bool IsAccepted(int stepsPerSecond) => stepsPerSecond is >= Min and <= Max;

    /// <summary>Says why <paramref name="stepsPerSecond"/> is refused, naming the range.</summary>
    public static string Refusal(int stepsPerSecond) => $"{stepsPerSecond} steps per second is out of range (a build runs at {Min} to {Max})";
}
