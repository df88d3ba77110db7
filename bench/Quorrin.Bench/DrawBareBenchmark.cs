/*
 * Times a plain Raylib loop over the shared workload, so that the engine's cost can be set against
 * it. Run builds the workload and prints the result of Measure, which DrawEngineBenchmark also
 * calls for its ratio. Measure opens and closes its own window, converts positions and colours
 * once before the loop, and leaves the warm-up frames out of the timing.
 */
using System.Diagnostics;
using System.Numerics;
using Raylib_cs;

namespace Quorrin.Bench;

/// <summary>The reference: a bare Raylib loop drawing the workload's cubes with DrawCube, nothing else.</summary>
public sealed class DrawBareBenchmark : IBenchmark
{
    public string Name => "draw-bare";
    public string Description => "a bare Raylib loop drawing N cubes (the reference for draw-engine)";

    public int Run(BenchmarkArgs args)
    {
        var w = new DrawWorkload(args);
        Console.WriteLine("workload: " + w.Describe());
        var ms = Measure(w);
        Console.WriteLine($"draw-bare: {ms:F3} ms/frame ({1000 / ms:F0} fps)");
        return 0;
    }

    /// <summary>Milliseconds per frame of the bare loop.</summary>
    public static double Measure(DrawWorkload w)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(w.Width, w.Height, "draw-bare");
        Raylib.SetTargetFPS(0);
        // Raylib is right-handed: mirror x so the picture matches the engine's.
        var pitch = DrawWorkload.CameraPitchDegrees * MathF.PI / 180f;
        var eye = new Vector3(-DrawWorkload.CameraPosition.X, DrawWorkload.CameraPosition.Y, DrawWorkload.CameraPosition.Z);
        // The target lies one unit from the eye: for a pitch of 18 degrees the offset is about (0,
        // -0.31, 0.95), forward and down.
        var camera = new Camera3D(eye, eye + new Vector3(0, -MathF.Sin(pitch), MathF.Cos(pitch)), Vector3.UnitY, DrawWorkload.FieldOfView, CameraProjection.Perspective);
        var colors = DrawWorkload.Colors.Select(c => new Color(c.r, c.g, c.b, (byte)255)).ToArray();
        var positions = w.Positions.Select(p => new Vector3(-p.X, p.Y, p.Z)).ToArray();
        var sky = new Color(140, 199, 242, 255);

        var watch = new Stopwatch();
        for (var f = 0; f < w.Warmup + w.Frames; f++)
        {
            // Starting the watch before the frame numbered Warmup is drawn times exactly Frames
            // frames: 60 to 659 with the defaults.
            if (f == w.Warmup) watch.Start();
            Raylib.BeginDrawing();
            Raylib.ClearBackground(sky);
            Raylib.BeginMode3D(camera);
            for (var i = 0; i < positions.Length; i++) Raylib.DrawCube(positions[i], 1, 1, 1, colors[w.ColorIndex[i]]);
            Raylib.EndMode3D();
            Raylib.EndDrawing();
        }
        watch.Stop();
        Raylib.CloseWindow();
        return watch.Elapsed.TotalMilliseconds / w.Frames;
    }
}
