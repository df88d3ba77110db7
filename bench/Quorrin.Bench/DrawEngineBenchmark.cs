/*
 * Sets the engine's frame time against the bare loop's for one shared workload. Each round of Run
 * calls DrawBareBenchmark.Measure and then its own Measure, one window after the other, and the
 * lowest time of each side goes into the ratio. Measure takes a fresh engine and data folder each
 * time, lets BuildScene create the objects before the host opens, runs the warm-up and timed
 * frames, then shuts the engine down and deletes the folder.
 */
using System.Diagnostics;
using Talvoro.Platform;
using Talvoro.Platform.Desktop;

namespace Quorrin.Bench;

/// <summary>The same cubes as draw-bare, as engine objects drawn by the desktop host (light and fog on), and the ratio.</summary>
public sealed class DrawEngineBenchmark : IBenchmark
{
    public string Name => "draw-engine";
    public string Description => "N cubes drawn through the engine and DesktopHost, against draw-bare (ratio)";

    public int Run(BenchmarkArgs args)
    {
        var w = new DrawWorkload(args);
        var rounds = args.Int("rounds", 2);
        Console.WriteLine("workload: " + w.Describe() + $", best of {rounds} rounds each");
        Log.ConsoleOutput = false;
        var bare = double.MaxValue;
        var engine = double.MaxValue;
        var calls = 0;
        long bytes = 0;
        for (var r = 0; r < rounds; r++)
        {
            bare = Math.Min(bare, DrawBareBenchmark.Measure(w));
            var (ms, drawCalls, perFrame) = Measure(w);
            engine = Math.Min(engine, ms);
            // Draw calls and bytes are the last round's, not those of the round with the best
            // time.
            calls = drawCalls;
            bytes = perFrame;
        }
        Console.WriteLine($"draw-bare:   {bare:F3} ms/frame");
        Console.WriteLine($"draw-engine: {engine:F3} ms/frame ({calls} draw calls, {bytes} bytes allocated per frame)");
        Console.WriteLine($"ratio engine/bare: {engine / bare:F2}");
        return 0;
    }

    public static (double ms, int drawCalls, long bytesPerFrame) Measure(DrawWorkload w)
    {
        var dataDir = Path.Combine(Path.GetTempPath(), "quorrin-bench-" + Guid.NewGuid().ToString("N"));
        DataFolder.Use(dataDir);
        var engine = new Engine();
        BuildScene(w);
        var watch = new Stopwatch();
        int calls;
        long allocated = 0;
        using (var host = new DesktopHost(engine, new DesktopHostOptions { Width = w.Width, Height = w.Height, Audio = false, WindowInput = false, Uncapped = true, Title = "draw-engine" }))
        {
            host.Open();
            for (var f = 0; f < w.Warmup + w.Frames; f++)
            {
                // The allocation counter covers this thread only, so allocations on other threads
                // would not show. Its start value sits in allocated until the difference replaces
                // it below.
                if (f == w.Warmup) { watch.Start(); allocated = GC.GetAllocatedBytesForCurrentThread(); }
                host.RunFrame();
            }
            watch.Stop();
            allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;
            calls = host.SceneDrawCalls;
        }
        engine.Shutdown();
        try { Directory.Delete(dataDir, true); } catch (IOException) { }
        // Whole-number division rounds the bytes down: 599 bytes over 600 frames show as 0.
        return (watch.Elapsed.TotalMilliseconds / w.Frames, calls, allocated / w.Frames);
    }

    private static void BuildScene(DrawWorkload w)
    {
        // One material per colour, four in all, shared by the cubes of that colour instead of one
        // per cube.
        var materials = DrawWorkload.Colors.Select(c => new Material(Color.FromBytes(c.r, c.g, c.b))).ToArray();
        var track = new GameObject("Track");
        for (var i = 0; i < w.Cubes; i++)
        {
            var cube = new GameObject("Cube", track.Transform);
            cube.Transform.Position = w.Positions[i];
            cube.AddComponent<MeshRenderer>().SharedMaterial = materials[w.ColorIndex[i]];
        }
        var sun = new GameObject("Sun");
        sun.Transform.Rotation = MathUtil.Euler(50f, -30f, 0f);
        sun.AddComponent<Light>();
        var cam = new GameObject("Main Camera") { Tag = "MainCamera" };
        cam.Transform.Position = DrawWorkload.CameraPosition;
        // Position, pitch and field of view are the constants the bare loop uses too; changing
        // them here alone would make the two pictures differ.
        cam.Transform.Rotation = MathUtil.Euler(DrawWorkload.CameraPitchDegrees, 0f, 0f);
        var camera = cam.AddComponent<Camera>();
        camera.FieldOfView = DrawWorkload.FieldOfView;
        camera.FarClip = DrawWorkload.Far;
    }
}
