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

    /// <summary>
    /// A stable id of this installation: 32 upper-case hex digits (MD5), kept in the preferences under "deviceId".
    /// Made once from the platform's device id (none on desktop), else the network address of "wlan0", else a
    /// random GUID, so each fresh install without either gets its own id. An id stored earlier is kept as it is.
    /// </summary>
    public static string DeviceUniqueIdentifier
    {
        get
        {
            var id = Preferences.GetString(DeviceIdKey);
            if (id.Length > 0) return id;
            var raw = PlatformDeviceId?.Invoke() ?? "";
            if (raw.Length == 0) raw = FirstLine(NetworkAddressFile) ?? ZeroAddress;
            if (raw == ZeroAddress) raw = Guid.NewGuid().ToString();
            id = Md5Hex(raw.Replace(":", "", StringComparison.Ordinal));
            Preferences.SetString(DeviceIdKey, id);
            Preferences.Save();
            return id;
        }
    }

    public const string DeviceIdKey = "deviceId";
    private const string ZeroAddress = "00000000000000000000000000000000";

    /// <summary>The device id of a platform that has one (a phone's secure settings); none on desktop.</summary>
    public static Func<string?>? PlatformDeviceId { get; set; }

    internal static string NetworkAddressFile { get; set; } = "/sys/class/net/wlan0/address";

    private static string? FirstLine(string path)
    {
        try
        {
            using var reader = new StreamReader(path);
            var line = reader.ReadLine()?.Trim();
            return string.IsNullOrEmpty(line) ? null : line;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return null;
        }
    }

    /// <summary>MD5 of the ASCII bytes ("?" for other characters), two upper-case hex digits per byte.</summary>
    public static string Md5Hex(string input) =>
        Convert.ToHexString(System.Security.Cryptography.MD5.HashData(System.Text.Encoding.ASCII.GetBytes(input)));
}
