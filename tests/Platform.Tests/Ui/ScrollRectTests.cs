/*
 * Checks how a scroll list turns assignments, wheel steps, drags and flicks into a normalized
 * position, where 1 is the top and 0 the bottom. Each test opens a scripted 1080 by 1920 world,
 * builds the list through MakeList and steps once before it reads or moves anything. Input then
 * goes in through the scripted mouse or UiTestKit.Drag, and the position is read back after more
 * steps or simulated seconds.
 */
using System.Numerics;
using Talvoro.Platform.Ui;

namespace Talvoro.Platform.Tests.Ui;

public class ScrollRectTests
{
    /// <summary>A 1000-unit viewport over 20 items of 100 with 0 spacing: 2000 units, 1000 scrollable.</summary>
    private static ScrollRect MakeList(ScrollMovement movement = ScrollMovement.Clamped)
    {
        var canvas = UiBuilder.CreateCanvas("C");
        var list = UiBuilder.CreateScrollList(canvas.Transform, "List", out var content, spacing: 0, padding: 0);
        // Centred on the 1080 by 1920 screen, the list covers x 140 to 940 and y 460 to 1460, so
        // the pointer positions used in the tests fall inside it.
        list.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(800, 1000));
        for (var i = 0; i < 20; i++)
        {
            var item = UiBuilder.CreateButton(content.Transform, "Item" + i, "Item " + i, Color.White, Color.Black);
            item.RectTransform.SizeDelta = new Vector2(0, 100);
        }
        list.MovementType = movement;
        return list;
    }

    [Fact]
    public void Normalized_position_is_one_at_the_top_and_zero_at_the_bottom_and_clamps()
    {
        using var w = UiTestKit.World(1080, 1920);
        var list = MakeList();
        w.Step();
        Assert.Equal(1f, list.VerticalNormalizedPosition, 3);
        var viewTop = list.RectTransform.ScreenRect.YMax;
        Assert.Equal(viewTop, list.Content!.ScreenRect.YMax, 2);

        list.VerticalNormalizedPosition = 0;
        // Screen y grows upwards: at the bottom of the list the content's top lies the full 1000
        // scrollable units above the view's top.
        Assert.Equal(viewTop + 1000, list.Content.ScreenRect.YMax, 2);
        list.VerticalNormalizedPosition = 0.5f;
        Assert.Equal(viewTop + 500, list.Content.ScreenRect.YMax, 2);
        list.VerticalNormalizedPosition = -3;
        Assert.Equal(0f, list.VerticalNormalizedPosition, 3);
        list.VerticalNormalizedPosition = 7;
        Assert.Equal(1f, list.VerticalNormalizedPosition, 3);
    }

    [Fact]
    public void The_wheel_scrolls_down_and_stops_at_the_end()
    {
        using var w = UiTestKit.World(1080, 1920);
        var list = MakeList();
        w.Step();
        w.Input.MouseMove(new Vector2(540, 960));
        w.Input.Scroll(-1);
        w.Step();
        // One wheel step moves 80 of the 1000 scrollable units, so the position falls from 1 to
        // 0.92.
        Assert.Equal(1f - 80f / 1000f, list.VerticalNormalizedPosition, 3);
        // Thirty steps ask for 2400 units, far past the end. The 240 units back up then count from
        // the end itself, so no overshoot was stored.
        for (var i = 0; i < 30; i++) { w.Input.Scroll(-1); w.Step(); }
        Assert.Equal(0f, list.VerticalNormalizedPosition, 3);
        w.Input.Scroll(3); w.Step();
        Assert.Equal(240f / 1000f, list.VerticalNormalizedPosition, 3);
    }

    [Fact]
    public void Dragging_up_moves_down_the_list_and_a_clamped_list_stops_at_its_ends()
    {
        using var w = UiTestKit.World(1080, 1920);
        var list = MakeList();
        // With inertia the list would move on after the release; without it, 300 pixels of drag
        // give exactly 1 - 0.3 = 0.7.
        list.Inertia = false;
        w.Step();
        UiTestKit.Drag(w, new Vector2(540, 700), new Vector2(540, 1000));
        Assert.Equal(0.7f, list.VerticalNormalizedPosition, 2);

        // Pulling down past the top stays at the top.
        UiTestKit.Drag(w, new Vector2(540, 1400), new Vector2(540, 700));
        Assert.Equal(1f, list.VerticalNormalizedPosition, 3);
    }

    [Fact]
    public void An_elastic_list_pulled_past_its_end_springs_back()
    {
        using var w = UiTestKit.World(1080, 1920);
        var list = MakeList(ScrollMovement.Elastic);
        w.Step();
        w.Input.MouseDown(new Vector2(540, 900)); w.Step();
        // Moved by hand instead of with Drag, because the overshoot has to be seen while the
        // button is still down.
        for (var i = 1; i <= 10; i++) { w.Input.MouseMove(new Vector2(540, 900 - 30 * i)); w.Step(); }
        Assert.True(list.Content!.ScreenRect.YMax < list.RectTransform.ScreenRect.YMax, "pulled past the top");
        w.Input.MouseUp(new Vector2(540, 600)); w.Step();
        w.Engine.Simulate(1.5f);
        Assert.Equal(1f, list.VerticalNormalizedPosition, 3);
    }

    [Fact]
    public void A_flick_keeps_moving_with_inertia_and_stays_in_range()
    {
        using var w = UiTestKit.World(1080, 1920);
        var list = MakeList();
        w.Step();
        // Three steps make 100 pixels a frame, which leaves speed at the release.
        UiTestKit.Drag(w, new Vector2(540, 600), new Vector2(540, 900), steps: 3);
        var after = list.VerticalNormalizedPosition;
        w.Engine.Simulate(0.5f);
        Assert.True(list.VerticalNormalizedPosition < after, "keeps moving after release");
        w.Engine.Simulate(5f);
        Assert.InRange(list.VerticalNormalizedPosition, 0f, 1f);
        // The speed must end at exactly zero, not just become small.
        Assert.Equal(0f, list.Velocity);
    }
}
