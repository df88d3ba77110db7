/*
 * Drives the desktop crash reporting and social SDKs and reads back the files they write, one JSON
 * object per line. Each test makes its calls first, then parses the file at FilePath and compares
 * the "call" properties to check which calls were written and in what order. The test world is
 * created for each test and disposed after it.
 */
using System.Text.Json;

namespace Talvoro.Framework.Tests.Analytics;

public sealed class LocalSdkFilesTests : IDisposable
{
    private readonly TestWorld world = new();

    public void Dispose() => world.Dispose();

    /// <summary>
    /// A blank or broken line makes Parse throw, so the test also fails on a file that is not one
    /// JSON value per line. Clone detaches the element from its document.
    /// </summary>
    private static JsonElement[] Lines(string path) =>
        File.ReadAllLines(path).Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToArray();

    [Fact]
    public void The_desktop_crash_reporter_writes_one_line_per_call_and_sends_the_kept_log_lines_with_a_recorded_error()
    {
        var sdk = new LocalCrashReportingSdk();
        Assert.Equal(DataFolder.Combine(LocalCrashReportingSdk.FileName), sdk.FilePath);
        sdk.SetUserId("u1");
        sdk.SetCustomKey("RegTs", "100");
        sdk.Log("first line");
        sdk.Log("second line");
        sdk.RecordError("user_report");
        sdk.SetCollectionEnabled(false);
        sdk.RecordError("not sent");

        var lines = Lines(sdk.FilePath);
        // Seven calls give four lines: the two Log calls are only kept for the next error, and the
        // last RecordError comes after collection was turned off.
        Assert.Equal(new[] { "user_id", "custom_key", "non_fatal", "collection" }, lines.Select(l => l.GetProperty("call").GetString()));
        var report = lines[2];
        Assert.Equal("user_report", report.GetProperty("name").GetString());
        Assert.Equal("u1", report.GetProperty("user_id").GetString());
        Assert.Equal("100", report.GetProperty("keys").GetProperty("RegTs").GetString());
        Assert.Equal(new[] { "first line", "second line" }, report.GetProperty("logs").EnumerateArray().Select(e => e.GetString()));
    }

    [Fact]
    public void The_desktop_social_sdk_writes_one_line_per_call()
    {
        var sdk = new LocalSocialSdk();
        var ready = false;
        sdk.Init(() => ready = true);
        // There is no pumping before this check, so Init has to run its callback before it
        // returns.
        Assert.True(ready && sdk.IsInitialized);
        sdk.LogAppEvent("fb_mobile_purchase", 2.5f, new Dictionary<string, object?> { ["item"] = "coins", ["count"] = 3 });
        sdk.SetDataProcessingOptions(["LDU"]);

        var lines = Lines(sdk.FilePath);
        Assert.Equal(new[] { "init", "app_event", "data_processing_options" }, lines.Select(l => l.GetProperty("call").GetString()));
        // 2.5 is exact in binary, so the float compares equal after its trip through JSON text.
        Assert.Equal(2.5, lines[1].GetProperty("value_to_sum").GetDouble());
        Assert.Equal("coins", lines[1].GetProperty("params").GetProperty("item").GetString());
        Assert.Equal(3, lines[1].GetProperty("params").GetProperty("count").GetDouble());
        Assert.Equal("LDU", lines[2].GetProperty("name").GetString());
    }
}
