/*
 * Exercises the UI helpers on a simulated 540 × 960 window: panel dragging, notch handling,
 * profile pictures, nested scroll lists, button label colours and component singletons. Pure
 * calculations are checked by calling static methods with tables of numbers. Behaviour is checked
 * by building a small canvas, feeding mouse input through Drag and stepping the world frame by
 * frame. Since input is in pixels and layout in canvas units of half a pixel, expected distances
 * are twice the mouse distances. Settings are changed before a Step, so that the frame picks them
 * up before anything is asserted.
 */
using System.Numerics;
using Talvoro.Platform.Ui;
using Talvoro.Utilities;

namespace Talvoro.Framework.Tests.UiHelpers;

/// <summary>Listens to drags that reach a parent.</summary>
internal sealed class DragRecorder : Behaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public readonly List<string> Calls = new();
    public void OnInitializePotentialDrag(PointerEventData e) => Calls.Add("potential");
    public void OnBeginDrag(PointerEventData e) => Calls.Add("begin");
    /// <summary>
    /// Drag events that follow each other become one entry, so the expected list does not depend on
    /// how many frames a drag takes.
    /// </summary>
    public void OnDrag(PointerEventData e) { if (Calls.Count == 0 || Calls[^1] != "drag") Calls.Add("drag"); }
    public void OnEndDrag(PointerEventData e) => Calls.Add("end");
}

internal sealed class PersistentService : ComponentSingleton<PersistentService>
{
    /// <summary>
    /// Set in the constructor, which runs before any other method of the instance can read the
    /// flag.
    /// </summary>
    public PersistentService() { isPersistant = true; }
}

/// <summary>
/// Leaves the flag at its default and so serves as the counterpart to PersistentService.
/// </summary>
internal sealed class SceneService : ComponentSingleton<SceneService> { }

public sealed class UiHelperTests : IDisposable
{
    private readonly TestWorld world = new();

    public UiHelperTests()
    {
        // A 540 × 960 window over a 1080 × 1920 canvas: half a pixel per canvas unit.
        world.Input.ScreenWidth = 540;
        world.Input.ScreenHeight = 960;
        // Runs a frame with the new window size before a test builds its canvas.
        world.Step();
    }

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Plays a whole mouse drag in window pixels. Hover, press, each move and release get a frame
    /// of their own, so the event system sees them one after another. The moves are evenly spaced
    /// and the last one lands exactly on the target, so the release adds no distance.
    /// </summary>
    private static void Drag(TestWorld w, Vector2 from, Vector2 to, int steps = 10)
    {
        w.Input.MouseMove(from);
        w.Step();
        w.Input.MouseDown(from);
        w.Step();
        for (var i = 1; i <= steps; i++)
        {
            // The cast matters: in whole numbers i / steps would be 0 until the last step and the
            // pointer would jump.
            w.Input.MouseMove(Vector2.Lerp(from, to, i / (float)steps));
            w.Step();
        }
        w.Input.MouseUp(to);
        w.Step();
    }

    // ---------- drag handler ----------

    [Theory]
    // canvas 0..100 × 0..100; panel corners; flags before → flags after (left right top bottom)
    [InlineData(90, 40, 110, 60, "----", "-R--")]   // past the right edge
    [InlineData(-10, 40, 10, 60, "----", "L---")]   // past the left edge
    [InlineData(40, 40, 60, 60, "-R--", "----")]    // back inside: the right flag is cleared
    [InlineData(-10, 40, 10, 60, "-R--", "----")] // a right flag is cleared first, left waits a frame
    [InlineData(40, 90, 60, 110, "----", "--T-")]
    [InlineData(40, -10, 60, 10, "----", "---B")]
    [InlineData(-10, -10, 10, 10, "----", "L--B")]
    [InlineData(40, 40, 60, 60, "L--B", "----")]
    public void Clamp_flags_follow_the_edges_the_panel_crosses(float x0, float y0, float x1, float y1, string before, string after)
    {
        // Each letter counts only at its own place, in the order left, right, top, bottom; a dash
        // means not set.
        bool l = before[0] == 'L', r = before[1] == 'R', t = before[2] == 'T', b = before[3] == 'B';
        // The flags go in and out by reference, so the result depends on their earlier values.
        // With the right flag set and the panel at x -10 to 10, this call only clears the right
        // flag; left would be set by the next one. Y grows upwards, so y 110 crosses the top and y
        // -10 the bottom.
        DragHandler.UpdateClampFlags(Vector2.Zero, new Vector2(100, 100), new Vector2(x0, y0), new Vector2(x1, y1), ref l, ref r, ref t, ref b);
        Assert.Equal(after, (l ? "L" : "-") + (r ? "R" : "-") + (t ? "T" : "-") + (b ? "B" : "-"));
    }

    /// <summary>
    /// Positions count from the canvas centre. On the right that gives 540 - 100 = 440, and at the
    /// top 960 - 150 = 810; left and bottom are the same with the sign turned. An axis without a
    /// flag keeps its incoming value, 3 or 7.
    /// </summary>
    [Theory]
    [InlineData(false, true, false, false, 440, 7)]     // right: 1080/2 − 200 × (1 − 0.5)
    [InlineData(true, false, false, false, -440, 7)]
    [InlineData(false, false, true, false, 3, 810)]     // top: 1920/2 − 300 × (1 − 0.5)
    [InlineData(false, false, false, true, 3, -810)]
    [InlineData(false, false, false, false, 3, 7)]
    public void A_clamped_panel_is_held_against_its_edge(bool left, bool right, bool top, bool bottom, float x, float y)
    {
        var p = DragHandler.ClampedPosition(new Vector2(3, 7), new Vector2(1080, 1920), new Vector2(200, 300), new Vector2(0.5f, 0.5f), left, right, top, bottom);
        Assert.Equal(new Vector2(x, y), p);
    }

    [Fact]
    public void Dragging_a_panel_moves_it_to_the_front_with_the_pointer_and_keeps_it_inside_the_canvas()
    {
        var canvas = UiBuilder.CreateCanvas("Canvas");
        var panel = UiBuilder.CreateImage(canvas.Transform, "Panel", Color.White);
        panel.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(200, 300));
        panel.GameObject.AddComponent<DragHandler>();
        // Created after the panel and therefore in front of it, so the sibling index checked below
        // can only be reached if the drag reorders them.
        UiBuilder.CreateImage(canvas.Transform, "Other", Color.Black).RectTransform.Place(new Vector2(0, 0), new Vector2(10, 10));
        world.Step();

        // Grabbed 20 px right of its centre and moved 60 px right and 40 px down: it follows the hand.
        Drag(world, new Vector2(290, 480), new Vector2(350, 440));
        Assert.Equal(canvas.Transform.ChildCount - 1, panel.Transform.GetSiblingIndex());
        // At half a pixel per unit, 60 px right and 40 px down are 120 and -80 units. The 20 px
        // between pointer and centre do not show up, so the grab point is kept and the panel does
        // not jump to the pointer.
        Assert.Equal(new Vector2(120, -80), panel.RectTransform.AnchoredPosition);

        // Far past the right edge: the panel's right side stays on the canvas's.
        Drag(world, new Vector2(330, 400), new Vector2(700, 400));
        // The first drag left the panel centred at pixel (330, 440) and 100 × 150 px large, so the
        // press at (330, 400) did hit it.
        var handler = panel.GetComponent<DragHandler>()!;
        Assert.True(handler.ClampedToRight);
        // ScreenRect is in window pixels, so the right canvas edge is 540 here, not 1080.
        Assert.Equal(540f, panel.RectTransform.ScreenRect.XMax, 2);
    }

    // ---------- notch ----------

    [Theory]
    [InlineData(NotchAction.DisableTargetOnNotch, true, false)]
    [InlineData(NotchAction.DisableTargetOnNotch, false, true)]
    [InlineData(NotchAction.EnableTargetOnNotch, true, true)]
    [InlineData(NotchAction.EnableTargetOnNotch, false, false)]
    [InlineData(NotchAction.DisableTargetOnNoNotch, false, false)]
    [InlineData(NotchAction.DisableTargetOnNoNotch, true, true)]
    [InlineData(NotchAction.EnableTargetOnNoNotch, false, true)]
    [InlineData(NotchAction.EnableTargetOnNoNotch, true, false)]
    [InlineData(NotchAction.DoNothing, true, false)]
    public void Notch_actions_show_or_hide_the_target(NotchAction action, bool notch, bool active)
    {
        // A safe area 60 px shorter than the window is what counts as a notch; without this line
        // it covers the whole window.
        if (notch) world.Input.SafeArea = new Rect(0, 0, 540, 900);
        world.Step();
        var canvas = UiBuilder.CreateCanvas("Canvas");
        var target = UiBuilder.CreateRect(canvas.Transform, "Target");
        // Targets that the action may enable start hidden, the others shown.
        target.GameObject.SetActive(action is NotchAction.EnableTargetOnNotch or NotchAction.EnableTargetOnNoNotch ? false : action == NotchAction.DoNothing ? false : true);
        var go = new GameObject("Notch");
        // Inactive while the component is added, so it cannot act before Target and Action are
        // set. It does its work when the object is activated below.
        go.SetActive(false);
        var n = go.AddComponent<NotchBehaviour>();
        n.Target = target.GameObject;
        n.Action = action;
        go.SetActive(true);
        Assert.Equal(notch, NotchBehaviour.HasNotch());
        // Read without a Step in between, so the action is carried out during activation. Where
        // notch and action do not match, the target keeps the state it started with:
        // DisableTargetOnNotch without a notch leaves it shown.
        Assert.Equal(active, target.GameObject.ActiveSelf);
    }

    [Fact]
    public void With_a_notch_the_target_moves_scales_and_leaves_the_top_padding_free_without_one_it_stays()
    {
        world.Input.SafeArea = new Rect(0, 0, 540, 920);
        world.Step();
        var canvas = UiBuilder.CreateCanvas("Canvas");
        var target = UiBuilder.CreateRect(canvas.Transform, "Target");
        // Starts centred with a fixed size and an offset, so that the switch to stretched anchors
        // is visible afterwards.
        target.Place(new Vector2(0.5f, 0.5f), new Vector2(100, 100), new Vector2(5, 5));
        var go = new GameObject("Notch");
        go.SetActive(false);
        var n = go.AddComponent<NotchBehaviour>();
        n.Target = target.GameObject;
        n.OffsetPosition = new Vector3(0, -30, 0);
        n.Scale = new Vector3(0.9f, 0.9f, 1);
        n.PaddingTop = 80;
        go.SetActive(true);
        Assert.Equal(new Vector3(0.9f, 0.9f, 1), target.Transform.LocalScale);
        Assert.Equal((Vector2.Zero, Vector2.One), (target.AnchorMin, target.AnchorMax));
        // Stretched over the parent with 80 units free at the top, the height shrinks by 80 and
        // the centre sinks by half of that, 40. Neither the starting (5, 5) nor the -30 of
        // OffsetPosition remains in the result.
        Assert.Equal(new Vector2(0, -40), target.AnchoredPosition);
        Assert.Equal(new Vector2(0, -80), target.SizeDelta);

        // Null takes the safe area override away, and after the next frame there is no notch.
        world.Input.SafeArea = null;
        world.Step();
        var plain = UiBuilder.CreateRect(canvas.Transform, "Plain");
        plain.Place(new Vector2(0.5f, 0.5f), new Vector2(100, 100), new Vector2(5, 5));
        var go2 = new GameObject("Notch2");
        go2.SetActive(false);
        var n2 = go2.AddComponent<NotchBehaviour>();
        n2.Target = plain.GameObject;
        n2.OffsetPosition = new Vector3(0, -30, 0);
        go2.SetActive(true);
        // OffsetPosition was set to -30 as before, but without a notch it is not applied and the
        // position stays as placed.
        Assert.Equal(new Vector2(5, 5), plain.AnchoredPosition);
        Assert.Equal(Vector3.One, plain.Transform.LocalScale);
    }

    // ---------- profile picture ----------

    [Theory]
    [InlineData("p1", "F", "", 0, "https://avatars.example/avatarredirect/female/small/p1")]
    [InlineData("p1", "M", null, 65, "https://avatars.example/avatarredirect/male/big/p1")]
    [InlineData("p1", "X", null, 64, "https://avatars.example/avatarredirect/neutral/small/p1")]
    [InlineData("p1", "F", "fb42", 0, "https://graph.example/fb42/picture?width=128&height=128")]
    [InlineData(null, null, "fb42", 50, "https://graph.example/fb42/picture?width=50&height=50")]
    [InlineData(" ", "F", " ", 0, null)]
    [InlineData("../admin", null, null, 0, "https://avatars.example/avatarredirect/neutral/small/..%2Fadmin")]
    public void The_picture_address_prefers_the_social_id_then_the_avatar_service(string? id, string? gender, string? fuid, int size, string? url)
    {
        // The address templates are static and shared with other tests, so they are saved here and
        // put back in the finally block.
        var (avatar, social) = (ProfilePicture.AvatarPictureUrl, ProfilePicture.FacebookPictureUrl);
        // The template takes the id as {0}, the size word as {1} and the gender word as {2}. Sizes
        // up to 64, 0 included, give small and 65 gives big; a gender other than F or M becomes
        // neutral. The id is escaped, so the slash in ../admin turns into %2F and cannot add a
        // path segment.
        ProfilePicture.AvatarPictureUrl = "https://avatars.example/avatarredirect/{2}/{1}/{0}";
        // Used whenever the social id is not blank, even if a player id is given too. Size 0
        // becomes 128; 50 is passed on as it is.
        ProfilePicture.FacebookPictureUrl = "https://graph.example/{0}/picture?width={1}&height={1}";
        try { Assert.Equal(url, ProfilePicture.GetPictureUrl(id, gender, fuid, size)); }
        finally { (ProfilePicture.AvatarPictureUrl, ProfilePicture.FacebookPictureUrl) = (avatar, social); }
    }

    [Fact]
    public void Without_an_avatar_service_and_social_id_the_gender_placeholder_is_shown()
    {
        var saved = ProfilePicture.AvatarPictureUrl;
        // With neither a service template nor a social id there is no address to load, so
        // LoadImage falls back to a placeholder.
        ProfilePicture.AvatarPictureUrl = null;
        try
        {
            var canvas = UiBuilder.CreateCanvas("Canvas");
            var img = UiBuilder.CreateImage(canvas.Transform, "Picture", Color.White);
            img.GameObject.AddComponent<Talvoro.Cache.ImageLoader>();
            var picture = img.GameObject.AddComponent<ProfilePicture>();
            picture.NeutralPlaceholder = new Sprite(new Texture2D(2, 2), name: "neutral");
            picture.FemalePlaceholder = new Sprite(new Texture2D(2, 2), name: "female");
            picture.LoadImage("p1", "F", null, 0);
            Assert.Same(picture.FemalePlaceholder, img.Sprite);
            picture.LoadImage("p1", "M", null, 0);
            // Only the female and neutral sprites are set here, and M ends with the neutral one.
            // This also shows that a second call replaces the sprite of the first.
            Assert.Same(picture.NeutralPlaceholder, img.Sprite);
        }
        finally { ProfilePicture.AvatarPictureUrl = saved; }
    }

    // ---------- nested scrolling ----------

    [Theory]
    [InlineData(false, true, 50, 10, true)]    // vertical list, horizontal drag: the parent's
    [InlineData(false, true, 10, 50, false)]   // vertical list, vertical drag: its own
    [InlineData(true, false, 10, 50, true)]
    [InlineData(true, false, 50, 10, false)]
    [InlineData(true, true, 50, 10, false)]
    [InlineData(false, true, 30, -30, false)]  // as much one way as the other: its own
    public void A_drag_goes_to_the_parents_in_a_direction_the_list_cannot_scroll(bool horizontal, bool vertical, float dx, float dy, bool parents)
    {
        // The larger of the two distances, signs ignored, gives the drag its direction. 50 across
        // against 10 up is horizontal, so a list that only scrolls vertically passes it on. At 30
        // and -30 neither is larger and the list keeps the drag.
        Assert.Equal(parents, ScrollRectEx.ShouldRouteToParent(horizontal, vertical, dx, dy));
    }

    [Fact]
    public void A_sideways_drag_on_a_vertical_list_goes_whole_to_the_parent_and_the_list_stays()
    {
        var canvas = UiBuilder.CreateCanvas("Canvas");
        var pager = UiBuilder.CreateImage(canvas.Transform, "Pager", Color.White);
        // Sits on the list's parent, so it records only what the list passes upwards.
        var recorder = pager.GameObject.AddComponent<DragRecorder>();
        var root = UiBuilder.CreateRect(pager.Transform, "List");
        root.Place(new Vector2(0.5f, 0.5f), new Vector2(800, 1000));
        root.GameObject.AddComponent<Image>().Color = Color.Clear;
        var list = root.GameObject.AddComponent<ScrollRectEx>();
        var content = UiBuilder.CreateRect(root.Transform, "Content");
        // Anchored to the top edge with its pivot there, the content shows its beginning at
        // position zero, and scrolling down the list raises Y.
        content.AnchorMin = new Vector2(0, 1); content.AnchorMax = new Vector2(1, 1); content.Pivot = new Vector2(0.5f, 1);
        // Full width and 3000 units high in a 1000-unit viewport, so there is something to scroll.
        content.SizeDelta = new Vector2(0, 3000);
        content.AnchoredPosition = Vector2.Zero;
        list.Content = content;
        list.Viewport = root;
        // Clamped movement stops at the ends, so the content cannot be pulled past zero and spring
        // back during the assertions.
        list.MovementType = ScrollMovement.Clamped;
        world.Step();

        Drag(world, new Vector2(270, 480), new Vector2(420, 490));
        // The drag went 150 px sideways and 10 px up, so the parent gets the full sequence from
        // begin to end.
        Assert.Equal(new[] { "potential", "begin", "drag", "end" }, recorder.Calls);
        Assert.Equal(Vector2.Zero, content.AnchoredPosition);
        // The routing flag lasts for one drag only; left set, it would send the next one to the
        // parent as well.
        Assert.False(list.IsRoutingToParent);

        recorder.Calls.Clear();
        Drag(world, new Vector2(270, 400), new Vector2(275, 550));
        // This drag went 150 px up and only 5 px sideways, so the list kept it. The parent still
        // hears of the potential drag, because that event is sent before a direction is known.
        Assert.Equal(new[] { "potential" }, recorder.Calls);
        Assert.True(content.AnchoredPosition.Y > 0);
    }

    // ---------- button decorator ----------

    [Fact]
    public void Unconfigured_colours_take_the_widgets_own_and_a_disabled_button_greys_its_label()
    {
        var canvas = UiBuilder.CreateCanvas("Canvas");
        var button = UiBuilder.CreateButton(canvas.Transform, "Button", "Play", Color.White, new Color(0.2f, 0.3f, 0.4f));
        var state = button.GameObject.AddComponent<EnhancedButtonState>();
        // The first frame lets the component read the label's colour before the test looks at it.
        world.Step();
        var label = button.GetComponentInChildren<Text>()!;
        Assert.Equal(new Color(0.2f, 0.3f, 0.4f), state.NormalTextColor);
        // Pressed was not configured either and falls back to the same label colour.
        Assert.Equal(new Color(0.2f, 0.3f, 0.4f), state.PressedTextColor);

        button.Interactable = false;
        // The new colour is looked for only after a frame; setting Interactable alone is not
        // relied on to repaint the label.
        world.Step();
        Assert.Equal(state.DisabledTextColor, label.Color);
        button.Interactable = true;
        world.Step();
        Assert.Equal(state.NormalTextColor, label.Color);
    }

    // ---------- singletons ----------

    [Fact]
    public void A_persistent_singleton_keeps_the_first_instance_and_a_plain_one_takes_the_latest()
    {
        var first = new GameObject("A").AddComponent<PersistentService>();
        var secondObject = new GameObject("B");
        secondObject.AddComponent<PersistentService>();
        world.Step();
        Assert.Same(first, PersistentService.Instance);
        // The whole object of the duplicate is gone, not just its component. This is checked after
        // the Step, when the destruction has been carried out.
        Assert.False(secondObject.IsAlive);

        new GameObject("C").AddComponent<SceneService>();
        var latest = new GameObject("D").AddComponent<SceneService>();
        // Without the persistent flag the newer instance takes over at once, so no Step is needed.
        Assert.Same(latest, SceneService.Instance);
    }
}
