/*
 * Checks which UI object gets a pointer event when mouse or touch input is fed into a simulated
 * window. Each test opens its own world, builds canvases and buttons, and steps the world once
 * before pointing at anything. Input is queued on the world or sent through UiTestKit, a step
 * delivers it, and the outcome is read from a list that the handlers fill. Buttons log their name
 * per click, while Recorder logs raw callbacks where the order matters.
 */
using System.Numerics;
using Talvoro.Platform.Ui;

namespace Talvoro.Platform.Tests.Ui;

public class EventRoutingTests
{
    /// <summary>
    /// Implements the press, click and drag handlers together, so one object can show both which
    /// events reach it and in which order. Tests clear the list between gestures.
    /// </summary>
    private sealed class Recorder : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        public readonly List<string> Events = new();
        public void OnPointerDown(PointerEventData e) => Events.Add("down");
        public void OnPointerUp(PointerEventData e) => Events.Add("up");
        public void OnPointerClick(PointerEventData e) => Events.Add("click");
        public void OnBeginDrag(PointerEventData e) => Events.Add("begin");
        /// <summary>
        /// Runs of drag callbacks collapse into one entry, so the expected list does not depend on
        /// how many moves a gesture makes: begin, drag, drag, end is stored as begin, drag, end.
        /// The count test keeps Events[^1] from being read on an empty list.
        /// </summary>
        public void OnDrag(PointerEventData e) { if (Events.Count == 0 || Events[^1] != "drag") Events.Add("drag"); }
        public void OnEndDrag(PointerEventData e) => Events.Add("end");
    }

    /// <summary>
    /// Anchor and pivot are both (0, 0), so "at" is the lower left corner: at (100, 100) the button
    /// covers 100 to 300 on both axes. The window matches the 1080 x 1920 reference, which makes
    /// canvas units equal to pixels. Each button gets its own list, so the length of the list is
    /// its click count.
    /// </summary>
    private static (Button button, List<string> clicks) MakeButton(Canvas canvas, string name, Vector2 at)
    {
        var clicks = new List<string>();
        var b = UiBuilder.CreateButton(canvas.Transform, name, name, Color.White, Color.Black, () => clicks.Add(name));
        b.RectTransform.Place(new Vector2(0, 0), new Vector2(200, 200), at, new Vector2(0, 0));
        return (b, clicks);
    }

    [Fact]
    public void A_click_reaches_only_the_topmost_target_across_canvases()
    {
        using var w = UiTestKit.World(1080, 1920);
        var top = UiBuilder.CreateCanvas("Top", sortingOrder: 10);
        var bottom = UiBuilder.CreateCanvas("Bottom", sortingOrder: 0);
        var (_, topClicks) = MakeButton(top, "top", new Vector2(100, 100));
        var (_, bottomClicks) = MakeButton(bottom, "bottom", new Vector2(100, 100));
        // The top canvas was built first and both buttons cover the same square, so neither
        // creation order nor position can explain the result.
        w.Step();

        UiTestKit.Click(w, new Vector2(150, 150));
        Assert.Equal(new[] { "top" }, topClicks);
        Assert.Empty(bottomClicks);

        // Sort order, not creation order, decides: lowering the top canvas hands the point to the other one.
        top.SortingOrder = -1;
        UiTestKit.Click(w, new Vector2(150, 150));
        Assert.Equal(new[] { "bottom" }, bottomClicks);

        // A canvas group that does not block raycasts lets the pointer through to what lies below.
        top.SortingOrder = 10;
        // The group sits on the canvas object and so also governs the button beneath it.
        top.GameObject.AddComponent<CanvasGroup>().BlocksRaycasts = false;
        UiTestKit.Click(w, new Vector2(150, 150));
        // The lists add up over the whole test: one entry from the lowered canvas and one from
        // this click. The top list still holds the entry from the very first click.
        Assert.Equal(new[] { "bottom", "bottom" }, bottomClicks);
        Assert.Single(topClicks);
    }

    [Fact]
    public void Within_a_canvas_the_later_sibling_is_on_top_and_events_bubble_to_the_nearest_handler()
    {
        using var w = UiTestKit.World(1080, 1920);
        var canvas = UiBuilder.CreateCanvas("C");
        var (under, underClicks) = MakeButton(canvas, "under", new Vector2(100, 100));
        var (over, overClicks) = MakeButton(canvas, "over", new Vector2(100, 100));
        w.Step();

        // The press lands on the label (not a raycast target) or the image of "over", and goes to its button.
        UiTestKit.Click(w, new Vector2(200, 200));
        Assert.Single(overClicks);
        Assert.Empty(underClicks);

        // With "over" inactive, the same point reaches "under". This proves that "under" was there
        // to be hit and had been covered.
        over.GameObject.SetActive(false);
        UiTestKit.Click(w, new Vector2(200, 200));
        Assert.Single(underClicks);
    }

    [Fact]
    public void A_disabled_button_ignores_clicks_and_shows_its_disabled_tint()
    {
        using var w = UiTestKit.World(1080, 1920);
        var canvas = UiBuilder.CreateCanvas("C");
        var (button, clicks) = MakeButton(canvas, "b", new Vector2(0, 0));
        w.Step();
        button.Interactable = false;
        UiTestKit.Click(w, new Vector2(100, 100));
        // The tint is compared for exact equality, so the ten steps are the time it has to arrive
        // at the disabled colour.
        w.Step(10);
        Assert.Empty(clicks);
        Assert.Equal(SelectionState.Disabled, button.CurrentState);
        Assert.Equal(button.Colors.Disabled, button.TargetGraphic!.StateTint);

        // The button's own flag is on again, so the canvas group is now what holds the click back.
        button.Interactable = true;
        var group = canvas.GameObject.AddComponent<CanvasGroup>();
        group.Interactable = false;
        UiTestKit.Click(w, new Vector2(100, 100));
        Assert.Empty(clicks);

        group.Interactable = true;
        UiTestKit.Click(w, new Vector2(100, 100));
        // Three clicks were made and one is listed: those made while disabled are dropped, not
        // kept for later.
        Assert.Single(clicks);
    }

    [Fact]
    public void Releasing_outside_the_pressed_target_is_not_a_click()
    {
        using var w = UiTestKit.World(1080, 1920);
        var canvas = UiBuilder.CreateCanvas("C");
        var (_, clicks) = MakeButton(canvas, "b", new Vector2(0, 0));
        w.Step();
        // The button covers 0 to 200 on both axes, so the press is inside and the release at (600,
        // 600) is outside. Each gets its own step, so that they arrive as separate events.
        w.Input.MouseDown(new Vector2(100, 100)); w.Step();
        w.Input.MouseUp(new Vector2(600, 600)); w.Step();
        Assert.Empty(clicks);
    }

    [Fact]
    public void A_drag_past_the_threshold_begins_drags_and_cancels_the_click_of_the_press_below()
    {
        using var w = UiTestKit.World(1080, 1920);
        var canvas = UiBuilder.CreateCanvas("C");
        var panel = UiBuilder.CreateImage(canvas.Transform, "Panel", Color.White);
        var rec = panel.GameObject.AddComponent<Recorder>();
        var (_, clicks) = MakeButton(canvas, "b", new Vector2(100, 100));
        clicks.Clear();
        // Put the button inside the dragged panel so that its press and the panel's drag compete.
        var button = canvas.Transform.Find("b")!;
        button.SetParent(panel.Transform);
        w.Step();

        // The button under the pointer has no drag recorder, so the drag goes up to the panel
        // while the press belongs to the button. That is why the panel's list has no "down" or
        // "up", and why the button must give up its click once the drag begins.
        UiTestKit.Drag(w, new Vector2(150, 150), new Vector2(150, 400));
        Assert.Empty(clicks);
        Assert.Equal(new[] { "begin", "drag", "end" }, rec.Events);

        // A short move stays a click.
        rec.Events.Clear();
        // The pointer moves 3 by 2 pixels, about 3.6 in all, which stays under the drag threshold.
        UiTestKit.Drag(w, new Vector2(150, 150), new Vector2(153, 152), steps: 2);
        Assert.Single(clicks);
        Assert.Empty(rec.Events);
    }

    [Fact]
    public void Press_release_and_click_arrive_in_order_on_a_plain_handler()
    {
        using var w = UiTestKit.World(1080, 1920);
        var canvas = UiBuilder.CreateCanvas("C");
        var img = UiBuilder.CreateImage(canvas.Transform, "Target", Color.White);
        // The image has no button on it, so the recorder itself is the nearest handler for press,
        // release and click.
        var rec = img.GameObject.AddComponent<Recorder>();
        w.Step();
        UiTestKit.Click(w, new Vector2(500, 500));
        Assert.Equal(new[] { "down", "up", "click" }, rec.Events);

        // Not a raycast target: nothing is hit.
        rec.Events.Clear();
        img.RaycastTarget = false;
        UiTestKit.Click(w, new Vector2(500, 500));
        Assert.Empty(rec.Events);
    }

    [Fact]
    public void A_finger_taps_a_button_and_pointer_enter_highlights_it()
    {
        using var w = UiTestKit.World(1080, 1920);
        var canvas = UiBuilder.CreateCanvas("C");
        var (button, clicks) = MakeButton(canvas, "b", new Vector2(0, 0));
        // The mouse is parked off the button first. Resting on it, it could highlight the button
        // and spoil the check for Normal after the tap.
        w.Input.MouseMove(new Vector2(900, 900));
        w.Step();
        var at = new Vector2(100, 100);
        w.Input.SetTouches(new Touch(3, at, Vector2.Zero, TouchPhase.Began)); w.Step();
        Assert.Equal(SelectionState.Pressed, button.CurrentState);
        w.Input.SetTouches(new Touch(3, at, Vector2.Zero, TouchPhase.Ended)); w.Step();
        // No touches are left after this call. The state must then be Normal and not Highlighted,
        // as a lifted finger does not hover.
        w.Input.SetTouches(); w.Step();
        Assert.Single(clicks);
        Assert.Equal(SelectionState.Normal, button.CurrentState);

        // The mouse hovering over it highlights it; leaving clears that.
        w.Input.MouseMove(at); w.Step();
        Assert.Equal(SelectionState.Highlighted, button.CurrentState);
        w.Input.MouseMove(new Vector2(900, 900)); w.Step();
        Assert.Equal(SelectionState.Normal, button.CurrentState);
    }

    /// <summary>
    /// Unturned, the bar spans 340 to 740 across and 940 to 980 up; turned, it spans 520 to 560 and
    /// 760 to 1160. The first two points each lie in just one of these shapes, so a hit test that
    /// ignored the rotation would fail both rows. The centre lies in both.
    /// </summary>
    [Theory]
    // A 400 x 40 bar turned 90 degrees about its centre (540, 960) stands upright: 40 wide, 400 tall.
    [InlineData(540, 1130, true)]  // inside the upright bar, outside the unturned one
    [InlineData(720, 960, false)]  // inside the unturned bar, outside the upright one
    [InlineData(540, 960, true)]
    public void A_rotated_image_is_hit_where_it_is_drawn(float x, float y, bool hit)
    {
        using var w = UiTestKit.World(1080, 1920);
        var canvas = UiBuilder.CreateCanvas("C");
        var bar = UiBuilder.CreateImage(canvas.Transform, "Bar", Color.White);
        bar.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(400, 40));
        bar.Rotation = 90;
        w.Step();
        // Comparing with the bar lets the false row pass whether the ray finds nothing or some
        // other element.
        Assert.Equal(hit, UiSystem.Raycast(new Vector2(x, y)) == bar);
    }
}
