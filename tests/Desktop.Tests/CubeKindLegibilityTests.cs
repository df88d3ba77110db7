using System.Numerics;
using Quorrin;
using Talvoro.Platform.Desktop;
using static Talvoro.Desktop.Tests.ColourVision;

namespace Talvoro.Desktop.Tests;

/// <summary>
/// Every cube kind drawn in every palette, seen from straight above in a real window: each kind must be told from
/// every other by the shape on its face in every palette, and by colour in the palette made for a colour-vision
/// deficiency as that deficiency sees it (high contrast: with normal vision and with each deficiency).
/// </summary>
public sealed class CubeKindLegibilityTests : IDisposable
{
    public void Dispose() => TrackPalette.Use(HazardPalette.Standard);

    /// <summary>What is drawn: each kind once, plain cubes in both of their alternating tints in every world.</summary>
    private static readonly (string name, CubeKind kind, bool alternate, World? world)[] Kinds =
    [
        .. Worlds.All.SelectMany(w => new (string, CubeKind, bool, World?)[] { ("Plain " + w.Id, CubeKind.Normal, false, w), ("PlainAlt " + w.Id, CubeKind.Normal, true, w) }),
        ("Start", CubeKind.Start, false, null),
        ("End", CubeKind.End, false, null), ("Points", CubeKind.Points, false, null), ("Explosive", CubeKind.Explosive, false, null),
        ("Fragile", CubeKind.Fragile, false, null), ("HintJump", CubeKind.HintJump, false, null), ("HintLeft", CubeKind.HintLeft, false, null),
        ("HintRight", CubeKind.HintRight, false, null), ("Ice", CubeKind.Ice, false, null), ("Jumper", CubeKind.Jumper, false, null),
        ("SlowDown", CubeKind.SlowDown, false, null), ("SpeedUp", CubeKind.SpeedUp, false, null), ("Ramp", CubeKind.Ramp, false, null),
    ];

    private const int Columns = 5, Width = 600, Height = 600, Grid = 12;
    private const float Spacing = 2f, CameraHeight = 11f, FieldOfView = 50f;
    /// <summary>CIEDE2000 of about 1 is just noticeable; kinds must stay many times that apart.</summary>
    private const double ColourApart = 10;
    /// <summary>Cells of the face grid (of 144) whose fill must differ between two kinds' symbols.</summary>
    private const int ShapeApart = 8;

    private static Vector3 PositionOf(int i) =>
        new((i % Columns - (Columns - 1) / 2f) * Spacing, 0f, ((Kinds.Length - 1) / Columns / 2f - i / Columns) * Spacing);

    /// <summary>Where a world point lands in the picture (pixels, y down) for the camera straight above the origin.</summary>
    private static Vector2 Project(Vector3 p)
    {
        var depth = CameraHeight - p.Y;
        var scale = Height / 2f / MathF.Tan(FieldOfView * MathF.PI / 360f) / depth;
        return new Vector2(Width / 2f + p.X * scale, Height / 2f - p.Z * scale);
    }

    private sealed record Seen(string Name, CubeKind Kind, (byte r, byte g, byte b) Face, bool[] Shape);

    private static List<Seen> Render(HazardPalette palette, string dir)
    {
        TrackPalette.Use(palette);
        using var w = new TestWorld();
        RenderSettings.Fog = false;
        RenderSettings.HeightFog = false;
        RenderSettings.Sky = false;
        // The light of a run in the first world.
        var world = Worlds.All[0];
        RenderSettings.AmbientColor = world.Ambient;
        var cam = new GameObject("Main Camera") { Tag = "MainCamera" };
        cam.Transform.Position = new Vector3(0, CameraHeight, 0);
        cam.Transform.Rotation = MathUtil.Euler(90, 0, 0);
        var camera = cam.AddComponent<Camera>();
        camera.BackgroundColor = Color.Black;
        camera.FieldOfView = FieldOfView;
        var sun = GameScenes.CreateSun();
        sun.Intensity = world.SunIntensity;
        sun.Color = world.Sun;
        var track = new GameObject("Track");
        for (var i = 0; i < Kinds.Length; i++)
        {
            var (_, kind, alternate, inWorld) = Kinds[i];
            if (inWorld != null) TrackPalette.Track = (inWorld.TrackA, inWorld.TrackB);
            var cube = CubeFactory.Create(kind, track.Transform, PositionOf(i) + new Vector3(0, 0, alternate ? 1 : 0));
            cube.Transform.Position = PositionOf(i);
            // The gem spins; the test looks at one still pose.
            if (cube.GameObject.GetComponent<Rotation>() is { } spin) spin.Enabled = false;
        }
        var path = Path.Combine(dir, palette + ".png");
        using (var host = new DesktopHost(w.Engine, new DesktopHostOptions { Width = Width, Height = Height, Audio = false, WindowInput = false, ScreenshotPath = path, Frames = 4 }))
            Assert.Equal(0, host.Run());
        var (width, _, pixels) = WindowFixture.ReadPng(path);
        var seen = new List<Seen>();
        for (var i = 0; i < Kinds.Length; i++)
        {
            var a = Project(PositionOf(i) + new Vector3(-0.5f, 0.5f, 0.5f));
            var b = Project(PositionOf(i) + new Vector3(0.5f, 0.5f, -0.5f));
            // The face's pixels, a little in from its edges; the face colour is the commonest one.
            var face = new List<(byte r, byte g, byte b)>();
            var cells = new List<(int cell, (byte r, byte g, byte b) p)>();
            for (var y = (int)(a.Y + 2); y < (int)(b.Y - 2); y++)
                for (var x = (int)(a.X + 2); x < (int)(b.X - 2); x++)
                {
                    var p = pixels[y * width + x];
                    face.Add(p);
                    var gx = Math.Clamp((int)((x - a.X) / (b.X - a.X) * Grid), 0, Grid - 1);
                    var gy = Math.Clamp((int)((y - a.Y) / (b.Y - a.Y) * Grid), 0, Grid - 1);
                    cells.Add((gy * Grid + gx, p));
                }
            var common = face.GroupBy(p => (p.r / 24, p.g / 24, p.b / 24)).OrderByDescending(g => g.Count()).First().ToList();
            var colour = ((byte)common.Average(p => p.r), (byte)common.Average(p => p.g), (byte)common.Average(p => p.b));
            static int Far((byte r, byte g, byte b) p, (byte r, byte g, byte b) q) => Math.Abs(p.r - q.r) + Math.Abs(p.g - q.g) + Math.Abs(p.b - q.b);
            // A cell is part of the symbol (or off the face) when most of its pixels are not the face colour.
            var shape = new bool[Grid * Grid];
            foreach (var g in cells.GroupBy(c => c.cell))
                shape[g.Key] = g.Count(c => Far(c.p, colour) > 60) * 2 > g.Count();
            seen.Add(new Seen(Kinds[i].name, Kinds[i].kind, colour, shape));
        }
        return seen;
    }

    /// <summary>Two kinds drawn in one colour on purpose: the plain track's tints, and the three hints (told by their arrows).</summary>
    private static bool SameFamily(Seen x, Seen y) =>
        x.Kind == y.Kind || (IsHint(x.Kind) && IsHint(y.Kind));

    private static bool IsHint(CubeKind k) => k is CubeKind.HintJump or CubeKind.HintLeft or CubeKind.HintRight;

    public static TheoryData<HazardPalette> Palettes => new(Enum.GetValues<HazardPalette>());

    [SkippableTheory]
    [MemberData(nameof(Palettes))]
    public void Every_kind_is_told_apart_by_shape_and_in_its_palette_by_colour(HazardPalette palette)
    {
        WindowFixture.SkipWithoutDisplay();
        var dir = Directory.CreateTempSubdirectory("quorrin-kinds").FullName;
        try
        {
            var seen = Render(palette, dir);
            // Each deficiency's palette as that deficiency sees it; high contrast as everyone sees it.
            Deficiency[] seenBy = palette switch
            {
                HazardPalette.Protanopia => [Deficiency.Protanopia],
                HazardPalette.Deuteranopia => [Deficiency.Deuteranopia],
                HazardPalette.Tritanopia => [Deficiency.Tritanopia],
                HazardPalette.HighContrast => Enum.GetValues<Deficiency>(),
                _ => [],
            };
            var faults = new List<string>();
            for (var i = 0; i < seen.Count; i++)
                for (var j = i + 1; j < seen.Count; j++)
                {
                    var (x, y) = (seen[i], seen[j]);
                    if (x.Kind == y.Kind) continue;
                    var cellsApart = x.Shape.Zip(y.Shape).Count(p => p.First != p.Second);
                    if (cellsApart < ShapeApart) faults.Add($"{x.Name} and {y.Name}: shapes differ in {cellsApart} cells");
                    if (SameFamily(x, y)) continue;
                    foreach (var d in seenBy)
                    {
                        var apart = DeltaE2000(Lab(Simulate(x.Face, d)), Lab(Simulate(y.Face, d)));
                        if (apart < ColourApart) faults.Add($"{x.Name} {x.Face} and {y.Name} {y.Face}: {apart:0.0} apart seen with {d}");
                    }
                }
            Assert.True(faults.Count == 0, palette + ":\n" + string.Join("\n", faults));
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void The_colour_difference_matches_published_pairs()
    {
        // Pairs and differences from Sharma, Wu and Dalal's CIEDE2000 test data.
        Assert.Equal(2.0425, DeltaE2000((50, 2.6772, -79.7751), (50, 0, -82.7485)), 4);
        Assert.Equal(2.3669, DeltaE2000((50, 0, 0), (50, -1, 2)), 4);
        Assert.Equal(19.4535, DeltaE2000((50, 2.5, 0), (58, 24, 15)), 4);
        Assert.Equal(0.9082, DeltaE2000((2.0776, 0.0795, -1.135), (0.9033, -0.0636, -0.5514)), 4);
        Assert.Equal(1.2644, DeltaE2000((60.2574, -34.0099, 36.2677), (60.4626, -34.1751, 39.4387)), 4);
    }
}
