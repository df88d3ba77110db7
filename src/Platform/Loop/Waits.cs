namespace Talvoro.Platform;

// What a routine can yield. `yield return null` waits for the next frame.

/// <summary>Waits a number of seconds of the game clock (scaled by the time scale).</summary>
public sealed class WaitForSeconds : IYieldInstruction
{
    public WaitForSeconds(float seconds) { Seconds = seconds; }
    public float Seconds { get; }
    internal double until = double.NaN;
    bool IYieldInstruction.KeepWaiting
    {
        get
        {
            if (double.IsNaN(until)) until = Time.GameTimeAsDouble + Seconds;
            return Time.GameTimeAsDouble < until;
        }
    }
}

/// <summary>Waits a number of seconds of the real-time clock (not scaled).</summary>
public sealed class WaitForSecondsRealtime : IYieldInstruction
{
    public WaitForSecondsRealtime(float seconds) { Seconds = seconds; }
    public float Seconds { get; }
    internal double until = double.NaN;
    bool IYieldInstruction.KeepWaiting
    {
        get
        {
            if (double.IsNaN(until)) until = Time.RealTimeAsDouble + Seconds;
            return Time.RealTimeAsDouble < until;
        }
    }
}

/// <summary>Resumes after the frame's drawing, before objects are destroyed.</summary>
public sealed class WaitForEndOfFrame
{
    public static readonly WaitForEndOfFrame Instance = new();
}

/// <summary>Waits until the condition is true (checked once per frame).</summary>
public sealed class WaitUntil(Func<bool> condition) : IYieldInstruction
{
    bool IYieldInstruction.KeepWaiting => !condition();
}

/// <summary>Waits while the condition is true (checked once per frame).</summary>
public sealed class WaitWhile(Func<bool> condition) : IYieldInstruction
{
    bool IYieldInstruction.KeepWaiting => condition();
}
