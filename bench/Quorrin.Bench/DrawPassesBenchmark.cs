/*
 * Estimates what each part of the endless frame costs by measuring whole runs with that part
 * switched off and subtracting medians of processor time. Run goes through a list of variants each
 * round, has EndlessDrawRun.Measure play every one, and ends the round with the bare loop. Results
 * are matched by position: figures[i] belongs to variants[i], and its entry k to bare[k] of the
 * same round.
 */
using Talvoro.Platform;
using Talvoro.Platform.Desktop;
using Talvoro.Platform.Desktop.Ui;

namespace Quorrin.Bench;

/// <summary>
/// Where the high quality frame of an endless run goes, pass by pass: the full frame, then the same run with one
/// part of the picture taken away (the shadow map, the clouds, the whole sky, the scenery, the particles), with the
/// UI drawn over it, the low quality and the bare loop, alternated round by round in one process. A part's cost is
/// the full frame less the frame without it.
/// </summary>
public sealed class DrawPassesBenchmark : IBenchmark
{
    public string Name => "draw-passes";
    public string Description => "the high quality endless frame with each pass taken away in turn (shadow map, clouds, sky, scenery, particles, UI), against the bare loop";

    /// <summary>
    /// Adjust is a factory: it is called once per measurement and returns the action run before
    /// each frame, so state such as HideScenery's flag starts afresh. The start of Name also
    /// matters, as it decides how the cost column is worked out.
    /// </summary>
    private sealed record Variant(string Name, GraphicsQuality Quality, Func<Action?>? Adjust = null, bool Ui = false);

    public int Run(BenchmarkArgs args)
    {
        // Replaces the defaults of 600 and 300 frames that Options.From would use; the same
        // arguments still override them.
        var o = EndlessDrawRun.Options.From(args) with { Frames = args.Int("frames", 400), Warmup = args.Int("warmup", 240) };
        var rounds = args.Int("rounds", 3);
        Log.ConsoleOutput = false;
        var variants = new List<Variant>
        {
            new("high, everything", GraphicsQuality.High),
            new("  without the shadow map", GraphicsQuality.High, () => () => RenderSettings.Shadows = false),
            new("  without the clouds", GraphicsQuality.High, () => () => RenderSettings.Clouds = false),
            new("  without the sky (gradient, hills, clouds)", GraphicsQuality.High, () => () => RenderSettings.Sky = false),
            new("  without the scenery", GraphicsQuality.High, HideScenery),
            new("  without the particles", GraphicsQuality.High, () => StopParticles),
            new("  with the UI layer (HUD)", GraphicsQuality.High, Ui: true),
            new("low, everything", GraphicsQuality.Low),
        };
        var figures = variants.Select(_ => new List<EndlessDrawRun.Figure>()).ToList();
        var bare = new List<EndlessDrawRun.Figure>();
        EndlessDrawRun.Picture? picture = null;
        for (var r = 0; r < rounds; r++)
        {
            for (var i = 0; i < variants.Count; i++)
            {
                var v = variants[i];
                var (f, p, _) = EndlessDrawRun.Measure(v.Quality, o, v.Adjust?.Invoke(), v.Ui ? host => host.AddLayer(new RaylibUiLayer()) : null);
                // The first picture, from the full variant, is kept so that every bare loop draws
                // the same cubes. At least one round is needed to have one.
                picture ??= p;
                figures[i].Add(f);
            }
            bare.Add(EndlessDrawRun.MeasureBare(picture!, o));
        }
        Console.WriteLine($"workload: {o.Describe()}; {picture!.Boxes.Count} visible cubes; {rounds} rounds, the variants alternated; median (min–max) of the rounds");
        Console.WriteLine($"{"variant",-46} {"wall ms",-20} {"cpu ms",-20} {"cpu/bare",-18} {"main thread ms",-20} cpu cost of the part");
        // Relies on the full frame being the first variant.
        var fullCpu = EndlessDrawRun.Median(figures[0].Select(f => f.Cpu));
        for (var i = 0; i < variants.Count; i++)
        {
            var cpu = figures[i].Select(f => f.Cpu).ToList();
            // Each round is divided by its own bare loop, so a slow spell on the machine weighs on
            // both sides.
            var ratio = figures[i].Select((f, k) => f.Cpu / bare[k].Cpu).ToList();
            // A full frame of 5.00 ms against 4.20 ms without a part gives 0.80 ms; for an added
            // layer the subtraction is reversed. The space after "with" keeps "without" from
            // matching, and other names get no figure.
            var part = variants[i].Name.StartsWith("  without", StringComparison.Ordinal) ? $"{fullCpu - EndlessDrawRun.Median(cpu):F2} ms"
                : variants[i].Name.StartsWith("  with ", StringComparison.Ordinal) ? $"{EndlessDrawRun.Median(cpu) - fullCpu:F2} ms" : "";
            Console.WriteLine($"{variants[i].Name,-46} {EndlessDrawRun.Spread(figures[i].Select(f => f.Ms).ToList(), "F3"),-20} {EndlessDrawRun.Spread(cpu, "F3"),-20} {EndlessDrawRun.Spread(ratio),-18} {EndlessDrawRun.Spread(figures[i].Select(f => f.Main).ToList(), "F3"),-20} {part}");
        }
        Console.WriteLine($"{"bare Raylib, same cubes",-46} {EndlessDrawRun.Spread(bare.Select(f => f.Ms).ToList(), "F3"),-20} {EndlessDrawRun.Spread(bare.Select(f => f.Cpu).ToList(), "F3"),-20} {"",-18} {EndlessDrawRun.Spread(bare.Select(f => f.Main).ToList(), "F3"),-20}");
        return 0;
    }

    private static Action HideScenery()
    {
        var hidden = false;
        return () =>
        {
            // The scene may not have loaded in the first frames, so the search repeats until it
            // succeeds and then stops costing time.
            if (hidden || GameObject.Find("Scenery") is not { } scenery) return;
            scenery.SetActive(false);
            hidden = true;
        };
    }

    private static void StopParticles()
    {
        var all = ParticleSystem.All;
        // Runs every frame, so systems that appear later are caught too. Going backwards stays
        // correct even if disabling one takes it off the list.
        for (var i = all.Count - 1; i >= 0; i--) all[i].Enabled = false;
    }
}
