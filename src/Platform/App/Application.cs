using System.Reflection;
using System.Runtime.InteropServices;

namespace Talvoro.Platform;

/// <summary>The app and the device: version, identifier, frame rate, quit, opening addresses, device facts.</summary>
public static class Application
{
    private static IAppHost host = new HeadlessHost();
    private static int targetFrameRate = -1;

    public static IAppHost Host { get => host; set => host = value ?? new HeadlessHost(); }

    public static string Version { get; set; } =
        Assembly.GetEntryAssembly()?.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion?.Split('+')[0] ?? "1.0.0";

    public static string Identifier { get; set; } = "com.talvoro.quorrin";
    public static string ProductName { get; set; } = "Quorrin";
    public static string CompanyName { get; set; } = "Talvoro";

    /// <summary>"Android", "IPhonePlayer", "Editor" in the original targets; "Desktop" here.</summary>
    public static string Platform => "Desktop";
    public static bool IsEditor => false;
    public static bool IsFocused { get; internal set; } = true;

    public static int TargetFrameRate
    {
        get => targetFrameRate;
        set { targetFrameRate = value; host.SetTargetFrameRate(value); }
    }

    public static void Quit() => host.Quit();

    /// <summary>Opens an address outside the app. Only http, https and mailto leave the app; anything else is refused.</summary>
    public static bool OpenUrl(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeMailto))
        {
            Log.Warning("Application - OpenUrl() refused an address that is not http(s): " + url);
            return false;
        }
        host.OpenUrl(uri.AbsoluteUri);
        return true;
    }

    public static string DeviceModel => RuntimeInformation.OSDescription.Split(' ')[0] + " PC";
    public static string OperatingSystem => RuntimeInformation.OSDescription;
    public static int SystemMemoryMegabytes => (int)(GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024));
    public static int ProcessorCount => Environment.ProcessorCount;
    public static string ProcessorType => RuntimeInformation.ProcessArchitecture.ToString();

    /// <summary>A stable id of this installation, kept in the preferences under "deviceId".</summary>
    public static string DeviceUniqueIdentifier
    {
        get
        {
            var id = Preferences.GetString("deviceId");
            if (id.Length > 0) return id;
            id = Guid.NewGuid().ToString("N");
            Preferences.SetString("deviceId", id);
            Preferences.Save();
            return id;
        }
    }
}
