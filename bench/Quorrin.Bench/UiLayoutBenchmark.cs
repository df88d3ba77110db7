/*
 * Times the parts of a UI frame without a window: the engine step, drawing, one raycast and
 * reading every rect. Run sets up the data folder, input and engine, builds the list once and then
 * calls Measure three times on that scene: an unreported scrolling pass, a still one and a
 * scrolling one. Measure keeps one stopwatch per part and prints the average per measured frame.
 * Since CountingPainter puts nothing on screen, the draw figure holds no rendering cost.
 */
using System.Diagnostics;
using System.Numerics;
using Talvoro.Platform;
using Talvoro.Platform.Ui;

namespace Quorrin.Bench;

/// <summary>
/// The cost of the UI per frame, headless: a canvas with a scroll list of N buttons, drawn through a painter that
/// only counts its calls. Shows the layout (every rect read by drawing and a raycast) apart from the engine step.
/// </summary>
public sealed class UiLayoutBenchmark : IBenchmark
{
    public string Name => "ui-layout";
    public string Description => "headless UI: a scroll list of N buttons, draw and raycast cost per frame, still and scrolling (--buttons N, --frames N)";

    public int Run(BenchmarkArgs args)
    {
        var buttons = args.Int("buttons", 60);
        var frames = args.Int("frames", 600);
        const int warmup = 60;
        Console.WriteLine($"workload: {buttons} buttons with labels in a scroll list, 540x960 window, {warmup} warm-up frames, {frames} measured; still, then scrolled every frame");
        // Keeps log lines out of the printed figures and their cost out of the timings.
        Log.ConsoleOutput = false;
        // A new path for each run, set before the engine is created, keeps data from earlier runs
        // out of the measurement.
        DataFolder.Use(Path.Combine(Path.GetTempPath(), "quorrin-bench-" + Guid.NewGuid().ToString("N")));
        var input = new ScriptedInput();
        var engine = new Engine(input);
        input.ScreenWidth = 540; input.ScreenHeight = 960;
        Build(buttons);
        engine.Step(1f / 60f);
        // A first pass unmeasured lets the JIT settle, so both figures are of optimised code.
        Measure(engine, frames, warmup, scrolling: true, report: false);
        Measure(engine, frames, warmup, scrolling: false, report: true);
        Measure(engine, frames, warmup, scrolling: true, report: true);
        engine.Shutdown();
        return 0;
    }

    /// <summary>
    /// Runs warmup + frames frames with the same work in each; the stopwatches run only in the
    /// measured ones. With report false the pass serves as a warm-up for later passes.
    /// </summary>
    private static void Measure(Engine engine, int frames, int warmup, bool scrolling, bool report)
    {

        var painter = new CountingPainter();
        var draw = new Stopwatch();
        var ray = new Stopwatch();
        var step = new Stopwatch();
        var rects = new Stopwatch();
        // Collected once, outside the timed part, so searching for the objects does not add to the
        // cost of reading them.
        var all = GameObject.FindObjectsOfType<RectTransform>();
        // The centre of the 540x960 window that Run sets up.
        var probe = new Vector2(270, 480);
        for (var f = 0; f < warmup + frames; f++)
        {
            var measured = f >= warmup;
            // A slow scroll keeps the list moving, as a player's drag would.
            var list = GameObject.FindObjectOfType<ScrollRect>()!;
            // Goes from 1 towards 0 in 240 frames and then jumps back to 1: frame 60 gives 0.75,
            // frame 120 gives 0.5, frame 239 about 0.004. The position is set outside the timed
            // parts.
            if (scrolling) list.VerticalNormalizedPosition = 1 - (f % 240) / 240f;
            if (measured) step.Start();
            engine.Step(1f / 60f);
            if (measured) step.Stop();
            // Reset in each frame, so the printed count is that of the last frame and not a sum.
            painter.Calls = 0;
            if (measured) draw.Start();
            UiSystem.Draw(painter);
            if (measured) draw.Stop();
            if (measured) ray.Start();
            UiSystem.Raycast(probe);
            if (measured) ray.Stop();
            if (measured) rects.Start();
            // The value is thrown away; only the cost of the property is wanted.
            foreach (var r in all) _ = r.ScreenRect;
            if (measured) rects.Stop();
        }
        if (!report) return;
        Console.WriteLine(scrolling ? "scrolling (every rect moves each frame):" : "still (nothing moves):");
        Console.WriteLine($"painter calls per frame: {painter.Calls}; rect transforms: {all.Length}");
        Console.WriteLine($"draw (layout + painting):   {Ms(draw, frames):F3} ms/frame");
        Console.WriteLine($"raycast at the centre:      {Ms(ray, frames):F3} ms/frame");
        Console.WriteLine($"every ScreenRect read once: {Ms(rects, frames):F3} ms/frame");
        Console.WriteLine($"engine step:                {Ms(step, frames):F3} ms/frame");
    }

    /// <summary>
    /// Divides by the measured frames alone, as the stopwatches stand still during the warm-up.
    /// </summary>
    private static double Ms(Stopwatch w, int frames) => w.Elapsed.TotalMilliseconds / frames;

    /// <summary>
    /// Each button asks for a height of 110, so the default 60 add up to 6600, well beyond the
    /// window's 960, and leave something to scroll.
    /// </summary>
    private static void Build(int buttons)
    {
        var canvas = UiBuilder.CreateCanvas("BenchCanvas");
        var list = UiBuilder.CreateScrollList(canvas.Transform, "List", out var content);
        list.RectTransform.Stretch(40, 40, 40, 200);
        for (var i = 0; i < buttons; i++)
        {
            var b = UiBuilder.CreateButton(content.Transform, "Item" + i, "Level " + (i + 1).ToString("000"), Color.FromHex("#3B82F6"), Color.White);
            b.RectTransform.SizeDelta = new Vector2(0, 110);
        }
    }

    /// <summary>
    /// Does nothing but count, so clip and rotation calls weigh as much in the total as drawn
    /// shapes.
    /// </summary>
    private sealed class CountingPainter : IUiPainter
    {
        public int Calls;
        public void FillRect(Rect rect, Color color, float cornerRadius) => Calls++;
        public void StrokeRect(Rect rect, Color color, float cornerRadius, float thickness) => Calls++;
        public void FillPie(Rect rect, Color color, float startDegrees, float sweepDegrees) => Calls++;
        public void DrawTexture(Texture2D texture, Rect uv, Rect rect, Color tint, float cornerRadius = 0) => Calls++;
        public void DrawGlyph(int codepoint, bool bold, int pixelSize, Vector2 lineTopLeft, Color color) => Calls++;
        public void PushClip(Rect rect) => Calls++;
        public void PopClip() => Calls++;
        public void PushRotation(Vector2 pivot, float degrees) => Calls++;
        public void PopRotation() => Calls++;
    }
}
