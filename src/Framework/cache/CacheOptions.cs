using Microsoft.Extensions.Configuration;
using Talvoro.Platform;

namespace Talvoro.Cache;

/// <summary>The settings of the cache's key (section "Cache"); neither has a committed value.</summary>
public sealed class CacheOptions
{
    public const string Section = "Cache";
    public const string PassPhraseSetting = Section + ":" + nameof(PassPhrase);
    public const string SaltSetting = Section + ":" + nameof(Salt);

    public string? PassPhrase { get; set; }
    /// <summary>16 bytes as 32 hex digits.</summary>
    public string? Salt { get; set; }

    public static CacheOptions Current => BuildSettings.Bind(Section, c => c.Get<CacheOptions>());
}
