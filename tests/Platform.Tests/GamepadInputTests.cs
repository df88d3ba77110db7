/*
 * Checks what the static Input class reports about a gamepad. Each test changes the simulated
 * device through w.Input, lets the TestWorld run a step or frame, and then queries Input, which
 * sees the change from that step on. Down, up and lost are edges that last one step, while a hold
 * lasts until it is released or the pad goes away. The stick is read both as a vector and as four
 * direction buttons.
 */
using System.Numerics;

namespace Talvoro.Platform.Tests;

public class GamepadInputTests
{
    [Fact]
    public void Pad_buttons_have_edges_and_holds_like_keys_and_nothing_without_a_pad()
    {
        using var w = new TestWorld();
        w.Step();
        Assert.False(Input.PadConnected);
        // A tap or hold also marks the pad as connected: nothing here sets PadConnected, yet it
        // reads true after the step.
        w.Input.PadTap(PadButton.South);
        w.Input.PadHold(PadButton.Start);
        w.Step();
        Assert.True(Input.PadConnected);
        Assert.True(Input.GetPadButtonDown(PadButton.South) && Input.GetPadButton(PadButton.South));
        Assert.True(Input.GetPadButtonDown(PadButton.Start));
        // The tap lets go by itself, so this step turns South into an up edge. Start loses its
        // down edge but stays held until PadRelease.
        w.Step();
        Assert.True(Input.GetPadButtonUp(PadButton.South));
        Assert.False(Input.GetPadButton(PadButton.South) || Input.GetPadButtonDown(PadButton.Start));
        Assert.True(Input.GetPadButton(PadButton.Start));
        w.Input.PadRelease(PadButton.Start);
        w.Step();
        Assert.True(Input.GetPadButtonUp(PadButton.Start));
        Assert.False(Input.AnyPadButtonDown || Input.GetPadButton(PadButton.Start));
    }

    // One press per push: a stick held over stays one press; it counts again only once back near the middle.
    [Theory]
    [InlineData(new[] { 0.6f, 0.6f, 0.6f }, 1)]
    [InlineData(new[] { 0.6f, 0.4f, 0.6f }, 1)]   // not back under the re-arm line
    [InlineData(new[] { 0.6f, 0.1f, 0.6f }, 2)]
    [InlineData(new[] { 0.45f, 0.45f }, 0)]        // inside the dead zone
    [InlineData(new[] { -0.9f, 0f, -0.9f, 0f, -0.9f }, 3)]
    public void A_stick_push_is_one_press_until_the_stick_comes_back(float[] xs, int presses)
    {
        using var w = new TestWorld();
        w.Input.PadConnected = true;
        var count = 0;
        // The direction comes from the first sample, so a row must keep one sign: a push the other
        // way would not be counted.
        var dir = xs[0] < 0 ? PadButton.StickLeft : PadButton.StickRight;
        foreach (var x in xs)
        {
            // The slight tilt of 0.05 stays even when x is 0, and must still give no vertical
            // press.
            w.Input.PadStick = new Vector2(x, 0.05f);
            w.Step();
            if (Input.GetPadButtonDown(dir)) count++;
            Assert.False(Input.GetPadButtonDown(PadButton.StickUp) || Input.GetPadButtonDown(PadButton.StickDown));
        }
        Assert.Equal(presses, count);
    }

    [Fact]
    public void The_stick_counts_its_stronger_axis_and_y_points_up()
    {
        using var w = new TestWorld();
        w.Input.PadConnected = true;
        w.Input.PadStick = new Vector2(0.3f, 0.8f);
        w.Step();
        Assert.True(Input.GetPadButtonDown(PadButton.StickUp));
        // A step at the centre re-arms the stick, so the missing press below comes from the NaN
        // and not from the earlier push.
        w.Input.PadStick = Vector2.Zero;
        w.Step();
        w.Input.PadStick = new Vector2(float.NaN, -0.9f);
        w.Step();
        Assert.False(Input.AnyPadButtonDown);   // a broken reading is no push
    }

    [Fact]
    public void Unplugging_the_pad_is_an_edge_and_drops_what_it_held()
    {
        using var w = new TestWorld();
        w.Input.PadHold(PadButton.DpadLeft);
        w.Step();
        Assert.False(Input.PadLost);
        w.Input.PadConnected = false;
        w.Step();
        Assert.True(Input.PadLost);
        Assert.False(Input.PadConnected || Input.GetPadButton(PadButton.DpadLeft));
        w.Step();
        Assert.False(Input.PadLost);
        // Plugged back in: it simply works again.
        w.Input.PadTap(PadButton.South);
        w.Step();
        Assert.True(Input.PadConnected && Input.GetPadButtonDown(PadButton.South));
    }

    [Fact]
    public void A_press_between_two_simulation_steps_is_seen_by_one_step_and_a_lost_pad_too()
    {
        using var w = new TestWorld();
        var seen = 0;
        var lost = 0;
        // The counters rise each time the handler finds an edge: a press reported twice would give
        // 2, and one dropped with the short frame 0.
        w.Engine.BeforeFrame += () => { if (Input.GetPadButtonDown(PadButton.South)) seen++; if (Input.PadLost) lost++; };
        w.Input.PadTap(PadButton.South);
        w.Engine.Frame(0.001f);            // no step: the press waits
        w.Engine.Frame(1f / 60f * 3);      // three steps: one sees it
        w.Engine.Frame(1f / 60f);
        Assert.Equal(1, seen);
        w.Input.PadConnected = false;
        w.Engine.Frame(0.001f);
        w.Engine.Frame(1f / 60f * 2);
        Assert.Equal(1, lost);
    }

    [Fact]
    public void Whatever_holds_the_keys_holds_the_pad_and_the_east_button_is_back()
    {
        using var w = new TestWorld();
        var owner = new object();
        w.Input.PadTap(PadButton.East);
        w.Step();
        Assert.True(Input.BackPressed);
        Input.CaptureKeys(owner);
        w.Input.PadTap(PadButton.East);
        // A full push to the right while captured must give neither a direction press nor a raw
        // value, so PadStick reads zero below.
        w.Input.PadStick = new Vector2(1, 0);
        w.Step();
        Assert.False(Input.BackPressed || Input.GetPadButton(PadButton.East) || Input.AnyPadButtonDown);
        Assert.Equal(Vector2.Zero, Input.PadStick);
        Input.ReleaseKeys(owner);
    }
}
