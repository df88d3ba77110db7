/*
 * Checks how command-line flags become DesktopHostOptions, and how the configured step rate is
 * accepted or replaced by the default. Flag parsing is tested on plain arrays; the step rate goes
 * through the shared BuildSettings, which the test has to put back.
 */
using Microsoft.Extensions.Configuration;
using Talvoro.Platform;
using Talvoro.Platform.Desktop;

namespace Talvoro.Desktop.Tests;

public sealed class DesktopHostOptionsTests
{
    [Fact]
    public void ReadsTheHostFlagsAndLeavesTheRest()
    {
        var o = DesktopHostOptions.FromArgs(["--endless", "--screenshot", "/tmp/a.png", "--frames", "12", "--data-dir", "/tmp/d", "--App:Debug", "true"]);
        Assert.Equal("/tmp/a.png", o.ScreenshotPath);
        Assert.Equal(12, o.Frames);
        Assert.Equal("/tmp/d", o.DataDir);
        Assert.Equal((540, 960, "Quorrin"), (o.Width, o.Height, o.Title));
    }

    /// <summary>
    /// A following flag is not swallowed as the file name: "--audio-out --frames 3" leaves the name
    /// null.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--audio-out", "mix.wav" }, "mix.wav")]
    [InlineData(new[] { "--audio-out", "--frames", "3" }, null)]
    [InlineData(new[] { "--audio-out" }, null)]
    public void The_mix_goes_to_the_file_named_after_the_flag(string[] args, string? file) =>
        Assert.Equal(file, DesktopHostOptions.FromArgs(args).AudioOut);

    [Theory]
    [InlineData("240", 240)]
    [InlineData("10", 10)]
    [InlineData("500", SimulationRate.Default)]   // faster than a posted run can be checked
    [InlineData("9", SimulationRate.Default)]
    [InlineData("fast", SimulationRate.Default)]
    public void The_step_rate_setting_takes_only_the_rates_a_replay_can_be_checked_at(string setting, int used)
    {
        // The configuration is shared by the whole process, so it is copied first and restored
        // even when the assertion fails.
        var before = BuildSettings.Configuration.AsEnumerable().ToDictionary(kv => kv.Key, kv => kv.Value);
        BuildSettings.LoadFrom(new Dictionary<string, string?> { ["Simulation:StepsPerSecond"] = setting });
        try { Assert.Equal(used, DesktopHost.StepsPerSecond()); }
        finally { BuildSettings.LoadFrom(before); }
    }

    /// <summary>
    /// A screenshot run without a usable count falls back to 60 frames, so it still ends. Without a
    /// screenshot the fallback is 0, which sets no limit.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--screenshot", "x.png" }, 60)]
    [InlineData(new[] { "--screenshot", "x.png", "--frames", "zero" }, 60)]
    [InlineData(new[] { "--frames", "-3" }, 0)]
    [InlineData(new[] { "--frames" }, 0)]
    public void AScreenshotRunHasAFrameCountAndBadNumbersAreIgnored(string[] args, int frames) =>
        Assert.Equal(frames, DesktopHostOptions.FromArgs(args).Frames);
}
