using System.Runtime.InteropServices;

namespace Talvoro.Platform;

/// <summary>
/// The "user-agent" every request of the app carries: the HTTP client's own token (setting "Http:UserAgent"), then
/// the OS, "android" and the device model.
/// </summary>
public static class HttpUserAgent
{
    private static string? value;

    public static string Value => value ??=
        (HttpOptions.Current.UserAgent is { Length: > 0 } token ? token : ProductToken())
        + " / " + RuntimeInformation.OSDescription + " / android / " + Application.DeviceModel;

    /// <summary>Forgets the text, so the next use reads the settings again.</summary>
    public static void Reset() => value = null;

    private static string ProductToken() =>
        Application.ProductName + "Player/" + Environment.Version.ToString(3) + " (TalvoroWebRequest/1.0, dotnet-http/" + Environment.Version.ToString(2) + ")";
}
