using Microsoft.Extensions.Configuration;
using Talvoro.Platform;

namespace Quorrin;

/// <summary>The ad mediation's settings (section "Ads"): its key and the ad unit ids.</summary>
public sealed class AdsOptions
{
    public const string Section = "Ads";

    public string? SdkKey { get; set; }
    public string? InterstitialUnitId { get; set; }
    public string? RewardedUnitId { get; set; }

    public static AdsOptions Current => BuildSettings.Bind(Section, c => c.Get<AdsOptions>());
}
