namespace Talvoro.Platform;

/// <summary>
/// The two clocks: the game clock (scaled by <see cref="TimeScale"/>) and the real-time clock (seconds since
/// start, never scaled). Headless runs advance both by the simulated step, so tests are exact.
/// </summary>
public static class Time
{
    internal static double gameTime;
    internal static double realTime;
    internal static float deltaTime;
    internal static float unscaledDeltaTime;
    internal static float timeScale = 1f;
    internal static int frameCount;

    /// <summary>Game-clock seconds since start, scaled by the time scale.</summary>
    public static float GameTime => (float)gameTime;
    public static double GameTimeAsDouble => gameTime;
    /// <summary>Game-clock seconds of this frame.</summary>
    public static float DeltaTime => deltaTime;
    /// <summary>Real seconds since start.</summary>
    public static float RealTime => (float)realTime;
    public static double RealTimeAsDouble => realTime;
    public static float UnscaledDeltaTime => unscaledDeltaTime;
    /// <summary>Simulation steps run so far.</summary>
    public static int FrameCount => frameCount;
    /// <summary>How far real time has gone into the next simulation step (0..1): drawing places moving things that
    /// far between the last two steps. 1 when the caller steps the engine directly.</summary>
    public static float StepAlpha { get; internal set; } = 1f;

    /// <summary>The longest frame step the game clock takes; a long stall does not throw the runner through the floor.</summary>
    public static float MaximumDeltaTime { get; set; } = 0.1f;

    public static float TimeScale
    {
        get => timeScale;
        set => timeScale = value < 0 ? 0 : value;
    }

    internal static void Reset()
    {
        gameTime = 0; realTime = 0; deltaTime = 0; unscaledDeltaTime = 0; timeScale = 1f; frameCount = 0; StepAlpha = 1f;
    }

    internal static void Advance(float realDelta)
    {
        realDelta = Math.Max(0f, realDelta);
        unscaledDeltaTime = Math.Min(realDelta, MaximumDeltaTime);
        realTime += realDelta;
        deltaTime = unscaledDeltaTime * timeScale;
        gameTime += deltaTime;
        frameCount++;
    }
}
