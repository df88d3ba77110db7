/*
 * Checks the start-up decisions from two sides: the display check and the argument parser are
 * called directly, and the full refusal is seen by running the game as a child process. The direct
 * tests touch no real environment, because the display check takes its variable lookup as a
 * delegate.
 */
using System.Diagnostics;
using Talvoro.Platform.Desktop;

namespace Talvoro.Desktop.Tests;

/// <summary>What the game decides before it makes a window: is there a display, and how talkative is the console.</summary>
public sealed class StartUpTests
{
    /// <summary>
    /// Null, empty and blank names count as absent, and one named server is enough. The last row
    /// names none but needs none, so the reason is null.
    /// </summary>
    [Theory]
    [InlineData(null, null, true, false)]
    [InlineData("", " ", true, false)]
    [InlineData(":99", null, true, true)]
    [InlineData(null, "wayland-0", true, true)]
    [InlineData(null, null, false, true)]
    public void A_window_is_tried_only_when_a_display_server_is_named(string? display, string? wayland, bool needsServer, bool tried)
    {
        var env = new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = wayland };
        var reason = DesktopHost.NoDisplayReason(name => env.GetValueOrDefault(name), needsServer);
        Assert.Equal(tried ? null : "no display: run the game on a desktop, or under xvfb-run (see README)", reason);
    }

    // No display named, or one named that does not answer (the window library would crash on it).
    [Theory]
    [InlineData(null)]
    [InlineData(":987")]
    public async Task Without_a_display_the_game_says_so_in_one_line_and_exits_with_1(string? display)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "Quorrin.Desktop.dll");
        var data = Path.Combine(Path.GetTempPath(), "quorrin-nodisplay-" + Guid.NewGuid().ToString("N"));
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(dll);
        start.ArgumentList.Add("--data-dir");
        start.ArgumentList.Add(data);
        // The child inherits this process's environment, so both names go first; otherwise a run
        // under xvfb-run would hand it a working display.
        start.Environment.Remove("DISPLAY");
        start.Environment.Remove("WAYLAND_DISPLAY");
        if (display != null) start.Environment["DISPLAY"] = display;
        using var process = Process.Start(start)!;
        // Both pipes are drained while the child runs, since a full pipe would block it until the
        // time limit.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        await process.WaitForExitAsync(limit.Token);
        Assert.Equal(1, process.ExitCode);
        Assert.Equal("", await stdout);
        Assert.Equal("no display: run the game on a desktop, or under xvfb-run (see README)" + Environment.NewLine, await stderr);
        // The path holds a fresh GUID and the test never creates it, so a directory here would
        // mean the game wrote data before refusing.
        Assert.False(Directory.Exists(data));
    }

    [Theory]
    [InlineData(new string[0], false)]
    [InlineData(new[] { "--verbose" }, true)]
    [InlineData(new[] { "--level", "level01", "--verbose" }, true)]
    public void The_verbose_flag_asks_for_every_line_on_the_console(string[] args, bool verbose) =>
        Assert.Equal(verbose, DesktopHostOptions.FromArgs(args).Verbose);
}
