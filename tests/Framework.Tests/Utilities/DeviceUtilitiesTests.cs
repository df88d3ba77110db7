/*
 * Checks what DeviceUtilities reports on a desktop: user agent, advertising id, device id, device
 * facts, launch parameters and notch. The class keeps answers in static state, so it is reset
 * before and after each test, while TestWorld supplies the screen, the input and a data folder for
 * the preferences. The tests either replace a source, such as the advertising service or the build
 * settings, or compare with the values of the running platform.
 */
using System.Text.Json;
using Talvoro.Utilities;

namespace Talvoro.Framework.Tests.Utilities;

public class DeviceUtilitiesTests : IDisposable
{
    private readonly TestWorld world = new();

    public DeviceUtilitiesTests() => DeviceUtilities.Reset();

    public void Dispose()
    {
        DeviceUtilities.Reset();
        world.Dispose();
    }

    [Fact]
    public void The_user_agent_is_the_client_token_then_os_android_and_model()
    {
        var ua = DeviceUtilities.GetUserAgent();
        // Built from the same runtime values the code reads, so the test holds on any machine.
        Assert.EndsWith(" / " + System.Runtime.InteropServices.RuntimeInformation.OSDescription + " / android / " + Application.DeviceModel, ua);
        Assert.StartsWith("QuorrinPlayer/" + Environment.Version.ToString(3) + " (", ua);
    }

    [Fact]
    public void The_advertising_id_is_queried_until_one_query_succeeds_then_kept()
    {
        var answers = new List<(string, bool, string?)>();
        DeviceUtilities.RequestAdvertisingIdentifierAsync((id, on, err) => answers.Add((id, on, err)));
        // Read straight after the request, so the callback has already run. The failure is
        // reported but not kept: once a service is set, the next request asks again.
        Assert.Equal(("", false, "no advertising identifier service on Desktop"), answers[0]);

        var queries = 0;
        DeviceUtilities.AdvertisingIdService = () => { queries++; return ("ad-123", true); };
        DeviceUtilities.RequestAdvertisingIdentifierAsync((id, on, err) => answers.Add((id, on, err)));
        DeviceUtilities.RequestAdvertisingIdentifierAsync((id, on, err) => answers.Add((id, on, err)));
        // A null callback is allowed, and like the request before it, it causes no second query.
        DeviceUtilities.RequestAdvertisingIdentifierAsync(null);
        Assert.Equal(1, queries);
        // The service's true arrives at the callback as false, and a success carries a null error.
        Assert.Equal(("ad-123", false, (string?)null), answers[1]);
        Assert.Equal(answers[1], answers[2]);
        Assert.Equal("ad-123", DeviceUtilities.AdvertisingID);
    }

    [Fact]
    public void The_device_id_is_made_once_and_kept_in_the_preferences_across_restarts()
    {
        var id = DeviceUtilities.GetDeviceId();
        Assert.Matches("^[0-9A-F]{32}$", id);
        Assert.Equal(id, DeviceUtilities.GetDeviceId());
        // Opens the same folder again as a restart would, so the preferences come from disk.
        DataFolder.Use(world.DataDir);
        Assert.Equal(id, DeviceUtilities.GetDeviceId());
        Assert.Equal(id, Preferences.GetString("deviceId"));
        Assert.Equal("900150983CD24FB0D6963F7D28E17F72", DeviceUtilities.GetMd5Hash("abc"));
        // The é hashes like a question mark, so characters outside ASCII are replaced before
        // hashing and such texts can share a hash.
        Assert.Equal(DeviceUtilities.GetMd5Hash("?"), DeviceUtilities.GetMd5Hash("é"));
    }

    [Fact]
    public void Device_facts_on_desktop()
    {
        var info = JsonDocument.Parse(DeviceUtilities.GetDeviceInfoJson()).RootElement;
        foreach (var key in new[] { "os", "platform", "screenWidth", "screenHeight", "screenDpi", "sdkVersion", "deviceName", "deviceVersion", "cpu", "memory" })
            Assert.True(info.TryGetProperty(key, out _), key);
        Assert.Equal("Desktop", info.GetProperty("platform").GetString());
        Assert.False(DeviceUtilities.IsTablet());
        Assert.Equal(0, DeviceUtilities.GetAndroidSdkLevel());
        Assert.Equal("fallback", DeviceUtilities.GetAndroidLaunchParameter("", "fallback"));

        // On a desktop, launch parameters come from build settings under the prefix Launch:
        // followed by the name; a name not found there gives the fallback.
        BuildSettings.LoadFrom(new Dictionary<string, string?> { ["Launch:campaign"] = "spring" });
        Assert.Equal("spring", DeviceUtilities.GetAndroidLaunchParameter("campaign", "none"));
        Assert.Equal("none", DeviceUtilities.GetAndroidLaunchParameter("other", "none"));

        world.Step();
        Assert.False(DeviceUtilities.HasNotch());
        // 40 px less than the window height makes a notch, seen once a frame has passed.
        world.Input.SafeArea = new Rect(0, 0, world.Input.ScreenWidth, world.Input.ScreenHeight - 40);
        world.Step();
        Assert.True(DeviceUtilities.HasNotch());
    }
}
