/*
 * Checks how keyboard and gamepad move the UI focus, what the focus does when elements vanish or
 * appear, and how its ring is painted. Each test builds selectables in a fresh world and steps
 * once, which gives the focus its first owner. A tap followed by a step then moves or presses it,
 * and the static FocusNavigator.Focused is compared with the expected object. The shared click
 * list shows whether a move pressed something by mistake.
 */
using System.Numerics;
using Talvoro.Platform.Ui;

namespace Talvoro.Platform.Tests.Ui;

public class FocusNavigatorTests
{
    /// <summary>
    /// "at" is the lower left corner of a 200 x 200 button, with y growing upwards. The caller
    /// passes the list, so several buttons can log into one and the order of presses across them is
    /// kept.
    /// </summary>
    private static Button MakeButton(Transform parent, string name, Vector2 at, List<string> clicks)
    {
        var b = UiBuilder.CreateButton(parent, name, name, Color.White, Color.Black, () => clicks.Add(name));
        b.RectTransform.Place(new Vector2(0, 0), new Vector2(200, 200), at, new Vector2(0, 0));
        return b;
    }

    // a   b   c
    //   d
    // e       f
    private static Dictionary<string, Button> Grid(Transform parent, List<string> clicks) => new()
    {
        ["a"] = MakeButton(parent, "a", new Vector2(100, 1500), clicks),
        ["b"] = MakeButton(parent, "b", new Vector2(440, 1500), clicks),
        ["c"] = MakeButton(parent, "c", new Vector2(780, 1500), clicks),
        ["d"] = MakeButton(parent, "d", new Vector2(300, 1000), clicks),
        ["e"] = MakeButton(parent, "e", new Vector2(100, 500), clicks),
        ["f"] = MakeButton(parent, "f", new Vector2(780, 500), clicks),
    };

    /// <summary>
    /// Sends one direction by pad or by key and steps, so the focus can be read right after the
    /// call. A word other than up, down or left counts as right, so a misspelt direction would not
    /// raise an error.
    /// </summary>
    private static void Move(TestWorld w, string direction, bool pad)
    {
        if (pad)
            w.Input.PadTap(direction switch { "up" => PadButton.DpadUp, "down" => PadButton.DpadDown, "left" => PadButton.DpadLeft, _ => PadButton.DpadRight });
        else
            w.Input.Tap(direction switch { "up" => Key.Up, "down" => Key.Down, "left" => Key.Left, _ => Key.Right });
        w.Step();
    }

    /// <summary>
    /// The centres are a (200, 1600), b (540, 1600), c (880, 1600), d (400, 1100), e (200, 600) and
    /// f (880, 600). From a, d is 500 down and 200 aside and beats e, which is straight below but
    /// 1000 away. From c, d is 500 down but 480 aside and loses to f, 1000 straight below. The
    /// choice thus weighs sideways offset against distance; neither decides alone.
    /// </summary>
    [Theory]
    [InlineData("a", "right", "b")]
    [InlineData("c", "right", "c")]   // nothing further: the focus stays
    [InlineData("a", "down", "d")]
    [InlineData("c", "down", "f")]    // straight below beats nearer but off to the side
    [InlineData("d", "down", "e")]
    [InlineData("e", "up", "d")]
    [InlineData("f", "left", "e")]
    [InlineData("b", "up", "b")]
    public void The_focus_goes_to_the_nearest_selectable_in_the_direction_by_keys_and_by_pad(string from, string direction, string expected)
    {
        // Keys and pad must give the same answer, so each row runs once per device, in a world of
        // its own.
        foreach (var pad in new[] { false, true })
        {
            using var w = UiTestKit.World(1080, 1920);
            var canvas = UiBuilder.CreateCanvas("C");
            var clicks = new List<string>();
            var grid = Grid(canvas.Transform, clicks);
            // The main action gets the first focus, which lets a row start from whichever button
            // it names.
            grid[from].IsMainAction = true;
            w.Step();
            Assert.Same(grid[from], FocusNavigator.Focused);
            Move(w, direction, pad);
            Assert.Same(grid[expected], FocusNavigator.Focused);
            Assert.Empty(clicks);
        }
    }

    [Fact]
    public void Hidden_disabled_and_unnavigable_selectables_are_passed_over_and_Enter_or_south_presses_the_focus()
    {
        using var w = UiTestKit.World(1080, 1920);
        var canvas = UiBuilder.CreateCanvas("C");
        var clicks = new List<string>();
        var row = new List<Button>();
        for (var i = 0; i < 6; i++) row.Add(MakeButton(canvas.Transform, "r" + i, new Vector2(20 + i * 170, 900), clicks));
        // The buttons stand 170 apart, so the default width of 200 would make neighbours overlap.
        // At 150 there is a gap of 20, and the last one ends at 1020, inside the window.
        foreach (var b in row) b.RectTransform.SizeDelta = new Vector2(150, 150);
        // Four ways to be out of reach, one per button: disabled, fully transparent through a
        // group, scaled to nothing, and excluded from navigation. A single move right from r0 must
        // therefore land on r5.
        row[1].Interactable = false;
        row[2].GameObject.AddComponent<CanvasGroup>().Alpha = 0f;
        row[3].Transform.LocalScale = Vector3.Zero;
        row[4].Navigable = false;
        w.Step();
        Assert.Same(row[0], FocusNavigator.Focused);   // no main action: the first in reading order
        Move(w, "right", pad: false);
        Assert.Same(row[5], FocusNavigator.Focused);
        w.Input.Tap(Key.Enter); w.Step();
        w.Input.PadTap(PadButton.South); w.Step();
        // One entry comes from Enter and one from the south button, so each tap presses once.
        Assert.Equal(new[] { "r5", "r5" }, clicks);
        w.Input.Tap(Key.Tab); w.Step();
        Assert.Same(row[0], FocusNavigator.Focused);   // Tab goes round
        // The focused one switched off: the focus finds another.
        row[0].Interactable = false;
        // With r0 disabled as well, r5 is the last one that can still take the focus.
        w.Step();
        Assert.Same(row[5], FocusNavigator.Focused);
    }

    [Fact]
    public void A_toggle_flips_on_Enter_and_a_field_being_typed_in_keeps_left_right_and_Enter()
    {
        using var w = UiTestKit.World(1080, 1920);
        var canvas = UiBuilder.CreateCanvas("C");
        var toggle = UiBuilder.CreateSwitch(canvas.Transform, "T", false, Color.White, Color.Black);
        toggle.RectTransform.Place(new Vector2(0, 0), new Vector2(200, 100), new Vector2(100, 1500), new Vector2(0, 0));
        var field = UiBuilder.CreateInputField(canvas.Transform, "F", "name", Color.White, Color.Black);
        field.RectTransform.Place(new Vector2(0, 0), new Vector2(600, 100), new Vector2(100, 1000), new Vector2(0, 0));
        var clicks = new List<string>();
        var below = MakeButton(canvas.Transform, "below", new Vector2(100, 500), clicks);
        w.Step();
        // Nothing is marked as main action, so the topmost element, the toggle, starts with the
        // focus.
        Assert.Same(toggle, FocusNavigator.Focused);
        w.Input.Tap(Key.Enter); w.Step();
        Assert.True(toggle.IsOn);
        Move(w, "down", pad: false);
        Assert.Same(field, FocusNavigator.Focused);
        Assert.True(field.IsFocused);                   // the field takes the keyboard when the focus gets there
        w.Input.Type("ab"); w.Step();
        // While the field is being edited, Left belongs to its caret, so the focus must not move.
        // Down is not kept by this field and leads on to the button below.
        w.Input.Tap(Key.Left); w.Step();
        Assert.Same(field, FocusNavigator.Focused);
        Move(w, "down", pad: false);
        Assert.Same(below, FocusNavigator.Focused);
        // Losing the focus also ends the editing, but the typed text stays.
        Assert.False(field.IsFocused);
        Assert.Equal("ab", field.Content);
        Assert.Empty(clicks);
    }

    [Fact]
    public void A_popup_takes_the_focus_and_gives_it_back_when_it_closes()
    {
        using var w = UiTestKit.World(1080, 1920);
        var screen = UiBuilder.CreateCanvas("Screen", 0);
        var clicks = new List<string>();
        var grid = Grid(screen.Transform, clicks);
        w.Step();
        // Moving to b first matters: the focus would start on a, so coming back to b later proves
        // that the old place was remembered and not chosen afresh.
        Move(w, "right", pad: true);
        Assert.Same(grid["b"], FocusNavigator.Focused);

        var popup = UiBuilder.CreateCanvas("Popup", 10);
        var ok = MakeButton(popup.Transform, "ok", new Vector2(440, 900), clicks);
        var no = MakeButton(popup.Transform, "no", new Vector2(100, 900), clicks);
        ok.IsMainAction = true;
        w.Step();
        Assert.Same(ok, FocusNavigator.Focused);
        Move(w, "left", pad: false);
        Assert.Same(no, FocusNavigator.Focused);        // only the popup's buttons are reached
        // Button a of the screen below stands straight above "no", at the same x. The focus
        // staying put shows that the popup shuts out the canvas under it.
        Move(w, "up", pad: false);
        Assert.Same(no, FocusNavigator.Focused);
        GameObject.Destroy(popup.GameObject);
        w.Step(2);
        Assert.Same(grid["b"], FocusNavigator.Focused);
        Assert.Empty(clicks);
    }

    [Fact]
    public void A_main_action_that_fades_in_late_takes_a_focus_the_player_did_not_choose()
    {
        // Runs once with the focus left where it was put automatically and once after a move by
        // the player.
        foreach (var moved in new[] { false, true })
        {
            using var w = UiTestKit.World(1080, 1920);
            var canvas = UiBuilder.CreateCanvas("C");
            var clicks = new List<string>();
            var main = MakeButton(canvas.Transform, "main", new Vector2(440, 1200), clicks);
            var left = MakeButton(canvas.Transform, "left", new Vector2(100, 600), clicks);
            var right = MakeButton(canvas.Transform, "right", new Vector2(700, 600), clicks);
            main.IsMainAction = true;
            var fade = main.GameObject.AddComponent<CanvasGroup>();
            // A transparent main action cannot take the focus, so it falls to "left", the first
            // visible button in reading order.
            fade.Alpha = 0f;
            w.Step();
            Assert.Same(left, FocusNavigator.Focused);
            if (moved) Move(w, "right", pad: false);
            fade.Alpha = 1f;
            w.Step();
            // A focus placed automatically yields to the main action as soon as that can be seen;
            // one the player moved stays on "right".
            Assert.Same(moved ? right : main, FocusNavigator.Focused);
        }
    }

    [Fact]
    public void A_list_scrolls_to_keep_the_focus_in_view()
    {
        using var w = UiTestKit.World(1080, 1920);
        var canvas = UiBuilder.CreateCanvas("C");
        var list = UiBuilder.CreateScrollList(canvas.Transform, "List", out var content);
        list.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(600, 700), Vector2.Zero);
        var clicks = new List<string>();
        var items = new List<Button>();
        for (var i = 0; i < 12; i++)
        {
            var b = UiBuilder.CreateButton(content.Transform, "i" + i, "i" + i, Color.White, Color.Black, () => { });
            // Twelve items of 160 need at least 1920 units in a list 700 high, so most of them
            // start out of view and the list has to scroll.
            b.GameObject.AddComponent<LayoutElement>().PreferredHeight = 160;
            items.Add(b);
        }
        w.Step();
        Assert.Same(items[0], FocusNavigator.Focused);
        var view = list.RectTransform.ScreenRect;
        for (var i = 1; i < 12; i++)
        {
            // Odd items are reached by key and even ones by pad, so both ways of moving must
            // scroll the list.
            Move(w, "down", pad: i % 2 == 0);
            Assert.Same(items[i], FocusNavigator.Focused);
            var r = items[i].RectTransform.ScreenRect;
            // The item must lie wholly inside the list, with half a pixel allowed for rounding.
            Assert.True(r.Y >= view.Y - 0.5f && r.YMax <= view.YMax + 0.5f, $"item {i} at {r} is outside the list {view}");
        }
        // The normalized position is 0 at the bottom and 1 at the top. After the last item it must
        // be near 0, and after eleven moves back up near 1.
        Assert.True(list.VerticalNormalizedPosition < 0.01f);
        for (var i = 10; i >= 0; i--) Move(w, "up", pad: false);
        Assert.True(list.VerticalNormalizedPosition > 0.99f);
    }

    /// <summary>
    /// Keeps the rectangles that are stroked and ignores all other drawing, so a test can measure
    /// the ring without a screen. Rectangles pile up over successive paints, so the list is cleared
    /// before a particular frame is measured.
    /// </summary>
    private sealed class Strokes : IUiPainter
    {
        public readonly List<Rect> Rects = new();
        public void FillRect(Rect rect, Color color, float cornerRadius) { }
        public void StrokeRect(Rect rect, Color color, float cornerRadius, float thickness) => Rects.Add(rect);
        public void FillPie(Rect rect, Color color, float startDegrees, float sweepDegrees) { }
        public void DrawTexture(Texture2D texture, Rect uv, Rect rect, Color tint, float cornerRadius) { }
        public void DrawGlyph(int codepoint, bool bold, int pixelSize, Vector2 lineTopLeft, Color color) { }
        public void PushClip(Rect rect) { }
        public void PopClip() { }
        public void PushRotation(Vector2 pivot, float degrees) { }
        public void PopRotation() { }
    }

    [Fact]
    public void The_ring_goes_round_the_focus_and_glides_to_a_new_one()
    {
        using var w = UiTestKit.World(1080, 1920);
        var painter = new Strokes();
        FocusNavigator.PaintRing(painter);
        Assert.Empty(painter.Rects);                    // nothing focused, no ring
        var canvas = UiBuilder.CreateCanvas("C");
        var clicks = new List<string>();
        var grid = Grid(canvas.Transform, clicks);
        w.Step();
        FocusNavigator.PaintRing(painter);
        var a = grid["a"].RectTransform.ScreenRect;
        Assert.Equal(2, painter.Rects.Count);           // a dark outline and the white ring
        // Both strokes must lie strictly outside the button on all four sides, so the ring does
        // not cover its edge.
        Assert.All(painter.Rects, r => Assert.True(r.X < a.X && r.Y < a.Y && r.XMax > a.XMax && r.YMax > a.YMax));
        Move(w, "right", pad: false);
        FocusNavigator.PaintRing(painter);
        // The focus has already moved to b, but its ring is still on the way. Three steps in, the
        // ring's centre must lie strictly between 200 and 540, the centres of a and b.
        w.Step(3);
        painter.Rects.Clear();
        FocusNavigator.PaintRing(painter);
        var b = grid["b"].RectTransform.ScreenRect;
        Assert.True(painter.Rects[0].Center.X > a.Center.X && painter.Rects[0].Center.X < b.Center.X, "the ring jumped instead of gliding");
        // Twenty more steps must bring the ring to within one pixel of its goal.
        w.Step(20);
        painter.Rects.Clear();
        FocusNavigator.PaintRing(painter);
        Assert.InRange(painter.Rects[0].Center.X, b.Center.X - 1, b.Center.X + 1);
    }
}
