/*
 * Tests the demo scene's physics and controls without a window, and the choice of a start mode
 * from command-line flags.
 */
using Talvoro.Platform.Desktop;
using Quorrin.Desktop;

namespace Talvoro.Desktop.Tests;

/// <summary>The demo scene runs headless like any other scene.</summary>
public sealed class DemoSceneTests
{
    [Fact]
    public void TheCubeLandsOnTheTrackAndTheArrowKeysMoveIt()
    {
        using var w = new TestWorld();
        SceneManager.Register(DemoScene.Name, DemoScene.Build);
        SceneManager.LoadSceneAsync(DemoScene.Name);
        // One simulated second gives the scene time to load and the cube time to land. Later
        // checks are relative to this resting position.
        w.Engine.Simulate(1f);
        var player = GameObject.FindWithTag("Player")!;
        var controller = player.GetComponent<CharacterController>()!;
        Assert.True(controller.IsGrounded);
        var rest = player.Transform.Position;
        Assert.InRange(rest.Y, -0.2f, 0.5f);

        // Moving more than 0.5 units within a quarter second needs an average of about 2 units per
        // second.
        w.Input.Hold(Key.Right);
        w.Engine.Simulate(0.25f);
        w.Input.Release(Key.Right);
        w.Step(2);
        Assert.True(player.Transform.Position.X > rest.X + 0.5f, "right arrow moves the cube to +x");

        // Six steps later the cube must be in the air; the following 1.5 s must bring it back to
        // its resting height within 0.01.
        w.Input.Tap(Key.Up);
        w.Step(6);
        Assert.True(player.Transform.Position.Y > rest.Y + 0.2f, "up arrow jumps");
        w.Engine.Simulate(1.5f);
        Assert.True(controller.IsGrounded);
        Assert.InRange(player.Transform.Position.Y, rest.Y - 0.01f, rest.Y + 0.01f);
        Assert.NotNull(Camera.Main);
    }

    [Theory]
    [InlineData(new string[0], "default")]
    [InlineData(new[] { "--demo" }, "demo")]
    [InlineData(new[] { "--frames", "3", "--demo" }, "demo")]
    public void FlagsChooseTheStartModeAndTheLastIsTheDefault(string[] args, string expected)
    {
        using var w = new TestWorld();
        var host = new DesktopHost(w.Engine);
        // Arguments without a known flag must end at the list's last mode, so that entry has no
        // flag of its own.
        Assert.Equal(expected, StartModes.Choose(new StartContext(w.Engine, host, args)).Name);
        Assert.Null(StartModes.All[^1].Flag);
    }
}
