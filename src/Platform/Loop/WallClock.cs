namespace Talvoro.Platform;

/// <summary>The calendar date and time. Tests set <see cref="Override"/> to fix the day.</summary>
public static class WallClock
{
    public static Func<DateTime>? Override { get; set; }
    public static DateTime UtcNow => Override?.Invoke().ToUniversalTime() ?? DateTime.UtcNow;
    public static DateTime Now => UtcNow.ToLocalTime();

    /// <summary>The day number of a moment: whole days since 1970-01-01 UTC (the endless track's daily seed, the day boards).</summary>
    public static int DayNumber(DateTime utc) => (int)Math.Floor((utc.ToUniversalTime() - DateTime.UnixEpoch).TotalDays);

    /// <summary>Today's day number.</summary>
    public static int Today => DayNumber(UtcNow);
}
