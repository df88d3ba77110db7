namespace Talvoro.Platform;

/// <summary>The remote configuration SDK of this app; tests put a scripted one here.</summary>
public static class RemoteConfigSdk
{
    private static IRemoteConfigSdk? defaultInstance;

    public static IRemoteConfigSdk DefaultInstance
    {
        get => defaultInstance ??= new LocalRemoteConfigSdk(RemoteConfigOptions.Current.Address
            ?? (ServerAddress.Url is { } server ? server + "/remote-settings" : null));
        set => defaultInstance = value;
    }
}
