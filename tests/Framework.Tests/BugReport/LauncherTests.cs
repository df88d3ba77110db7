/*
 * Drives the three bug report launchers with simulated touches, mouse, acceleration and keys, and
 * counts how often each asks for the form. Make puts a launcher into the test's world and hooks
 * its event to the shared counter; the tests then set an input state and let frames or seconds
 * pass. xUnit builds a new instance for each test, so world and counter start fresh.
 */
using System.Numerics;
using Talvoro.BugReport;

namespace Talvoro.Framework.Tests.BugReport;

public sealed class LauncherTests : IDisposable
{
    private readonly TestWorld world = new();
    private int launches;

    public void Dispose() => world.Dispose();

    /// <summary>
    /// The component is added before configure runs, so configure can only change what is read
    /// after AddComponent. The counter is hooked up last.
    /// </summary>
    private T Make<T>(Action<T>? configure = null) where T : Talvoro.Platform.Behaviour, IBugReportLauncher, new()
    {
        var go = new GameObject("Launcher");
        var launcher = go.AddComponent<T>();
        configure?.Invoke(launcher);
        launcher.OnLaunchBugReport += () => launches++;
        return launcher;
    }

    private static Touch Finger(int id, Vector2 p) => new(id, p, Vector2.Zero, TouchPhase.Stationary);

    [Fact]
    public void Holding_one_finger_for_five_seconds_without_moving_opens_the_form_once()
    {
        world.Input.Dpi = 320;
        world.Step(); // the screen's dpi is known from the first frame on
        Make<LongPressLauncher>();
        world.Input.SetTouches(Finger(0, new Vector2(100, 100)));
        world.Engine.Simulate(4.9f);
        Assert.Equal(0, launches);
        world.Engine.Simulate(0.2f);
        Assert.Equal(1, launches);
        // The finger has now been down for 9.6 seconds without lifting; a launcher that fired on
        // every frame past five seconds would have counted many launches.
        world.Engine.Simulate(4.5f);
        Assert.Equal(1, launches);
    }

    [Theory]
    [InlineData(220f, true)]   // 220² = 48 400 < 0.5 × 320² = 51 200: still the same press
    [InlineData(230f, false)]  // 230² = 52 900: moved too far, the count starts again
    public void Moving_the_finger_past_about_0_71_inch_restarts_the_count(float distance, bool opens)
    {
        world.Input.Dpi = 320;
        world.Step(); // the screen's dpi is known from the first frame on
        Make<LongPressLauncher>();
        world.Input.SetTouches(Finger(0, new Vector2(100, 100)));
        world.Engine.Simulate(3f);
        world.Input.SetTouches(Finger(0, new Vector2(100 + distance, 100)));
        // The hold adds up to 5.5 seconds, enough for a launch if the count went on, while a count
        // restarted by the move has reached only 2.5.
        world.Engine.Simulate(2.5f);
        Assert.Equal(opens ? 1 : 0, launches);
    }

    [Fact]
    public void Two_fingers_do_not_count_for_one_and_the_held_mouse_button_counts_as_one_finger()
    {
        Make<LongPressLauncher>();
        world.Input.SetTouches(Finger(0, new Vector2(100, 100)), Finger(1, new Vector2(300, 300)));
        // Six seconds is past the five-second limit, so only the second finger can hold the launch
        // back.
        world.Engine.Simulate(6f);
        Assert.Equal(0, launches);

        world.Input.SetTouches();
        world.Input.MouseDown(new Vector2(50, 50));
        world.Engine.Simulate(5.1f);
        Assert.Equal(1, launches);
    }

    [Fact]
    public void A_medium_shake_that_lasts_three_tenths_of_a_second_opens_the_form_and_calm_frames_cancel_it()
    {
        world.Input.Acceleration = new Vector3(0, -1, 0);
        Make<ShakeLauncher>();
        world.Step(10);

        // Jolts interrupted by three calm frames never last long enough.
        for (var i = 0; i < 10; i++)
        {
            world.Input.Acceleration = new Vector3(i % 2 == 0 ? 2.5f : -2.5f, -1, 0);
            world.Step(6);
            world.Input.Acceleration = new Vector3(0, -1, 0);
            world.Step(3);
        }
        Assert.Equal(0, launches);

        for (var i = 0; i < 24; i++)
        {
            world.Input.Acceleration = new Vector3(i % 2 == 0 ? 2.5f : -2.5f, -1, 0);
            world.Step();
        }
        Assert.Equal(1, launches);
    }

    [Fact]
    public void A_jolt_below_the_threshold_is_no_shake()
    {
        world.Input.Acceleration = new Vector3(0, -1, 0);
        Make<ShakeLauncher>();
        world.Step();
        // Same pattern as a real shake and longer, 60 frames against 24, so only the smaller swing
        // of 1.8 instead of 2.5 prevents the launch.
        for (var i = 0; i < 60; i++)
        {
            world.Input.Acceleration = new Vector3(i % 2 == 0 ? 1.8f : -1.8f, -1, 0);
            world.Step();
        }
        Assert.Equal(0, launches);
    }

    [Fact]
    public void The_desktop_shortcut_stands_for_the_shake()
    {
        Make<KeyboardShortcutLauncher>();
        world.Input.Tap(Key.F8);
        world.Step(2);
        Assert.Equal(1, launches);
    }
}
