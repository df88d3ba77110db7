using Talvoro.Platform;

namespace Talvoro.Cache;

/// <summary>One cached value with the moment its lifetime began and its lifetime in seconds.</summary>
public struct CacheEntry
{
    /// <summary>When the lifetime began, UTC.</summary>
    public DateTime Time;
    /// <summary>Lifetime in seconds; negative never expires, 0 is expired from the start.</summary>
    public double Duration;
    public string? Data;
    public CacheContentType ContentType;

    public CacheEntry(DateTime time, double duration, string? data, CacheContentType contentType)
    {
        Time = time;
        Duration = duration;
        Data = data;
        ContentType = contentType;
    }

    /// <summary>Remaining lifetime in seconds: the duration itself when it is 0 or less, else never below 0.</summary>
    public readonly double GetExpirationDelay()
    {
        if (Duration <= 0) return Duration;
        // Elapsed time first, so a very long duration cannot overflow the calendar.
        var elapsed = (WallClock.UtcNow - Time).TotalSeconds;
        return Math.Max(0, Duration - elapsed);
    }

    /// <summary>Valid while the remaining lifetime is not exactly 0.</summary>
    public readonly bool IsValid => GetExpirationDelay() != 0;
}
