namespace Talvoro.Platform;

/// <summary>A world's two clocks; <see cref="Time"/> reads the ones of the world current on the calling thread.</summary>
internal sealed class GameClock
{
    public double GameTime;
    public double RealTime;
    public float DeltaTime;
    public float UnscaledDeltaTime;
    public float TimeScale = 1f;
    public int FrameCount;
    public float StepAlpha = 1f;
    public float MaximumDeltaTime = 0.1f;

    private TimeProvider? realSource;
    private long realOrigin;
    private double realBase;

    /// <summary>
    /// Where real time comes from: null, it advances by each step's length (headless runs, exact); else it is read
    /// from this clock at each step, carrying on from where it stood when the clock was set.
    /// </summary>
    public TimeProvider? RealSource
    {
        get => realSource;
        set
        {
            realSource = value;
            realBase = RealTime;
            realOrigin = value?.GetTimestamp() ?? 0;
        }
    }

    public void Advance(float stepDelta)
    {
        stepDelta = Math.Max(0f, stepDelta);
        UnscaledDeltaTime = Math.Min(stepDelta, MaximumDeltaTime);
        // Never backwards, whatever the source does.
        RealTime = realSource == null ? RealTime + stepDelta : Math.Max(RealTime, realBase + realSource.GetElapsedTime(realOrigin).TotalSeconds);
        DeltaTime = UnscaledDeltaTime * TimeScale;
        GameTime += DeltaTime;
        FrameCount++;
    }
}
