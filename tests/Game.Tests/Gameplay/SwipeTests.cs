/*
 * Tests how mouse drags become swipe directions and how those steer the runner. Most tests use
 * Rig, which sets up a world with a known pixel density and one SwipeController and records the
 * reported directions in order. The sector tests call GetDirection directly, and the last two
 * tests join swipes to a running game. Input is sampled per step, so each press, move and release
 * is followed by a step of the world.
 */
using System.Numerics;
using Quorrin;
using Talvoro.Utilities.Misc;

namespace Quorrin.Tests;

/// <summary>
/// Tests in one xUnit collection do not run in parallel. That matters here, as
/// SwipeController.Instance and Log.MessageLogged are static and shared by the whole process.
/// </summary>
[Collection(ProcessWide.Name)]
public class SwipeTests
{
    /// <summary>
    /// At 100 pixels an inch, a drag of 0.9 inches is 90 pixels long.
    /// </summary>
    private const float Dpi = 100f;

    private sealed class Rig : IDisposable
    {
        public TestWorld World { get; } = new();
        public SwipeController Swipe { get; }
        public List<SwipeDirection> Seen { get; } = new();

        /// <summary>
        /// The order counts: the density is set before the controller exists, setup changes the
        /// controller before its first full step, and the listener is added before that step so
        /// that no report is missed.
        /// </summary>
        public Rig(Action<SwipeController>? setup = null)
        {
            World.Input.Dpi = Dpi;
            World.Step();
            Swipe = new GameObject("Swipe").AddComponent<SwipeController>();
            setup?.Invoke(Swipe);
            Swipe.OnSwipeDetected.AddListener(Seen.Add);
            World.Step();
        }

        /// <summary>A drag from the screen centre, <paramref name="inches"/> long at <paramref name="degrees"/>, over several frames.</summary>
        public void Drag(float inches, float degrees, bool release = true, Vector2? from = null)
        {
            // Angles run from the right towards up, with Y growing upwards: 1.2 inches at 90
            // degrees is a move of (0, 120) pixels. The path is cut into five equal moves, each
            // seen in a step of its own.
            var start = from ?? new Vector2(270, 480);
            var d = new Vector2(MathF.Cos(degrees * MathF.PI / 180f), MathF.Sin(degrees * MathF.PI / 180f)) * inches * Dpi;
            World.Input.MouseDown(start);
            World.Step();
            for (var i = 1; i <= 5; i++) { World.Input.MouseMove(start + d * (i / 5f)); World.Step(); }
            if (release) { World.Input.MouseUp(start + d); World.Step(); }
        }

        public void Dispose() => World.Dispose();
    }

    [Fact]
    public void DefaultsReportNothingBelowAnInchAndUpBeyondIt()
    {
        using var rig = new Rig();
        Assert.Equal(Dpi, rig.Swipe.DPI);
        // 90 pixels straight up stay under the default threshold, while the 120 pixels of the next
        // drag pass it. At 80 degrees that drag still falls in the Up sector.
        rig.Drag(0.9f, 90f);
        Assert.Empty(rig.Seen);
        rig.Drag(1.2f, 80f);
        Assert.Equal(new[] { SwipeDirection.Up }, rig.Seen);       // the NoSwipe after it is not enabled
        Assert.Equal(SwipeDirection.NoSwipe, rig.Swipe.CurrentDirection);
    }

    [Theory]
    [InlineData(SwipeDetectionMode.OnRelease, true)]
    [InlineData(SwipeDetectionMode.Continuous, false)]
    public void OnReleaseUsesTheEllipseContinuousTheCircle(SwipeDetectionMode mode, bool counts)
    {
        // Lowers only the vertical threshold. A drag of 0.6 inches up leaves an ellipse that is
        // 0.5 high, but not the circle of the continuous mode, whose radius does not follow the
        // lowered value.
        using var rig = new Rig(s => { s.DetectionMode = mode; s.SwipeVerticalDistanceThreshold = 0.5f; });
        rig.Drag(0.6f, 90f);
        Assert.Equal(counts, rig.Seen.Contains(SwipeDirection.Up));
    }

    [Fact]
    public void ContinuousDragOutAndBackReportsRightThenNoSwipe()
    {
        using var rig = new Rig(s => { s.DetectionMode = SwipeDetectionMode.Continuous; s.EnabledEventList |= SwipeDirection.NoSwipe; });
        rig.Drag(1.5f, 0f, release: false);
        rig.World.Input.MouseMove(new Vector2(270, 480));
        rig.World.Step();
        // A direction is reported when it changes, not in each frame. The moves reach 0.3, 0.6,
        // 0.9, 1.2 and 1.5 inches: the short ones give one NoSwipe, the last two one Right, and
        // the return to the start another NoSwipe.
        Assert.Equal(new[] { SwipeDirection.NoSwipe, SwipeDirection.Right, SwipeDirection.NoSwipe }, rig.Seen);
    }

    /// <summary>
    /// Right gives way to UpRight between 20 and 30 degrees, which fits sectors of 45 degrees
    /// centred on their directions, with an edge at 22.5.
    /// </summary>
    [Theory]
    [InlineData(30f, SwipeDirection.UpRight)]
    [InlineData(20f, SwipeDirection.Right)]
    [InlineData(100f, SwipeDirection.Up)]
    [InlineData(-135f, SwipeDirection.DownLeft)]
    public void EightDirectionSectors(float degrees, SwipeDirection expected)
    {
        using var rig = new Rig(s => s.UseEightDirections = true);
        var v = new Vector2(MathF.Cos(degrees * MathF.PI / 180f), MathF.Sin(degrees * MathF.PI / 180f)) * 150f;
        Assert.Equal(expected, rig.Swipe.GetDirection(v));
    }

    /// <summary>
    /// With four directions the edge between Right and Up lies between 44 and 46 degrees. The
    /// vectors are 150 pixels long, beyond the one-inch threshold.
    /// </summary>
    [Theory]
    [InlineData(0f, SwipeDirection.Right)]
    [InlineData(44f, SwipeDirection.Right)]
    [InlineData(46f, SwipeDirection.Up)]
    [InlineData(180f, SwipeDirection.Left)]
    [InlineData(270f, SwipeDirection.Down)]
    public void FourDirectionSectors(float degrees, SwipeDirection expected)
    {
        using var rig = new Rig();
        var v = new Vector2(MathF.Cos(degrees * MathF.PI / 180f), MathF.Sin(degrees * MathF.PI / 180f)) * 150f;
        Assert.Equal(expected, rig.Swipe.GetDirection(v));
    }

    [Fact]
    public void ASecondMainDetectorIsRemovedWithAWarning()
    {
        using var rig = new Rig();
        var warnings = new List<string>();
        // A named local function, so that the finally block can remove the same handler from the
        // static event.
        void Watch(LogMessage m) { if (m.Level == LogLevel.Warning) warnings.Add(m.Text); }
        Log.MessageLogged += Watch;
        try
        {
            var second = new GameObject("Second").AddComponent<SwipeController>();
            rig.World.Step();
            Assert.False(second.IsAlive);
        }
        finally { Log.MessageLogged -= Watch; }
        Assert.Contains("SwipeController - Awake() only one Main Instance is allowed", warnings);
        Assert.Same(rig.Swipe, SwipeController.Instance);
    }

    [Fact]
    public void ADiagonalSwipeJumpsAndChangesLaneInTheSameFrame()
    {
        using var run = new TrackScene(t => TrackScene.Floor(t, -1, 60, lanes: 3));
        run.World.Step(3);
        var taken = new List<RunCommand>();
        run.Runner.CommandsTaken += (_, c) => taken.Add(c);
        // Calls the handler directly, without a SwipeController. The command is queued and the
        // runner takes it in the next step.
        run.Manager.GameObject.AddComponent<PlayerSwipe>().OnSwipeDetected(SwipeDirection.UpRight);
        run.World.Step();
        // One entry with both flags, not two entries: the diagonal reaches the runner as a single
        // command.
        Assert.Equal(new[] { RunCommand.Jump | RunCommand.Right }, taken);
        // Not compared exactly, since the step that takes the jump may already have slowed it a
        // little.
        Assert.True(run.Runner.MoveDirection.Y > run.Runner.JumpForce * 0.9f);
        Assert.True(run.Runner.MoveDirection.X > 0f);
    }

    [Fact]
    public void AMouseSwipeSteersTheRunnerInTheGameScene()
    {
        using var run = new RunHarness();
        run.World.Input.Dpi = Dpi;
        run.Load("level01");
        var swipe = SwipeController.Instance!;
        var start = new Vector2(270, 480);
        run.World.Input.MouseDown(start);
        run.World.Step();
        // Built from the scene's own threshold and density, so the drag stays long enough when
        // those settings change.
        var inches = swipe.SwipeHorizontalDistanceThreshold + 0.2f;
        run.World.Input.MouseMove(start + new Vector2(inches * swipe.DPI, 0));
        run.World.Step();
        run.World.Input.MouseUp(start + new Vector2(inches * swipe.DPI, 0));
        run.World.Step(2);
        Assert.True(run.Runner.IsSliding());
    }
}
