/*
 * Checks keyboard, mouse, touch and screen values as game code reads them from the static Input
 * and Screen classes. Each test sets the simulated device in w.Input and steps the TestWorld so
 * that the values are taken over. Edges last one step and holds last until release, while a key
 * capture hides the keyboard from ordinary queries without losing what is held.
 */
using System.Numerics;

namespace Talvoro.Platform.Tests;

public class InputTests
{
    [Fact]
    public void While_something_holds_the_keyboard_no_reader_sees_a_key_but_the_host()
    {
        using var w = new TestWorld();
        var ad = new object();
        Input.CaptureKeys(ad);
        Input.CaptureKeys(ad);  // once is enough to release
        w.Input.Tap(Key.Escape);
        w.Input.Hold(Key.R);
        w.Input.Type("x");
        w.Step();
        Assert.False(Input.GetKeyDown(Key.Escape) || Input.GetKey(Key.R) || Input.AnyKeyDown);
        Assert.Equal("", Input.InputString);
        // This query looks past the capture, so the Escape tap hidden from GetKeyDown is still
        // found here.
        Assert.True(Input.GetKeyDownUncaptured(Key.Escape));
        Input.ReleaseKeys(ad);
        // The hold shows at once, with no step in between: a capture hides keys from the queries
        // but does not clear their state.
        Assert.True(Input.GetKey(Key.R));
        w.Input.Release(Key.R);
        w.Step();
        Assert.True(Input.GetKeyUp(Key.R));
    }

    [Fact]
    public void Key_and_button_edges_last_one_frame_and_holds_last_until_released()
    {
        using var w = new TestWorld();
        w.Input.Tap(Key.Left);
        w.Input.Hold(Key.Up);
        w.Step();
        Assert.True(Input.GetKeyDown(Key.Left) && Input.GetKey(Key.Left));
        Assert.True(Input.GetKeyDown(Key.Up) && Input.GetKey(Key.Up));
        // A tap needs no Release call. This step ends it, giving Left its up edge, while Up goes
        // on being held.
        w.Step();
        Assert.False(Input.GetKeyDown(Key.Left) || Input.GetKey(Key.Left));
        Assert.True(Input.GetKeyUp(Key.Left));
        Assert.False(Input.GetKeyDown(Key.Up));
        Assert.True(Input.GetKey(Key.Up));
        w.Step();
        Assert.False(Input.GetKeyUp(Key.Left));
        w.Input.Release(Key.Up);
        w.Step();
        Assert.True(Input.GetKeyUp(Key.Up));
        Assert.False(Input.GetKey(Key.Up));
        w.Step();
        Assert.False(Input.GetKeyUp(Key.Up) || Input.AnyKeyDown);

        w.Input.MouseDown(new Vector2(10, 20));
        w.Step();
        Assert.True(Input.GetMouseButtonDown(0) && Input.GetMouseButton(0));
        Assert.True(Input.TryGetPrimaryPointer(out var p));
        Assert.Equal(new Vector2(10, 20), p);
        w.Input.MouseMove(new Vector2(30, 20));
        w.Step();
        Assert.False(Input.GetMouseButtonDown(0));
        Assert.True(Input.GetMouseButton(0));
        // The mouse button is still down at (30, 20), so both pointers compete for the primary
        // place.
        w.Input.SetTouches(new Touch(0, new Vector2(5, 6), Vector2.Zero, TouchPhase.Began));
        w.Step();
        Assert.True(Input.TryGetPrimaryPointer(out p));
        Assert.Equal(new Vector2(5, 6), p);            // a finger comes before the mouse
        // With no arguments this clears the touches. Finger and mouse leave in the same step, so
        // no primary pointer remains.
        w.Input.SetTouches();
        w.Input.MouseUp(new Vector2(30, 20));
        w.Step();
        Assert.True(Input.GetMouseButtonUp(0));
        Assert.False(Input.TryGetPrimaryPointer(out _));
        Assert.Equal(0, Input.TouchCount);
    }

    [Fact]
    public void The_screen_reports_its_size_and_the_whole_screen_as_safe_area_unless_told_otherwise()
    {
        using var w = new TestWorld();
        w.Input.ScreenWidth = 720;
        w.Input.ScreenHeight = 1280;
        w.Step();
        Assert.Equal((720, 1280), (Screen.Width, Screen.Height));
        // No safe area has been set yet, so it follows the screen size. The smaller one set below
        // replaces it at the next step.
        Assert.Equal(new Rect(0, 0, 720, 1280), Screen.SafeArea);
        Assert.Equal(Vector3.Zero, Input.Acceleration);
        w.Input.SafeArea = new Rect(0, 40, 720, 1200);
        w.Step();
        Assert.Equal(new Rect(0, 40, 720, 1200), Screen.SafeArea);
    }
}
