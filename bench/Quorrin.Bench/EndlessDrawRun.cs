using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Talvoro.Platform;
using Talvoro.Platform.Desktop;

namespace Quorrin.Bench;

/// <summary>
/// One measured stretch of an endless run in the window (the bot playing), and the bare Raylib loop that draws
/// the same cubes with DrawCube and nothing else: what the draw benchmarks compare, in one process.
/// </summary>
public static class EndlessDrawRun
{
    public readonly record struct Box(Vector3 Position, Vector3 Size, Talvoro.Platform.Color Color);

    /// <summary>The cubes and the camera of the run once the track is laid: the bare loop's picture.</summary>
    public sealed record Picture(List<Box> Boxes, Vector3 Eye, Vector3 Forward, float FieldOfView);

    /// <summary>Per frame: wall clock, processor time of the whole process, and of the main thread alone (the part
    /// no rasteriser thread can take over); and how often the shadow map was drawn in the measured frames (it is kept
    /// while what it holds stands still).</summary>
    public readonly record struct Figure(double Ms, double Cpu, double Main, int MapRenders = 0);

    public sealed record Options(int Frames, int Warmup, int Width, int Height)
    {
        public static Options From(BenchmarkArgs args) =>
            new(args.Int("frames", 600), args.Int("warmup", 300), args.Int("width", 540), args.Int("height", 960));

        public string Describe() => $"endless run of the seed 20000, {Width}x{Height}, {Frames} frames after {Warmup} warm-up, no frame cap";
    }

    /// <summary>Processor time of the whole process (every thread, the software rasteriser's too), in milliseconds.</summary>
    public static double CpuMs()
    {
        using var p = Process.GetCurrentProcess();
        return p.TotalProcessorTime.TotalMilliseconds;
    }

    /// <summary>
    /// Plays <see cref="Options.Warmup"/> frames, then measures <see cref="Options.Frames"/> more. <paramref name="adjust"/>
    /// runs before every frame (after the scene's own look is applied, so it can take a part of the picture away);
    /// <paramref name="onOpen"/> once the window is open (to add a layer).
    /// </summary>
    public static (Figure figure, Picture picture, int calls) Measure(GraphicsQuality quality, Options o, Action? adjust = null, Action<DesktopHost>? onOpen = null)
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
        Picture picture = new(new List<Box>(), default, default, 60f);
        int calls;
        double cpuStart = 0, mainStart = 0, cpuMs, mainMs;
        int rendersStart = 0, renders;
        using (var host = new DesktopHost(engine, new DesktopHostOptions { Width = o.Width, Height = o.Height, Audio = false, WindowInput = false, Uncapped = true, Title = "draw-endless" }))
        {
            host.Open();
            onOpen?.Invoke(host);
            for (var f = 0; f < o.Warmup + o.Frames; f++)
            {
                if (f == o.Warmup)
                {
                    picture = Snapshot(engine);
                    watch.Start();
                    cpuStart = CpuMs();
                    mainStart = ThreadClock.CpuMs();
                    rendersStart = host.ShadowMapRenders;
                }
                bot.Tick();
                adjust?.Invoke();
                host.RunFrame();
                var manager = GameManager.Instance;
                if (manager?.Player is { IsDead: true } && !manager.IsStarted) manager.Revive();
            }
            watch.Stop();
            cpuMs = CpuMs() - cpuStart;
            mainMs = ThreadClock.CpuMs() - mainStart;
            calls = host.SceneDrawCalls;
            renders = host.ShadowMapRenders - rendersStart;
        }
        WallClock.Override = null;
        engine.Shutdown();
        Graphics.Reset();
        try { Directory.Delete(dataDir, true); } catch (IOException) { }
        return (new Figure(watch.Elapsed.TotalMilliseconds / o.Frames, cpuMs / o.Frames, mainMs / o.Frames, renders), picture, calls);
    }

    private static Picture Snapshot(Engine engine)
    {
        var boxes = new List<Box>();
        foreach (var r in engine.Renderers.Visible)
        {
            if (!r.IsVisible || r.Mesh != PrimitiveMesh.Cube) continue;
            boxes.Add(new Box(r.Transform.Position, r.Transform.LossyScale, r.PropertyBlock?.Color ?? r.SharedMaterial.Color));
        }
        var cam = Camera.Main!;
        return new Picture(boxes, cam.Transform.Position, cam.Transform.Forward, cam.FieldOfView);
    }

    /// <summary>The bare loop: the picture's cubes with DrawCube over a cleared background.</summary>
    public static Figure MeasureBare(Picture picture, Options o)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(o.Width, o.Height, "draw-endless bare");
        Raylib.SetTargetFPS(0);
        // Raylib is right-handed: mirror x so the picture matches the engine's.
        var e = new Vector3(-picture.Eye.X, picture.Eye.Y, picture.Eye.Z);
        var f = picture.Forward;
        var camera = new Camera3D(e, e + new Vector3(-f.X, f.Y, f.Z), Vector3.UnitY, picture.FieldOfView, CameraProjection.Perspective);
        var items = picture.Boxes.Select(b => (p: new Vector3(-b.Position.X, b.Position.Y, b.Position.Z), s: b.Size,
            c: new Raylib_cs.Color((byte)(b.Color.R * 255), (byte)(b.Color.G * 255), (byte)(b.Color.B * 255), (byte)255))).ToArray();
        var sky = new Raylib_cs.Color(158, 216, 247, 255);
        var watch = new Stopwatch();
        double cpuStart = 0, mainStart = 0;
        for (var n = 0; n < 60 + o.Frames; n++)
        {
            if (n == 60) { watch.Start(); cpuStart = CpuMs(); mainStart = ThreadClock.CpuMs(); }
            Raylib.BeginDrawing();
            Raylib.ClearBackground(sky);
            Raylib.BeginMode3D(camera);
            foreach (var (p, s, c) in items) Raylib.DrawCube(p, s.X, s.Y, s.Z, c);
            Raylib.EndMode3D();
            Raylib.EndDrawing();
        }
        watch.Stop();
        var cpu = CpuMs() - cpuStart;
        var main = ThreadClock.CpuMs() - mainStart;
        Raylib.CloseWindow();
        return new Figure(watch.Elapsed.TotalMilliseconds / o.Frames, cpu / o.Frames, main / o.Frames);
    }

    public static double Median(IEnumerable<double> values)
    {
        var s = values.OrderBy(v => v).ToArray();
        return s.Length % 2 == 1 ? s[s.Length / 2] : (s[s.Length / 2 - 1] + s[s.Length / 2]) / 2;
    }

    /// <summary>"median (min–max)" of a list of figures.</summary>
    public static string Spread(IReadOnlyList<double> values, string format = "F2")
    {
        var c = System.Globalization.CultureInfo.InvariantCulture;
        return $"{Median(values).ToString(format, c)} ({values.Min().ToString(format, c)}–{values.Max().ToString(format, c)})";
    }
}
