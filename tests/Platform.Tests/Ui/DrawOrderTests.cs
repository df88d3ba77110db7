/*
 * Checks what the UI hands to its painter and in what order. RecordingPainter takes the place of a
 * real painter and turns calls into short strings; the tests build canvases, let one Step pass,
 * call UiSystem.Draw and compare the list. Filled rectangles are noted by the red part of their
 * colour alone, so images get different red values to tell them apart.
 */
using System.Numerics;
using Talvoro.Platform.Ui;

namespace Talvoro.Platform.Tests.Ui;

public class DrawOrderTests
{
    private sealed class RecordingPainter : IUiPainter
    {
        public readonly List<string> Calls = new();
        public void FillRect(Rect rect, Color color, float cornerRadius) => Calls.Add("rect " + color.R);
        public void StrokeRect(Rect rect, Color color, float cornerRadius, float thickness) => Calls.Add("stroke");
        public void FillPie(Rect rect, Color color, float startDegrees, float sweepDegrees) => Calls.Add("pie " + sweepDegrees);
        public void DrawTexture(Texture2D texture, Rect uv, Rect rect, Color tint, float cornerRadius) => Calls.Add("tex " + uv);
        public void DrawGlyph(int codepoint, bool bold, int pixelSize, Vector2 lineTopLeft, Color color) => Calls.Add("glyph " + (char)codepoint);
        public void PushClip(Rect rect) => Calls.Add("clip");
        public void PopClip() => Calls.Add("unclip");
        public void PushRotation(Vector2 pivot, float degrees) => Calls.Add("rot " + degrees);
        public void PopRotation() => Calls.Add("unrot");
    }

    [Fact]
    public void Canvases_draw_in_sort_order_and_hidden_or_transparent_parts_are_skipped()
    {
        using var w = UiTestKit.World(1080, 1920);
        // Created first but with the higher sort order, so creation order and drawing order would
        // give different lists.
        var high = UiBuilder.CreateCanvas("High", 5);
        UiBuilder.CreateImage(high.Transform, "A", new Color(0.5f, 0, 0));
        var low = UiBuilder.CreateCanvas("Low", 1);
        UiBuilder.CreateImage(low.Transform, "B", new Color(0.25f, 0, 0));
        var gone = UiBuilder.CreateImage(low.Transform, "C", new Color(0.75f, 0, 0));
        // An inactive object and, below, a group with alpha 0 must leave no call behind, not even
        // a transparent rectangle.
        gone.GameObject.SetActive(false);
        var faded = UiBuilder.CreateImage(low.Transform, "D", new Color(0.9f, 0, 0));
        faded.GameObject.AddComponent<CanvasGroup>().Alpha = 0;
        w.Step();
        var p = new RecordingPainter();
        UiSystem.Draw(p);
        Assert.Equal(new[] { "rect 0.25", "rect 0.5" }, p.Calls);
    }

    [Fact]
    public void Fills_rotation_and_masks_reach_the_painter()
    {
        using var w = UiTestKit.World(1080, 1920);
        var canvas = UiBuilder.CreateCanvas("C");
        var mask = UiBuilder.CreateRect(canvas.Transform, "Mask");
        mask.GameObject.AddComponent<RectMask>();
        var radial = UiBuilder.CreateImage(mask.Transform, "Radial", Color.White);
        // With no sprite the radial fill becomes a pie: 0.25 of 360 is 90 degrees, passed on with
        // a minus sign.
        radial.Type = ImageType.Filled; radial.FillMethod = FillMethod.Radial360; radial.FillAmount = 0.25f;
        radial.Rotation = 30;
        var tex = new Texture2D(4, 4);
        var bar = UiBuilder.CreateImage(mask.Transform, "Bar", Color.White);
        bar.Sprite = new Sprite(tex);
        // With a sprite, a half fill also halves the part of the texture that is shown: uv width
        // 0.5 at full height.
        bar.Type = ImageType.Filled; bar.FillAmount = 0.5f;
        w.Step();
        var p = new RecordingPainter();
        UiSystem.Draw(p);
        // Clip and rotation come in pairs. The unrot stands before the bar's texture, so the turn
        // of one child does not reach the next, while the clip spans both.
        Assert.Equal(new[] { "clip", "rot 30", "pie -90", "unrot", "tex " + new Rect(0, 0, 0.5f, 1), "unclip" }, p.Calls);
    }

    [Fact]
    public void The_focus_ring_is_drawn_with_its_element_so_what_covers_the_element_covers_the_ring()
    {
        using var w = UiTestKit.World(1080, 1920);
        var low = UiBuilder.CreateCanvas("Low", 1);
        var button = UiBuilder.CreateButton(low.Transform, "Focused", "", new Color(0.1f, 0, 0), Color.White);
        UiBuilder.CreateImage(button.Transform, "Badge", new Color(0.2f, 0, 0));
        // A panel over it in the same canvas, and a full-screen view in a higher one.
        UiBuilder.CreateImage(low.Transform, "PanelOver", new Color(0.3f, 0, 0));
        var ad = UiBuilder.CreateCanvas("Ad", 32000);
        UiBuilder.CreateImage(ad.Transform, "AdFace", new Color(0.4f, 0, 0));
        w.Step();
        Assert.Same(button, FocusNavigator.Focused);

        var p = new RecordingPainter();
        UiSystem.Draw(p, focusRing: true);
        // The ring (outline and ring) right after the button's face: its badge, the panel and the ad come after.
        string[] ours = ["rect 0.1", "stroke", "rect 0.2", "rect 0.3", "rect 0.4"];
        // Where keeps repeated entries, so both strokes count; calls not listed in ours are left
        // out.
        Assert.Equal(new[] { "rect 0.1", "stroke", "stroke", "rect 0.2", "rect 0.3", "rect 0.4" }, p.Calls.Where(ours.Contains));

        // While the full-screen view holds the keyboard the ring is not drawn at all.
        var owner = new object();
        // The capture is held in static state, so the finally block releases it. The last Draw
        // depends on that too: its strokes must be missing because focusRing was not asked for,
        // not because the keys are still held.
        Input.CaptureKeys(owner);
        try
        {
            p.Calls.Clear();
            UiSystem.Draw(p, focusRing: true);
            Assert.DoesNotContain("stroke", p.Calls);
        }
        finally { Input.ReleaseKeys(owner); }
        p.Calls.Clear();
        UiSystem.Draw(p);
        Assert.DoesNotContain("stroke", p.Calls);
    }
}
