namespace Talvoro.Platform;

/// <summary>The calendar date and time. Tests set <see cref="Override"/> to fix the day.</summary>
public static class WallClock
{
    public static Func<DateTime>? Override { get; set; }
    public static DateTime UtcNow => Override?.Invoke().ToUniversalTime() ?? DateTime.UtcNow;
    public static DateTime Now => UtcNow.ToLocalTime();
}
