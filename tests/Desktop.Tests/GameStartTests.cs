using System.Diagnostics;
using Quorrin.Desktop;

namespace Talvoro.Desktop.Tests;

/// <summary>The whole game started as the player starts it, in a window: the loading screen's tasks up to home.</summary>
public sealed class GameStartTests
{
    private static readonly string[] TaskOrder =
        ["InitializeApp", "ShowConsent", "LoadRemoteConfig", "CheckAppVersion", "Login", "InitializeAds", "LoadCloudData"];

    // The loading screen's steps no longer wait for shown frames: the tasks still run one after the other, in order,
    // a first start (consent asked) and a second alike.
    [SkippableFact]
    public async Task The_start_up_tasks_complete_in_their_order_and_reach_home()
    {
        WindowFixture.SkipWithoutDisplay();
        var data = Path.Combine(Path.GetTempPath(), "quorrin-start-order-" + Guid.NewGuid().ToString("N"));
        try
        {
            var log = Path.Combine(data, "logs", "quorrin.log");
            for (var start = 0; start < 2; start++)
            {
                if (File.Exists(log)) File.Delete(log);
                Assert.StartsWith("startup-probe ", await RunToHomeAsync(data));
                var completed = File.ReadLines(log)
                    .Where(l => l.Contains("LoadingQueue - SetItemComplete()", StringComparison.Ordinal))
                    .Select(l => l[(l.LastIndexOf('(') + 1)..l.LastIndexOf(')')]).ToList();
                Assert.Equal(TaskOrder, completed);
            }
        }
        finally
        {
            try { Directory.Delete(data, true); } catch (DirectoryNotFoundException) { } catch (IOException) { }
        }
    }

    private static async Task<string> RunToHomeAsync(string data)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Quorrin.Desktop.dll"), "--data-dir", data, "--no-audio", StartupProbe.Flag })
            start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(120));
        await process.WaitForExitAsync(limit.Token);
        Assert.True(process.ExitCode == 0, "the game exited with " + process.ExitCode + ": " + await stderr);
        return (await stdout).Split('\n').FirstOrDefault(l => l.StartsWith("startup-probe ", StringComparison.Ordinal)) ?? "";
    }
}
