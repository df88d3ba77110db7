/*
 * Checks how command-line arguments become host options: known flags are read, unknown ones are
 * passed over, and missing or bad values fall back.
 */
using Talvoro.Platform.Desktop;

namespace Talvoro.Desktop.Tests;

public sealed class DesktopHostOptionsTests
{
    [Fact]
    public void ReadsTheHostFlagsAndLeavesTheRest()
    {
        // The unknown --endless and --App:Debug stand around the known flags, so skipping them
        // must not swallow a neighbour. Size and title are not given and show the defaults.
        var o = DesktopHostOptions.FromArgs(["--endless", "--screenshot", "/tmp/a.png", "--frames", "12", "--data-dir", "/tmp/d", "--App:Debug", "true"]);
        Assert.Equal("/tmp/a.png", o.ScreenshotPath);
        Assert.Equal(12, o.Frames);
        Assert.Equal("/tmp/d", o.DataDir);
        Assert.Equal((540, 960, "Quorrin"), (o.Width, o.Height, o.Title));
    }

    /// <summary>
    /// A following argument that is itself a flag is not taken as the file name, so "--audio-out
    /// --frames 3" gives null.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--audio-out", "mix.wav" }, "mix.wav")]
    [InlineData(new[] { "--audio-out", "--frames", "3" }, null)]
    [InlineData(new[] { "--audio-out" }, null)]
    public void The_mix_goes_to_the_file_named_after_the_flag(string[] args, string? file) =>
        Assert.Equal(file, DesktopHostOptions.FromArgs(args).AudioOut);

    /// <summary>
    /// A screenshot without a usable count gets 60 frames; without a screenshot the count falls
    /// back to 0, also for -3.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--screenshot", "x.png" }, 60)]
    [InlineData(new[] { "--screenshot", "x.png", "--frames", "zero" }, 60)]
    [InlineData(new[] { "--frames", "-3" }, 0)]
    [InlineData(new[] { "--frames" }, 0)]
    public void AScreenshotRunHasAFrameCountAndBadNumbersAreIgnored(string[] args, int frames) =>
        Assert.Equal(frames, DesktopHostOptions.FromArgs(args).Frames);
}
