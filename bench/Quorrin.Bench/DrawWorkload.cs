using System.Numerics;

namespace Quorrin.Bench;

/// <summary>The cubes both draw benchmarks draw: a track five lanes wide, four colours, every seventh cube raised.</summary>
public sealed class DrawWorkload
{
    public const int Lanes = 5;
    public static readonly (byte r, byte g, byte b)[] Colors = { (62, 142, 222), (242, 242, 242), (242, 193, 78), (228, 87, 46) };

    public DrawWorkload(BenchmarkArgs args)
    {
        Cubes = args.Int("cubes", 3000);
        Frames = args.Int("frames", 600);
        Warmup = args.Int("warmup", 60);
        Width = args.Int("width", 540);
        Height = args.Int("height", 960);
        Positions = new Vector3[Cubes];
        ColorIndex = new int[Cubes];
        for (var i = 0; i < Cubes; i++)
        {
            var row = i / Lanes;
            var lane = i % Lanes - Lanes / 2;
            Positions[i] = new Vector3(lane, i % 7 == 0 ? 0f : -1f, row);
            ColorIndex[i] = (row / 3 + lane + Lanes) % Colors.Length;
        }
    }

    public int Cubes { get; }
    public int Frames { get; }
    public int Warmup { get; }
    public int Width { get; }
    public int Height { get; }
    /// <summary>Engine (left-handed) coordinates.</summary>
    public Vector3[] Positions { get; }
    public int[] ColorIndex { get; }

    /// <summary>The camera: behind and above the track's start, looking down it.</summary>
    public static readonly Vector3 CameraPosition = new(0f, 3.2f, -5f);
    public const float CameraPitchDegrees = 18f;
    public const float FieldOfView = 60f;
    /// <summary>Raylib's own far plane, so both draw the same cubes.</summary>
    public const float Far = 1000f;

    public string Describe() => $"{Cubes} unit cubes ({Lanes} lanes x {Cubes / Lanes} rows, {Colors.Length} colours), {Width}x{Height}, {Frames} frames after {Warmup} warm-up, no frame cap";
}
