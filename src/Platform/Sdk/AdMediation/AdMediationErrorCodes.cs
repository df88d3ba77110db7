namespace Talvoro.Platform;

/// <summary>Error codes that the mediation SDK reports with failed loads and displays.</summary>
public static class AdMediationErrorCodes
{
    public const int NoFill = 204;
    public const int Timeout = -102;
    public const int FraudulentTraffic = -100;
    public const int FullscreenAdNotReady = -24;
    public const int FullscreenAdAlreadyShowing = -23;
    public const int InvalidAdUnitId = -5603;
    public const int Unspecified = -1;
}
