namespace Talvoro.Cache;

/// <summary>How <see cref="CacheManager.GetData"/> treats an expired entry.</summary>
public enum CacheGetMode
{
    /// <summary>Expired entries read as null and are removed.</summary>
    Default = 0,
    /// <summary>The value is returned even when expired.</summary>
    Forced = 1,
    /// <summary>Expired entries read as null and are kept.</summary>
    NoClear = 2,
}
