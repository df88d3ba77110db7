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

    public void Advance(float realDelta)
    {
        realDelta = Math.Max(0f, realDelta);
        UnscaledDeltaTime = Math.Min(realDelta, MaximumDeltaTime);
        RealTime += realDelta;
        DeltaTime = UnscaledDeltaTime * TimeScale;
        GameTime += DeltaTime;
        FrameCount++;
    }
}
