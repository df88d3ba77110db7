/*
 * Checks the decisions made around start-up: whether a window is tried, which console complaints
 * count as fatal, and what the verbose flag does. Some tests call the deciding methods directly
 * with made-up input. The others start the built game as a child process through RunGameAsync and
 * judge its exit code, output and data folder. Two of those bring up their own X server, so its
 * features and its log of client connections can be controlled and read.
 */
using System.Diagnostics;
using Talvoro.Platform.Desktop;

namespace Talvoro.Desktop.Tests;

/// <summary>What the game decides before it makes a window: is there a display, and how talkative is the console.</summary>
public sealed class StartUpTests
{
    /// <summary>
    /// An empty or blank name counts as no display, as the second row shows. With needsServer false
    /// the window is tried although neither variable is set.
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
        // The ":987" row passes the check for a name, so the same message must come from finding
        // that the display does not answer. The missing data folder shows that the game gave up
        // before creating anything on disk.
        var run = await RunGameAsync(display);
        Assert.Equal(1, run.ExitCode);
        Assert.Equal("", run.Stdout);
        Assert.Equal("no display: run the game on a desktop, or under xvfb-run (see README)" + Environment.NewLine, run.Stderr);
        Assert.False(run.DataDirMade);
    }

    // A server that resets when its last client leaves refuses connections made during the reset: the game must never
    // leave it alone between asking whether it answers and the window's own connection.
    [SkippableFact]
    public async Task The_game_opens_its_window_every_time_on_a_display_that_resets_when_left_alone()
    {
        using var x = await OwnXServer.StartAsync();
        for (var i = 0; i < 4; i++)
        {
            var run = await RunGameAsync(x.Display, "--frames", "3");
            Assert.True(run.ExitCode == 0, "start " + i + " exited with " + run.ExitCode + ": " + run.Stderr);
            IReadOnlyList<int> changes = [];
            // The server may record a disconnect after the game's process has ended, so this polls
            // for up to 60 seconds until there are entries and they sum to zero, meaning that
            // every opened connection was closed.
            var until = DateTime.UtcNow.AddSeconds(60);
            while (((changes = x.ClientChanges(run.Pid)).Count == 0 || changes.Sum() != 0) && DateTime.UtcNow < until) await Task.Delay(20);
            Assert.True(changes.Count > 0 && changes.Sum() == 0, "the server did not see every connection close: " + string.Join(",", changes));
            var live = 0;
            // The running total must stay above zero until the final entry, which is skipped
            // because the last close rightly brings it to zero. Changes of 1, 1, -1, -1 give 1, 2,
            // 1 and pass; 1, -1, 1, -1 reaches zero at the second entry and fails.
            foreach (var change in changes.SkipLast(1))
            {
                live += change;
                Assert.True(live > 0, "start " + i + " left the display without a client before its window was open: " + string.Join(",", changes));
            }
        }
    }

    // Without GLX the window library fails after the display answered; the native library would go on and crash.
    [SkippableFact]
    public async Task A_window_the_display_cannot_give_ends_the_game_in_one_line_with_1()
    {
        using var x = await OwnXServer.StartAsync("-extension", "GLX");
        var run = await RunGameAsync(x.Display, "--frames", "3");
        Assert.Equal(1, run.ExitCode);
        Assert.Equal(DesktopHost.NoWindowMessage("GLX: GLX extension not found") + Environment.NewLine, run.Stderr);
    }

    /// <summary>
    /// For a fatal numbered GLFW error the result is the text after "Description: ", while the two
    /// fatal lines without a number come back whole. Null means that the start goes on, as for
    /// codes 65548 and 65544, a code that is not a number, or another subsystem's failure.
    /// </summary>
    [Theory]
    [InlineData("GLFW: Error: 65550 Description: X11: Failed to open display :3", "X11: Failed to open display :3")]
    [InlineData("GLFW: Error: 65542 Description: GLX: GLX extension not found", "GLX: GLX extension not found")]
    [InlineData("GLFW: Error: 65543 Description: GLX: Failed to create context: GLXBadFBConfig", "GLX: Failed to create context: GLXBadFBConfig")]
    [InlineData("GLFW: Failed to initialize GLFW", "GLFW: Failed to initialize GLFW")]
    [InlineData("PLATFORM: Failed to initialize graphics device", "PLATFORM: Failed to initialize graphics device")]
    // Complaints a working window also gives (a Wayland compositor places windows itself).
    [InlineData("GLFW: Error: 65548 Description: Wayland: The platform does not support setting the window position", null)]
    [InlineData("GLFW: Error: 65544 Description: X11: Failed to get clipboard", null)]
    [InlineData("GLFW: Error: x Description: y", null)]
    [InlineData("TEXTURE: Failed to load texture", null)]
    public void Only_the_window_librarys_fatal_complaints_end_the_start(string line, string? failure) =>
        Assert.Equal(failure, NativeChatter.WindowFailure(line));

    private sealed record GameRun(int Pid, int ExitCode, string Stdout, string Stderr, bool DataDirMade);

    /// <summary>
    /// Runs the game in its own process with exactly the display given, or none when it is null,
    /// and collects what it left behind. Extra arguments follow the data folder option.
    /// </summary>
    private static async Task<GameRun> RunGameAsync(string? display, params string[] args)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "Quorrin.Desktop.dll");
        // The folder is named but not created here, so its existence afterwards proves that the
        // game made it.
        var data = Path.Combine(Path.GetTempPath(), "quorrin-start-" + Guid.NewGuid().ToString("N"));
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(dll);
        start.ArgumentList.Add("--data-dir");
        start.ArgumentList.Add(data);
        foreach (var a in args) start.ArgumentList.Add(a);
        // The child inherits this process's environment, so both variables must go first;
        // otherwise a developer's own desktop would answer in the tests that want no display.
        start.Environment.Remove("DISPLAY");
        start.Environment.Remove("WAYLAND_DISPLAY");
        if (display != null) start.Environment["DISPLAY"] = display;
        try
        {
            using var process = Process.Start(start)!;
            // Both streams are read while the game runs. Waiting for the exit first could hang,
            // since a child that fills a pipe nobody reads stops writing and never ends.
            var stdout = process.StandardOutput.ReadToEndAsync();
            var stderr = process.StandardError.ReadToEndAsync();
            using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(120));
            await process.WaitForExitAsync(limit.Token);
            // The folder is looked up before the finally block deletes it.
            return new GameRun(process.Id, process.ExitCode, await stdout, await stderr, Directory.Exists(data));
        }
        finally
        {
            // A missing folder is the normal outcome when the game refuses to start, and a failed
            // clean-up must not hide the test's own result.
            try { Directory.Delete(data, true); } catch (DirectoryNotFoundException) { } catch (IOException) { }
        }
    }

    [Theory]
    [InlineData(new string[0], false)]
    [InlineData(new[] { "--verbose" }, true)]
    [InlineData(new[] { "--level", "level01", "--verbose" }, true)]
    public void The_verbose_flag_asks_for_every_line_on_the_console(string[] args, bool verbose) =>
        Assert.Equal(verbose, DesktopHostOptions.FromArgs(args).Verbose);
}
