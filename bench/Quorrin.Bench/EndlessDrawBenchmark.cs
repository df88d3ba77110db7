using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Talvoro.Platform;
using Talvoro.Platform.Desktop;

namespace Quorrin.Bench;

/// <summary>
/// The draw cost of an endless run in the window, with the high and with the low quality look, against a bare
/// Raylib loop that draws the same cubes (the visible renderers of the run, taken once the track is laid) with
/// DrawCube and nothing else, in one process. Targets: high at most 1.5 times the bare loop, low at most 1.0.
/// </summary>
public sealed class EndlessDrawBenchmark : IBenchmark
{
    public string Name => "draw-endless";
    public string Description => "an endless run in the window (bot playing), high and low quality, against a bare Raylib loop drawing the same cubes (ratios)";

    public const double HighTarget = 1.5, LowTarget = 1.0;

    private readonly record struct Box(Vector3 Position, Vector3 Size, Talvoro.Platform.Color Color);

    public int Run(BenchmarkArgs args)
    {
        var frames = args.Int("frames", 600);
        var warmup = args.Int("warmup", 300);
        var width = args.Int("width", 540);
        var height = args.Int("height", 960);
        var rounds = args.Int("rounds", 3);
        Log.ConsoleOutput = false;
        // Alternate the three and keep the best of each: a shared machine's noise hits them alike. Processor time
        // (all threads of the process, the software rasteriser's included) is printed beside the wall clock: on a
        // loaded machine it is the steadier measure of the work a frame takes.
        var high = MeasureEngine(GraphicsQuality.High, frames, warmup, width, height);
        var low = MeasureEngine(GraphicsQuality.Low, frames, warmup, width, height);
        var bare = MeasureBare(high.boxes, high.eye, high.forward, high.fov, frames, width, height);
        double highMs = high.ms, lowMs = low.ms, bareMs = bare.ms, highCpu = high.cpu, lowCpu = low.cpu, bareCpu = bare.cpu;
        for (var r = 1; r < rounds; r++)
        {
            var h = MeasureEngine(GraphicsQuality.High, frames, warmup, width, height);
            var l = MeasureEngine(GraphicsQuality.Low, frames, warmup, width, height);
            var b = MeasureBare(high.boxes, high.eye, high.forward, high.fov, frames, width, height);
            highMs = Math.Min(highMs, h.ms); lowMs = Math.Min(lowMs, l.ms); bareMs = Math.Min(bareMs, b.ms);
            highCpu = Math.Min(highCpu, h.cpu); lowCpu = Math.Min(lowCpu, l.cpu); bareCpu = Math.Min(bareCpu, b.cpu);
        }
        Graphics.Reset();
        Console.WriteLine($"workload: endless run of the seed 20000, {width}x{height}, {frames} frames after {warmup} warm-up, no frame cap; {high.boxes.Count} visible cubes; best of {rounds} rounds each");
        Console.WriteLine($"draw-endless high (shadow map, sky, clouds, simulation included): {highMs:F3} ms/frame, cpu {highCpu:F3} ms/frame ({high.calls} draw calls)");
        Console.WriteLine($"draw-endless low (blob shadow, plain sky, simulation included):  {lowMs:F3} ms/frame, cpu {lowCpu:F3} ms/frame ({low.calls} draw calls)");
        Console.WriteLine($"bare Raylib, same cubes:                                          {bareMs:F3} ms/frame, cpu {bareCpu:F3} ms/frame");
        Report("high", highMs / bareMs, highCpu / bareCpu, HighTarget);
        Report("low ", lowMs / bareMs, lowCpu / bareCpu, LowTarget);
        return 0;
    }

    private static void Report(string name, double wall, double cpu, double target) =>
        Console.WriteLine($"ratio {name}/bare: {wall:F2} wall, {cpu:F2} cpu (target {target:F1}) {(wall <= target ? "ok" : "OVER")} wall, {(cpu <= target ? "ok" : "OVER")} cpu");

    /// <summary>Processor time of the whole process (every thread, the software rasteriser's too), in milliseconds.</summary>
    private static double CpuMs()
    {
        using var p = Process.GetCurrentProcess();
        return p.TotalProcessorTime.TotalMilliseconds;
    }

    private static (double ms, List<Box> boxes, Vector3 eye, Vector3 forward, float fov, int calls, double cpu) MeasureEngine(GraphicsQuality quality, int frames, int warmup, int width, int height)
    {
        Graphics.Quality = quality;
        var dataDir = Path.Combine(Path.GetTempPath(), "quorrin-bench-" + Guid.NewGuid().ToString("N"));
        DataFolder.Use(dataDir);
        var input = new ScriptedInput();
        var engine = new Engine(input);
        GameScenes.Register();
        WallClock.Override = () => new DateTime(2024, 10, 4, 12, 0, 0, DateTimeKind.Utc);
        var op = SceneManager.LoadSceneAsync(RunScenes.EndlessGameScene);
        op.Completed += _ => GameManager.Instance!.LevelName = GameManager.EndlessLevelName;
        var bot = new RunnerBot(input.Tap);
        var watch = new Stopwatch();
        var boxes = new List<Box>();
        Vector3 eye = default, forward = default;
        float fov = 60f;
        int calls;
        var cpuStart = 0.0;
        double cpuMs;
        using (var host = new DesktopHost(engine, new DesktopHostOptions { Width = width, Height = height, Audio = false, WindowInput = false, Uncapped = true, Title = "draw-endless" }))
        {
            host.Open();
            for (var f = 0; f < warmup + frames; f++)
            {
                if (f == warmup)
                {
                    foreach (var r in engine.Renderers.Snapshot())
                    {
                        if (!r.IsVisible || r.Mesh != PrimitiveMesh.Cube) continue;
                        boxes.Add(new Box(r.Transform.Position, r.Transform.LossyScale, r.PropertyBlock?.Color ?? r.SharedMaterial.Color));
                    }
                    var cam = Camera.Main!;
                    eye = cam.Transform.Position; forward = cam.Transform.Forward; fov = cam.FieldOfView;
                    watch.Start();
                    cpuStart = CpuMs();
                }
                bot.Tick();
                host.RunFrame();
                var manager = GameManager.Instance;
                if (manager?.Player is { IsDead: true } && !manager.IsStarted) manager.Revive();
            }
            watch.Stop();
            cpuMs = CpuMs() - cpuStart;
            calls = host.SceneDrawCalls;
        }
        WallClock.Override = null;
        engine.Shutdown();
        try { Directory.Delete(dataDir, true); } catch (IOException) { }
        return (watch.Elapsed.TotalMilliseconds / frames, boxes, eye, forward, fov, calls, cpuMs / frames);
    }

    private static (double ms, double cpu) MeasureBare(List<Box> boxes, Vector3 eye, Vector3 forward, float fov, int frames, int width, int height)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(width, height, "draw-endless bare");
        Raylib.SetTargetFPS(0);
        // Raylib is right-handed: mirror x so the picture matches the engine's.
        var e = new Vector3(-eye.X, eye.Y, eye.Z);
        var camera = new Camera3D(e, e + new Vector3(-forward.X, forward.Y, forward.Z), Vector3.UnitY, fov, CameraProjection.Perspective);
        var items = boxes.Select(b => (p: new Vector3(-b.Position.X, b.Position.Y, b.Position.Z), s: b.Size,
            c: new Raylib_cs.Color((byte)(b.Color.R * 255), (byte)(b.Color.G * 255), (byte)(b.Color.B * 255), (byte)255))).ToArray();
        var sky = new Raylib_cs.Color(158, 216, 247, 255);
        var watch = new Stopwatch();
        var cpuStart = 0.0;
        for (var f = 0; f < 60 + frames; f++)
        {
            if (f == 60) { watch.Start(); cpuStart = CpuMs(); }
            Raylib.BeginDrawing();
            Raylib.ClearBackground(sky);
            Raylib.BeginMode3D(camera);
            foreach (var (p, s, c) in items) Raylib.DrawCube(p, s.X, s.Y, s.Z, c);
            Raylib.EndMode3D();
            Raylib.EndDrawing();
        }
        watch.Stop();
        var cpu = CpuMs() - cpuStart;
        Raylib.CloseWindow();
        return (watch.Elapsed.TotalMilliseconds / frames, cpu / frames);
    }
}
