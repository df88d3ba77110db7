using System.Globalization;
using System.Runtime.InteropServices;
using System.Text.Json.Nodes;
using Talvoro.Platform;

namespace Talvoro.Utilities;

/// <summary>The user agent, the advertising identifier with the user's tracking choice, and device facts.</summary>
public static class DeviceUtilities
{
    private static bool trackingEnabled = true;
    private static string? trackingError;

    public static string AdvertisingID { get; private set; } = "";

    /// <summary>
    /// The platform's advertising-id service: answers the id and whether the user limited ad tracking, or throws.
    /// A desktop has none, so the query fails and callers treat tracking as off.
    /// </summary>
    public static Func<(string id, bool limitAdTracking)>? AdvertisingIdService { get; set; }

    /// <summary>The HTTP client's own token (setting "Http:UserAgent"), then OS, "android" and the device model.</summary>
    public static string GetUserAgent() => HttpUserAgent.Value;

    /// <summary>Answers at once, on the calling thread: the stored id, or a new query when none is known or the last failed.</summary>
    public static void RequestAdvertisingIdentifierAsync(Action<string, bool, string?>? callback)
    {
        if (!string.IsNullOrWhiteSpace(AdvertisingID) && string.IsNullOrEmpty(trackingError))
        {
            callback?.Invoke(AdvertisingID, trackingEnabled, trackingError);
            return;
        }
        string id;
        bool limit;
        // Without a service the answer is known: said without throwing, as this runs at every start.
        if (AdvertisingIdService is not { } service)
        {
            callback?.Invoke(AdvertisingID, false, "no advertising identifier service on " + Application.Platform);
            return;
        }
        try { (id, limit) = service(); }
        catch (Exception e)
        {
            // The stored state stays, so the next call asks again.
            callback?.Invoke(AdvertisingID, false, e.Message);
            return;
        }
        AdvertisingID = id ?? "";
        trackingEnabled = !limit;
        trackingError = null;
        callback?.Invoke(AdvertisingID, trackingEnabled, null);
    }

    /// <summary>Forgets the advertising id and the user agent (tests, a new settings file).</summary>
    internal static void Reset()
    {
        AdvertisingID = "";
        trackingEnabled = true;
        trackingError = null;
        HttpUserAgent.Reset();
        AdvertisingIdService = null;
    }

    /// <summary>This installation's id, kept under "deviceId".</summary>
    public static string GetDeviceId() => Application.DeviceUniqueIdentifier;

    public static string GetMd5Hash(string input) => Application.Md5Hex(input);

    public static string GetDeviceInfoJson() => new JsonObject
    {
        ["os"] = RuntimeInformation.OSDescription,
        ["platform"] = Application.Platform,
        ["screenWidth"] = Screen.Width,
        ["screenHeight"] = Screen.Height,
        ["screenDpi"] = Screen.Dpi,
        ["sdkVersion"] = Application.Version,
        ["deviceName"] = Environment.MachineName,
        ["deviceVersion"] = Application.DeviceModel,
        ["cpu"] = Application.ProcessorType + " x" + Application.ProcessorCount.ToString(CultureInfo.InvariantCulture),
        ["memory"] = Application.SystemMemoryMegabytes,
    }.ToJsonString();

    /// <summary>Phones by screen diagonal, tablets by model; a desktop is never a tablet.</summary>
    public static bool IsTablet() => Application.Platform switch
    {
        "Android" => Math.Sqrt(Math.Pow(Screen.Width / Screen.Dpi, 2) + Math.Pow(Screen.Height / Screen.Dpi, 2)) > 6.5,
        "IPhonePlayer" => Application.DeviceModel.Contains("iPad", StringComparison.Ordinal),
        _ => false,
    };

    public static bool HasNotch()
    {
        var safe = Screen.SafeArea;
        return safe.Height != Screen.Height || safe.Width != Screen.Width;
    }

    public static void LogMemory()
    {
        var allocated = GC.GetTotalMemory(false);
        var reserved = Math.Max(allocated, GC.GetGCMemoryInfo().TotalCommittedBytes);
        Log.Info("Memory Allocated={0}Mb Reserved={1}Mb Unused={2}Mb", allocated / 1048576, reserved / 1048576, (reserved - allocated) / 1048576);
    }

    /// <summary>A launch parameter: on desktop the setting "Launch:{key}" (so "--Launch:key value" on the command line).</summary>
    public static string GetAndroidLaunchParameter(string key, string defaultValue)
    {
        if (string.IsNullOrEmpty(key)) return defaultValue;
        // Launch parameters are open-ended: the section is looked up by the key asked for.
        var value = BuildSettings.Configuration.GetSection("Launch")[key];
        return string.IsNullOrEmpty(value) ? defaultValue : value;
    }

    /// <summary>The Android SDK level; 0 where there is no Android.</summary>
    public static int GetAndroidSdkLevel() => 0;
}
