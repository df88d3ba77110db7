using System.Diagnostics;
using Talvoro.Navigation;
using Talvoro.Platform;

namespace Quorrin.Bench;

/// <summary>
/// Cold start to the home screen, headless: a fresh engine and data folder, the first scene, the loading queue with
/// its seven tasks over the local services, the consent accepted at once; then a returning player's start.
/// </summary>
public sealed class ColdStartBenchmark : IBenchmark
{
    public string Name => "cold-start";
    public string Description => "first scene to the home screen, headless, first and returning start";

    public int Run(BenchmarkArgs args)
    {
        var runs = args.Int("runs", 5);
        var dir = Path.Combine(Path.GetTempPath(), "quorrin-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            var first = Measure(dir, fresh: true);
            Console.WriteLine($"first start   : {first.ms,8:0.0} ms wall, {first.frames} frames, {first.simulated:0.00} s simulated");
            var times = new List<double>();
            for (var i = 0; i < runs; i++) times.Add(Measure(dir, fresh: false).ms);
            times.Sort();
            Console.WriteLine($"returning     : median {times[times.Count / 2],8:0.0} ms wall over {runs} runs (min {times[0]:0.0}, max {times[^1]:0.0})");
            return 0;
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }

    private static (double ms, int frames, float simulated) Measure(string dir, bool fresh)
    {
        if (fresh && Directory.Exists(dir)) Directory.Delete(dir, true);
        DataFolder.Use(dir);
        GameServices.Reset();
        var sw = Stopwatch.StartNew();
        var engine = new Engine();
        AppScene.Start();
        var frames = 0;
        while (frames < 6000)
        {
            engine.Step(1f / 60f);
            frames++;
            var consent = NavigationManager.Instance?.FindPopup("consent");
            if (consent != null) consent.Close(GameResults.Ok);
            if (NavigationManager.Instance?.CurrentScreen?.Name == "Home" && BaseScreenView.CurrentScreenView is HomeScreenView) break;
        }
        sw.Stop();
        var simulated = Time.RealTime;
        engine.Shutdown();
        return (sw.Elapsed.TotalMilliseconds, frames, simulated);
    }
}
