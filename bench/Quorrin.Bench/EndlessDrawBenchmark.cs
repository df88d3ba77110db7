using Talvoro.Platform;

namespace Quorrin.Bench;

/// <summary>
/// The draw cost of an endless run in the window, with the high and with the low quality look, against a bare
/// Raylib loop that draws the same cubes (the visible renderers of the run, taken once the track is laid) with
/// DrawCube and nothing else, in one process. Targets: high at most 1.3 times the bare loop, low at most 1.0.
/// </summary>
public sealed class EndlessDrawBenchmark : IBenchmark
{
    public string Name => "draw-endless";
    public string Description => "an endless run in the window (bot playing), high and low quality, against a bare Raylib loop drawing the same cubes (ratios)";

    public const double HighTarget = 1.3, LowTarget = 1.0;

    public int Run(BenchmarkArgs args)
    {
        var o = EndlessDrawRun.Options.From(args);
        var rounds = args.Int("rounds", 3);
        Log.ConsoleOutput = false;
        // "--only high" (or low): that look alone, for a profiler to watch.
        if (args.String("only", "") is "high" or "low" && args.String("only", "") is var only)
        {
            var quality = only == "high" ? GraphicsQuality.High : GraphicsQuality.Low;
            for (var r = 0; r < rounds; r++)
            {
                var (f, p, c) = EndlessDrawRun.Measure(quality, o);
                Console.WriteLine($"draw-endless {only} alone: {f.Ms:F3} ms/frame, cpu {f.Cpu:F3} ms/frame, main thread {f.Main:F3} ms/frame ({c} draw calls, {p.Boxes.Count} visible cubes, shadow map drawn {f.MapRenders} times in {o.Frames} frames)");
            }
            return 0;
        }
        // Alternate the three and keep the best of each: a shared machine's noise hits them alike. Processor time
        // (all threads of the process, the software rasteriser's included) is printed beside the wall clock: on a
        // loaded machine it is the steadier measure of the work a frame takes. Each round's own ratios give the spread.
        var high = new List<EndlessDrawRun.Figure>();
        var low = new List<EndlessDrawRun.Figure>();
        var bare = new List<EndlessDrawRun.Figure>();
        EndlessDrawRun.Picture? picture = null;
        int highCalls = 0, lowCalls = 0;
        for (var r = 0; r < rounds; r++)
        {
            var (h, p, hc) = EndlessDrawRun.Measure(GraphicsQuality.High, o);
            var (l, _, lc) = EndlessDrawRun.Measure(GraphicsQuality.Low, o);
            picture ??= p;
            high.Add(h); low.Add(l); bare.Add(EndlessDrawRun.MeasureBare(picture, o));
            highCalls = hc; lowCalls = lc;
        }
        var hb = Best(high); var lb = Best(low); var bb = Best(bare);
        Console.WriteLine($"workload: {o.Describe()}; {picture!.Boxes.Count} visible cubes; best of {rounds} rounds each");
        Console.WriteLine($"draw-endless high (shadow map, sky, clouds, simulation included): {hb.Ms:F3} ms/frame, cpu {hb.Cpu:F3} ms/frame, main thread {hb.Main:F3} ms/frame ({highCalls} draw calls; shadow map drawn {string.Join("/", high.Select(f => f.MapRenders))} times in {o.Frames} frames)");
        Console.WriteLine($"draw-endless low (blob shadow, plain sky, simulation included):  {lb.Ms:F3} ms/frame, cpu {lb.Cpu:F3} ms/frame, main thread {lb.Main:F3} ms/frame ({lowCalls} draw calls)");
        Console.WriteLine($"bare Raylib, same cubes:                                          {bb.Ms:F3} ms/frame, cpu {bb.Cpu:F3} ms/frame, main thread {bb.Main:F3} ms/frame");
        Report("high", hb, bb, high, bare, HighTarget);
        Report("low ", lb, bb, low, bare, LowTarget);
        return 0;
    }

    private static EndlessDrawRun.Figure Best(List<EndlessDrawRun.Figure> all) => new(all.Min(f => f.Ms), all.Min(f => f.Cpu), all.Min(f => f.Main));

    private static void Report(string name, EndlessDrawRun.Figure best, EndlessDrawRun.Figure bareBest, List<EndlessDrawRun.Figure> rounds, List<EndlessDrawRun.Figure> bare, double target)
    {
        double wall = best.Ms / bareBest.Ms, cpu = best.Cpu / bareBest.Cpu;
        var wallRounds = rounds.Select((f, i) => f.Ms / bare[i].Ms).ToList();
        var cpuRounds = rounds.Select((f, i) => f.Cpu / bare[i].Cpu).ToList();
        Console.WriteLine($"ratio {name}/bare: {wall:F2} wall, {cpu:F2} cpu (target {target:F1}) {(wall <= target ? "ok" : "OVER")} wall, {(cpu <= target ? "ok" : "OVER")} cpu;"
            + $" per round: wall {EndlessDrawRun.Spread(wallRounds)}, cpu {EndlessDrawRun.Spread(cpuRounds)}");
    }
}
