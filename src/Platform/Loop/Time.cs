namespace Talvoro.Platform;

/// <summary>
/// The two clocks of the current world: the game clock (scaled by <see cref="TimeScale"/>) and the real-time clock
/// (seconds since start, never scaled). Real time is read from the world's <see cref="Engine.RealClock"/> (the
/// window's monotonic clock); without one (headless runs) it advances by the simulated step, so tests are exact.
/// Outside any world the clocks stand at zero.
/// </summary>
public static class Time
{
    private static readonly GameClock outside = new();
    private static GameClock Clock => Engine.Current?.Clock ?? outside;

    /// <summary>Game-clock seconds since start, scaled by the time scale.</summary>
    public static float GameTime => (float)Clock.GameTime;
    public static double GameTimeAsDouble => Clock.GameTime;
    /// <summary>Game-clock seconds of this frame.</summary>
    public static float DeltaTime => Clock.DeltaTime;
    /// <summary>Real seconds since start.</summary>
    public static float RealTime => (float)Clock.RealTime;
    public static double RealTimeAsDouble => Clock.RealTime;
    public static float UnscaledDeltaTime => Clock.UnscaledDeltaTime;
    /// <summary>Simulation steps run so far.</summary>
    public static int FrameCount => Clock.FrameCount;
    /// <summary>How far real time has gone into the next simulation step (0..1): drawing places moving things that
    /// far between the last two steps. 1 when the caller steps the engine directly.</summary>
    public static float StepAlpha => Clock.StepAlpha;

    /// <summary>The longest frame step the game clock takes; a long stall does not throw the runner through the floor.</summary>
    public static float MaximumDeltaTime
    {
        get => Clock.MaximumDeltaTime;
        set => Clock.MaximumDeltaTime = value;
    }

    public static float TimeScale
    {
        get => Clock.TimeScale;
        set => Clock.TimeScale = value < 0 ? 0 : value;
    }
}
