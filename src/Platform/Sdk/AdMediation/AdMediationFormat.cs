namespace Talvoro.Platform;

/// <summary>The ad formats of the mediation SDK's callbacks.</summary>
public enum AdMediationFormat
{
    Interstitial = 0,
    Rewarded = 1,
    Banner = 2,
    MRec = 3,
}
