/*
 * Checks where UI rectangles end up on screen, from the canvas scale through anchors, offsets and
 * parent scale to list layout. Screen rectangles are in pixels with y growing upwards, while sizes
 * and offsets are in canvas units that the canvas scale turns into pixels. Most tests read
 * ScreenRect straight after setting a property; a new window size is followed by a step before the
 * rectangles are read.
 */
using System.Numerics;
using Talvoro.Platform.Ui;

namespace Talvoro.Platform.Tests.Ui;

public class LayoutTests
{
    /// <summary>
    /// The reference is 1080 x 1920. A 1920 x 960 window gives ratios of 1.778 for the width and
    /// 0.5 for the height: Expand takes the smaller, so the whole reference fits, and Shrink takes
    /// the larger. ConstantPixelSize ignores the window.
    /// </summary>
    [Theory]
    // window, mode, expected scale
    [InlineData(540, 960, CanvasScaleMode.Expand, 0.5f)]
    [InlineData(1920, 960, CanvasScaleMode.Expand, 0.5f)]
    [InlineData(1920, 960, CanvasScaleMode.Shrink, 1920f / 1080f)]
    [InlineData(1080, 960, CanvasScaleMode.ConstantPixelSize, 1f)]
    public void Canvas_scale_follows_the_window(int width, int height, CanvasScaleMode mode, float expected)
    {
        using var w = UiTestKit.World(width, height);
        var canvas = UiBuilder.CreateCanvas("C");
        canvas.ScaleMode = mode;
        Assert.Equal(expected, canvas.ScaleFactor, 3);
    }

    /// <summary>
    /// The window is twice the reference width but half its height, so picking the wrong axis
    /// cannot give the right answer by chance.
    /// </summary>
    [Theory]
    [InlineData(0f, 1080f, 1920f, 2f)]   // match width: 2160 / 1080
    [InlineData(1f, 1080f, 1920f, 0.5f)] // match height: 960 / 1920
    public void Match_width_or_height_picks_the_axis(float match, float rw, float rh, float expected)
    {
        using var w = UiTestKit.World(2160, 960);
        var canvas = UiBuilder.CreateCanvas("C", referenceResolution: new Vector2(rw, rh));
        canvas.ScaleMode = CanvasScaleMode.MatchWidthOrHeight;
        canvas.MatchWidthOrHeight = match;
        Assert.Equal(expected, canvas.ScaleFactor, 3);
    }

    [Fact]
    public void Anchored_elements_keep_their_corner_and_size_when_the_window_is_resized()
    {
        using var w = UiTestKit.World(540, 960);
        var canvas = UiBuilder.CreateCanvas("C"); // 1080 x 1920 reference, expand
        var corner = UiBuilder.CreateRect(canvas.Transform, "TopRight");
        // No pivot is passed, and the expected box shows that it follows the anchor: the offset of
        // (-20, -40) is measured from the canvas corner to the box's own top right corner.
        corner.Place(new Vector2(1, 1), new Vector2(200, 100), new Vector2(-20, -40));
        var bar = UiBuilder.CreateRect(canvas.Transform, "BottomBar");
        bar.AnchorMin = new Vector2(0, 0); bar.AnchorMax = new Vector2(1, 0); bar.Pivot = new Vector2(0.5f, 0);
        // The anchors span the full width, so the size is added to the parent's: 1080 - 40 = 1040
        // units, or 520 pixels at scale 0.5. The height has no span, so 150 is taken as it is and
        // becomes 75 pixels.
        bar.SizeDelta = new Vector2(-40, 150); bar.AnchoredPosition = new Vector2(0, 10);

        // Scale 0.5: the corner box is 100 x 50 pixels, 10 px from the right and 20 from the top.
        Assert.Equal(new Rect(430, 890, 100, 50), corner.ScreenRect);
        Assert.Equal(new Rect(10, 5, 520, 75), bar.ScreenRect);

        // A wide window: the height limits the scale (still 0.5); the corner follows the right edge.
        w.Input.ScreenWidth = 1600;
        w.Step();
        Assert.Equal(new Rect(1490, 890, 100, 50), corner.ScreenRect);
        Assert.Equal(new Rect(10, 5, 1580, 75), bar.ScreenRect);
        // At scale 0.5 the 1600 x 960 window measures 3200 x 1920 units. The bar grows with it, to
        // (3200 - 40) / 2 = 1580 pixels, while the corner box keeps its size.
        Assert.Equal(new Vector2(3200, 1920), canvas.Size);
    }

    [Fact]
    public void Offsets_pivot_and_scale_compose_through_parents()
    {
        using var w = UiTestKit.World(1080, 1920);
        var canvas = UiBuilder.CreateCanvas("C");
        var panel = UiBuilder.CreateRect(canvas.Transform, "Panel");
        panel.Place(new Vector2(0.5f, 0.5f), new Vector2(400, 400));
        panel.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1);
        var child = UiBuilder.CreateRect(panel.Transform, "Child");
        child.Stretch(left: 100, bottom: 0, right: 0, top: 200);

        // 400 units at half scale are 200 pixels around the centre (540, 960), so the panel starts
        // at (440, 860).
        Assert.Equal(new Rect(440, 860, 200, 200), panel.ScreenRect);
        // Insets are in the panel's units, so they shrink with it.
        Assert.Equal(new Rect(490, 860, 150, 100), child.ScreenRect);
        // OffsetMin holds the left and bottom insets as they are; OffsetMax holds the right and
        // top ones negated.
        Assert.Equal(new Vector2(100, 0), child.OffsetMin);
        Assert.Equal(new Vector2(0, -200), child.OffsetMax);
        // Sets a right inset of 50 and no top inset. The left edge stays at 490 and the width
        // becomes (400 - 100 - 50) / 2 = 125 pixels.
        child.OffsetMax = new Vector2(-50, 0);
        Assert.Equal(new Rect(490, 860, 125, 200), child.ScreenRect);
    }

    [Fact]
    public void Vertical_layout_stacks_children_and_fits_the_content_height()
    {
        using var w = UiTestKit.World(1080, 1920);
        var canvas = UiBuilder.CreateCanvas("C");
        var list = UiBuilder.CreateScrollList(canvas.Transform, "List", out var content, spacing: 10, padding: 20);
        for (var i = 0; i < 3; i++)
        {
            var item = UiBuilder.CreateRect(content.Transform, "Item" + i);
            // The width is left at 0 because the layout group sets it: 1080 less 20 of padding on
            // each side gives the 1040 checked below.
            item.SizeDelta = new Vector2(0, 100);
        }
        // Runs the layout at once, so the sizes can be read without stepping the world.
        LayoutGroup.ApplyAll();
        Assert.Equal(20 + 100 * 3 + 10 * 2 + 20, content.Size.Y, 3);
        var first = content.Transform.GetChild(0).GameObject.GetComponent<RectTransform>()!;
        var second = content.Transform.GetChild(1).GameObject.GetComponent<RectTransform>()!;
        Assert.Equal(1920 - 20, first.ScreenRect.YMax, 3);
        // The second item starts below the top padding, the first item and one gap: 20 + 100 + 10
        // = 130.
        Assert.Equal(1920 - 130, second.ScreenRect.YMax, 3);
        Assert.Equal(20, first.ScreenRect.X, 3);
        Assert.Equal(1040, first.ScreenRect.Width, 3);
    }

    [Theory]
    // Rects are cached between changes: every kind of change above an element must reach it.
    [InlineData("parent size", 50, 50, 100, 100)]
    [InlineData("parent scale", 50, 50, 100, 50)]
    [InlineData("reparent", 490, 910, 50, 50)]
    [InlineData("window size", 100, 100, 400, 200)]
    [InlineData("canvas reference", 100, 100, 400, 200)]
    [InlineData("rect added between", 125, 75, 50, 50)]
    [InlineData("rect removed between", 50, 50, 200, 100)]
    public void A_read_rect_follows_every_change_above_it(string change, float x, float y, float width, float height)
    {
        using var w = UiTestKit.World(540, 960);
        var canvas = UiBuilder.CreateCanvas("C"); // scale 0.5
        var panel = UiBuilder.CreateRect(canvas.Transform, "Panel");
        panel.Place(Vector2.Zero, new Vector2(400, 200), new Vector2(100, 100));
        var other = UiBuilder.CreateRect(canvas.Transform, "Other");
        other.Place(Vector2.One, new Vector2(100, 100));
        var holder = new GameObject("Holder", panel.Transform);
        // The holder normally has no rectangle of its own, so the child stretches over the panel.
        // For the removal case it starts with one, by default 100 x 100 units centred in the
        // panel, which gives the child 50 x 50 pixels at (125, 75).
        if (change == "rect removed between") holder.AddComponent<RectTransform>();
        var child = UiBuilder.CreateRect(holder.Transform, "Child").Stretch();
        w.Step();
        // Reading the rectangle before the change fills the cache. Without this read, a stale
        // value could not show up afterwards.
        var before = child.ScreenRect;
        Assert.Equal(change == "rect removed between" ? new Rect(125, 75, 50, 50) : new Rect(50, 50, 200, 100), before);

        // The names must match those in the rows above; an unknown one would change nothing. The
        // window size and the destroyed component get a step to take effect, while the other
        // changes must show in the very next read.
        switch (change)
        {
            case "parent size": panel.SizeDelta = new Vector2(200, 200); break;
            case "parent scale": panel.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1); break;
            case "reparent": child.Transform.SetParent(other.Transform, worldPositionStays: false); break;
            case "window size": w.Input.ScreenWidth = 1080; w.Input.ScreenHeight = 1920; w.Step(); break;
            case "canvas reference": canvas.ReferenceResolution = new Vector2(540, 960); break;
            case "rect added between": holder.AddComponent<RectTransform>(); break;
            case "rect removed between": GameObject.Destroy(holder.GetComponent<RectTransform>()!); w.Step(); break;
        }
        Assert.Equal(new Rect(x, y, width, height), child.ScreenRect);
    }
}
