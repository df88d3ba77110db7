namespace Talvoro.Cache;

/// <summary>Named lifetimes of cache entries, in seconds.</summary>
public enum CacheLifeTime
{
    Infinite = -1,
    NoCache = 0,
    Second = 1,
    Minute = 60,
    Hour = 3600,
    Day = 86400,
    Week = 604800,
    /// <summary>210 days: the stored files have always used this value.</summary>
    Month = 18144000,
}
