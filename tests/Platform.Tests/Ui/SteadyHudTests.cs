using System.Numerics;
using Talvoro.Platform.Ui;

namespace Talvoro.Platform.Tests.Ui;

/// <summary>
/// A HUD whose counters change every step and that is drawn every frame makes no garbage once warmed up: the
/// numbers are written into the text's own characters and laid out again in its own layout. Counted in bytes.
/// </summary>
// Alone: the layout version is one for all worlds, and another test's UI changes would make this one lay out again.
[Collection(ProcessWide.Name)]
public class SteadyHudTests
{
    /// <summary>Keeps what a frame drew, in a buffer of its own, so the test can read the glyphs back.</summary>
    private sealed class GlyphPainter : IUiPainter
    {
        public readonly char[] Drawn = new char[256];
        public int Count;
        public void FillRect(Rect rect, Color color, float cornerRadius) { }
        public void StrokeRect(Rect rect, Color color, float cornerRadius, float thickness) { }
        public void FillPie(Rect rect, Color color, float startDegrees, float sweepDegrees) { }
        public void DrawTexture(Texture2D texture, Rect uv, Rect rect, Color tint, float cornerRadius) { }
        public void DrawGlyph(int codepoint, bool bold, int pixelSize, Vector2 lineTopLeft, Color color) => Drawn[Count++] = (char)codepoint;
        public void PushClip(Rect rect) { }
        public void PopClip() { }
        public void PushRotation(Vector2 pivot, float degrees) { }
        public void PopRotation() { }
        public string Take() { var s = new string(Drawn, 0, Count); Count = 0; return s; }
    }

    [Fact]
    public void Counters_set_every_step_and_drawn_every_frame_allocate_nothing()
    {
        using var w = UiTestKit.World();
        var canvas = UiBuilder.CreateCanvas("Hud");
        var panel = UiBuilder.CreateRect(canvas.Transform, "Panel");
        panel.GameObject.AddComponent<CanvasGroup>().Alpha = 0.9f;
        var score = UiBuilder.CreateText(panel.Transform, "Score", "{0}", 40, Color.White);
        var gap = UiBuilder.CreateText(panel.Transform, "Gap", "<b>{0}</b> m <color=#ffcc00>{1}</color>", 30, Color.White);
        var best = UiBuilder.CreateText(panel.Transform, "Best", "Best {0}", 30, Color.White, TextAnchor.MiddleLeft);
        best.Overflow = TextOverflow.Ellipsis;
        var painter = new GlyphPainter();
        var allocated = 0L;
        for (var step = 0; step < 1200; step++)
        {
            var bytes = GC.GetAllocatedBytesForCurrentThread();
            score.SetParameter(0, step * 7L);
            gap.SetParameter(0, step % 40);
            gap.SetParameter(1, -step);
            // Set to what it shows most steps, as a best score does.
            best.SetParameter(0, step / 100 * 1000);
            w.Engine.Step(1f / 60f);
            UiSystem.Draw(painter);
            _ = score.PreferredWidth;
            if (step >= 300) allocated += GC.GetAllocatedBytesForCurrentThread() - bytes;
            if (step % 97 == 0) Assert.Equal((step * 7).ToString() + (step % 40) + "m" + (-step) + "Best" + step / 100 * 1000, painter.Take());
            painter.Count = 0;
        }
        Assert.Equal(0, allocated);
        // The number held in place is what the old reading of the text shows, too.
        Assert.Equal("<b>39</b> m <color=#ffcc00>-1199</color>", gap.DisplayedText);
    }

    [Fact]
    public void The_old_ways_of_setting_parameters_still_show()
    {
        using var w = UiTestKit.World();
        var canvas = UiBuilder.CreateCanvas("C");
        var t = UiBuilder.CreateText(canvas.Transform, "T", "{0}:{1}", 30, Color.White);
        var shown = new ShownNumber { Value = 3 };
        var cases = new (Action set, string expected)[]
        {
            (() => t.SetParameters(12, 2.5), "12:2.5"),
            (() => t.SetParameter(1, 99L), "12:99"),
            (() => t.SetParameter(1, 99L), "12:99"),
            (() => t.SetParameter(1, "x"), "12:x"),
            (() => t.SetParameter(0, shown), "3:x"),
            (() => { shown.Value = 4; t.SetParameter(0, shown); }, "4:x"),
            (() => t.SetParameter(0, 5L), "5:x"),
            (() => t.SetParameters(), "{0}:{1}"),
            (() => t.Content = "plain", "plain"),
            (() => t.SetParameter(0, 1L), "plain"),
        };
        foreach (var (set, expected) in cases)
        {
            set();
            Assert.Equal(expected, t.DisplayedText);
            Assert.Equal(expected, t.Layout.ToString());
        }
    }
}
