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
        // Alternate the three and keep the best of each: a shared machine's noise hits them alike.
        var high = MeasureEngine(GraphicsQuality.High, frames, warmup, width, height);
        var low = MeasureEngine(GraphicsQuality.Low, frames, warmup, width, height);
        var bareMs = MeasureBare(high.boxes, high.eye, high.forward, high.fov, frames, width, height);
        var highMs = high.ms;
        var lowMs = low.ms;
        for (var r = 1; r < rounds; r++)
        {
            highMs = Math.Min(highMs, MeasureEngine(GraphicsQuality.High, frames, warmup, width, height).ms);
            lowMs = Math.Min(lowMs, MeasureEngine(GraphicsQuality.Low, frames, warmup, width, height).ms);
            bareMs = Math.Min(bareMs, MeasureBare(high.boxes, high.eye, high.forward, high.fov, frames, width, height));
        }
        Graphics.Reset();
        Console.WriteLine($"workload: endless run of the seed 20000, {width}x{height}, {frames} frames after {warmup} warm-up, no frame cap; {high.boxes.Count} visible cubes; best of {rounds} rounds each");
        Console.WriteLine($"draw-endless high (shadow map, sky, clouds, simulation included): {highMs:F3} ms/frame ({high.calls} draw calls)");
        Console.WriteLine($"draw-endless low (blob shadow, sky, simulation included):         {lowMs:F3} ms/frame ({low.calls} draw calls)");
        Console.WriteLine($"bare Raylib, same cubes:                                          {bareMs:F3} ms/frame");
        Console.WriteLine($"ratio high/bare: {highMs / bareMs:F2} (target {HighTarget:F1}) {(highMs / bareMs <= HighTarget ? "ok" : "OVER")}");
        Console.WriteLine($"ratio low/bare:  {lowMs / bareMs:F2} (target {LowTarget:F1}) {(lowMs / bareMs <= LowTarget ? "ok" : "OVER")}");
        return 0;
    }

    private static (double ms, List<Box> boxes, Vector3 eye, Vector3 forward, float fov, int calls) MeasureEngine(GraphicsQuality quality, int frames, int warmup, int width, int height)
    {
        Graphics.Quality = quality;
        var dataDir = Path.Combine(Path.GetTempPath(), "quorrin-bench-" + Guid.NewGuid().ToString("N"));
        DataFolder.Use(dataDir);
        var input = new ScriptedInput();
        var engine = new Engine(input);
        GameScenes.Register();
        WallClock.Override = () => new DateTime(2024, 10, 4, 12, 0, 0, DateTimeKind.Utc);
        var op = SceneManager.LoadSceneAsync(GameScenes.EndlessGameScene);
        op.Completed += _ => GameManager.Instance!.LevelName = GameManager.EndlessLevelName;
        var bot = new RunnerBot(input.Tap);
        var watch = new Stopwatch();
        var boxes = new List<Box>();
        Vector3 eye = default, forward = default;
        float fov = 60f;
        int calls;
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
                }
                bot.Tick();
                host.RunFrame();
                var manager = GameManager.Instance;
                if (manager?.Player is { IsDead: true } && !manager.IsStarted) manager.Revive();
            }
            watch.Stop();
            calls = host.SceneDrawCalls;
        }
        WallClock.Override = null;
        engine.Shutdown();
        try { Directory.Delete(dataDir, true); } catch (IOException) { }
        return (watch.Elapsed.TotalMilliseconds / frames, boxes, eye, forward, fov, calls);
    }

    private static double MeasureBare(List<Box> boxes, Vector3 eye, Vector3 forward, float fov, int frames, int width, int height)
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
        for (var f = 0; f < 60 + frames; f++)
        {
            if (f == 60) watch.Start();
            Raylib.BeginDrawing();
            Raylib.ClearBackground(sky);
            Raylib.BeginMode3D(camera);
            foreach (var (p, s, c) in items) Raylib.DrawCube(p, s.X, s.Y, s.Z, c);
            Raylib.EndMode3D();
            Raylib.EndDrawing();
        }
        watch.Stop();
        Raylib.CloseWindow();
        return watch.Elapsed.TotalMilliseconds / frames;
    }
}
