namespace Talvoro.Platform;

/// <summary>The ad mediation SDK of this app: the local house-ad mediation unless a test or host puts another here.</summary>
public static class AdMediationSdk
{
    private static IAdMediationSdk? defaultInstance;

    public static IAdMediationSdk DefaultInstance
    {
        get => defaultInstance ??= new LocalAdMediationSdk();
        set => defaultInstance = value;
    }
}
