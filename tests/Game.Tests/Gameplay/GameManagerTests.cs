/*
 * Plays short hand-built tracks on the test engine and checks how a run counts down, ends, scores
 * and comes back after a death. The callback given to TrackScene lays the cubes; the test then
 * steps run.World until run.Ends, which gathers the level, score and time of the ends, holds what
 * it waits for. Tests that need a fall first call ComputeKillFloorValue on the finished track.
 * Those passing start: false either watch the countdown or ask the manager directly, with no run
 * under way.
 */
using System.Numerics;
using Quorrin;

namespace Quorrin.Tests;

public class GameManagerTests
{
    /// <summary>
    /// Takes the place of the game screen through BaseScreenView.CurrentScreenView and counts the
    /// calls instead of drawing, so a test can tell one call from several.
    /// </summary>
    private sealed class ScreenSpy : BaseScreenView
    {
        public readonly List<int> EndPanels = new();
        public int Tutorials;
        public override void ShowEndGamePanel(int score) => EndPanels.Add(score);
        public override void ShowInputsTuto() => Tutorials++;
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 2)]
    [InlineData(2, 3)]
    public void CompletedLevelScoresPointsPlusOne(int points, int expected)
    {
        // Floor takes its first and last row inclusively, so rows -1 to 8 are plain and row 9
        // alone is the end cube. The track is straight and unbroken, so the runner gets there
        // without input.
        using var run = new TrackScene(t => { TrackScene.Floor(t, -1, 8); TrackScene.Floor(t, 9, 9, kind: CubeKind.End); });
        run.Manager.LevelName = "level01";
        // The track has no point cubes, so the points are given by hand. The extra one is for
        // finishing: 2 points score 3, and a finish without points still scores 1, which keeps it
        // apart from a death's 0.
        run.Manager.AddPoints(points);
        Assert.True(run.World.Engine.RunUntil(() => run.Ends.Count > 0, 5f));
        Assert.Equal(("level01", expected), (run.Ends[0].level, run.Ends[0].score));
        Assert.True(run.Runner.LevelCompleted);
    }

    [Fact]
    public void DeathScoresZeroWhateverThePointsAndEndsOnce()
    {
        // The floor stops after row 3 with no end cube, so the runner can only fall.
        using var run = new TrackScene(t => TrackScene.Floor(t, -1, 3));
        run.Manager.killingFloor!.ComputeKillFloorValue();
        run.Manager.AddPoints(5);
        Assert.True(run.World.Engine.RunUntil(() => run.Runner.IsDead, 5f));
        // The run is already over here. Further frames and both ways of ending it by hand must add
        // nothing, or the one-element comparison below fails on length.
        run.World.Step(30);
        run.Manager.LevelFailed();
        run.Manager.LevelCompleted();
        Assert.Equal(new[] { 0 }, run.Ends.Select(e => e.score));
        Assert.Equal(Death.FALL, run.Runner.LastDeath);
    }

    [Fact]
    public void EndCubeThenFallGivesOneEndWithTheCompletedScore()
    {
        // The track stops right after the end cube: the completed runner glides on and drops below the kill floor.
        using var run = new TrackScene(t => { TrackScene.Floor(t, -1, 3); TrackScene.Floor(t, 4, 4, kind: CubeKind.End); });
        run.Manager.killingFloor!.ComputeKillFloorValue();
        run.Manager.AddPoints(1);
        Assert.True(run.World.Engine.RunUntil(() => run.Ends.Count > 0, 5f));
        // A death by hand comes on top of the fall. Either would add a 0 to the list if a
        // completed run could still be lost; only the 2, from 1 point plus 1, may be there.
        run.Runner.Die();
        run.World.Step(60);
        Assert.Equal(new[] { 2 }, run.Ends.Select(e => e.score));
    }

    [Fact]
    public void LevelCompletedBeforeTheCountdownIsIgnored()
    {
        // With start: false the countdown is still to run, and five frames are far too few to
        // finish it.
        using var run = new TrackScene(t => TrackScene.Floor(t, -1, 40), start: false);
        run.World.Step(5);
        Assert.False(run.Manager.IsStarted);
        run.Manager.LevelCompleted();
        Assert.Empty(run.Ends);
        Assert.False(run.Runner.LevelCompleted);
    }

    [Theory]
    [InlineData("endLess")]
    [InlineData("")]
    public void NoLevelSceneForEndlessOrEmptyNamesButTheCountdownRuns(string name)
    {
        using var run = new TrackScene(t => TrackScene.Floor(t, -1, 40), start: false);
        run.Manager.LevelName = name;
        var scenes = SceneManager.LoadedScenes.Count;
        Assert.True(run.World.Engine.RunUntil(() => run.Manager.IsStarted, 4f));
        Assert.Equal(scenes, SceneManager.LoadedScenes.Count);
        // The clock starts at 0 with a new world, so this measures the countdown itself: about two
        // seconds, even when there is no level scene to load.
        Assert.InRange(Time.GameTime, 2f, 2.2f);
    }

    [Theory]
    [InlineData(123.9f, 2, 143)]
    [InlineData(-0.5f, 0, 0)]
    public void EndlessScoreIsTruncatedZPlusTenPerPoint(float z, int points, int expected)
    {
        // The fraction is cut towards zero: 123.9 counts as 123, and 2 points add 20, giving 143.
        // The case -0.5 tells cutting from rounding down, which would give -1 instead of 0.
        using var run = new TrackScene(t => TrackScene.Floor(t, -1, 3), start: false);
        run.Manager.AddPoints(points);
        run.Runner.Transform.Position = new Vector3(0, 1, z);
        Assert.Equal(expected, run.Manager.PlayerInfiniteScore());
    }

    [Fact]
    public void ReviveSearchesTheRowsBehindInOrderThenHeightThenLane()
    {
        NormalCube? nearRow9 = null;
        using var run = new TrackScene(t =>
        {
            // Row 9: two cubes; the far but higher one must win. Row 8 has one nearer in x, but row 9 comes first.
            nearRow9 = (NormalCube)CubeFactory.Create(CubeKind.Normal, t, new Vector3(2, 0, 9)).GetComponent<AbstractCubeEffector>()!;
            CubeFactory.Create(CubeKind.Normal, t, new Vector3(-3, 1, 9));
            CubeFactory.Create(CubeKind.Normal, t, new Vector3(2, 1, 8));
            // This one is the highest in row 9, but it is not a normal cube, so the search must
            // pass it over.
            CubeFactory.Create(CubeKind.Fragile, t, new Vector3(2, 2, 9));
        }, start: false);
        // From z 10.4 the search finds nothing in row 10 and goes back to row 9. There height 1
        // beats height 0, although the lower cube is only half a unit away in x and the higher one
        // 5.5.
        var found = run.Manager.FindClosestNormalCube(new Vector3(2.5f, 3f, 10.4f));
        Assert.Equal(new Vector3(-3, 1, 9), found!.Transform.Position);
        // The search does more than look: the lower cube is switched off, is not the one returned,
        // and must still be active afterwards.
        nearRow9!.GameObject.SetActive(false);
        Assert.Equal(new Vector3(-3, 1, 9), run.Manager.FindClosestNormalCube(new Vector3(2.5f, 3f, 10.4f))!.Transform.Position);
        Assert.True(nearRow9.GameObject.ActiveSelf, "the revive brings passed cubes back");
    }

    // x = 2.5 rounds to 2, one away from both cubes, so the scene's first one wins (rounding away from zero, or none,
    // would pick 3); x = 3.5 rounds to 4, which picks 4 (rounding down, or cutting, would tie and pick 2).
    [Theory]
    [InlineData(2.5f, 1, 3, 1)]
    [InlineData(3.5f, 2, 4, 4)]
    public void ReviveWithinARowPrefersTheNearestLaneMeasuredFromTheEvenRounding(float x, int first, int second, int expected)
    {
        using var run = new TrackScene(t =>
        {
            CubeFactory.Create(CubeKind.Normal, t, new Vector3(first, 0, 7));
            CubeFactory.Create(CubeKind.Normal, t, new Vector3(second, 0, 7));
        }, start: false);
        Assert.Equal(expected, run.Manager.FindClosestNormalCube(new Vector3(x, 1f, 10.4f))!.Transform.Position.X);
        // The reach ends here: a cube in row 7 is three rows behind row 10 and is found, but four
        // behind row 11 and is not.
        Assert.Null(run.Manager.FindClosestNormalCube(new Vector3(x, 1f, 11.4f)));
    }

    [Fact]
    public void ReviveWithoutASafeCubeReturnsFalseAndLeavesTheRunnerDead()
    {
        using var run = new TrackScene(t => TrackScene.Floor(t, -1, 2));
        run.Manager.killingFloor!.ComputeKillFloorValue();
        Assert.True(run.World.Engine.RunUntil(() => run.Runner.IsDead, 5f));
        run.World.Step(60);
        // Puts the runner 18 rows past the last cube, out of the search's reach, so there is
        // nothing to revive it on.
        run.Runner.Transform.Position = new Vector3(0f, -5f, 20f);
        Assert.False(run.Manager.Revive());
        // Leaves more than a countdown's time, so a restart begun in spite of the false result
        // would show.
        run.World.Step(180);
        Assert.True(run.Runner.IsDead);
        Assert.False(run.Manager.IsStarted);
    }

    [Fact]
    public void RevivedRunCountsItsOwnTimeAndEndsASecondTime()
    {
        // Rows 11 to 13 are missing. The runner falls there, and the revive has the rows before
        // the hole to put it back on.
        using var run = new TrackScene(t => { TrackScene.Floor(t, -1, 10); TrackScene.Floor(t, 14, 40); });
        run.Manager.killingFloor!.ComputeKillFloorValue();
        Assert.True(run.World.Engine.RunUntil(() => run.Ends.Count == 1, 6f));
        var firstTime = run.Ends[0].time;
        run.World.Step(30);
        Assert.True(run.Manager.Revive());
        // The runner is alive again at this point but the run is not: a revive goes through a
        // countdown of its own.
        run.World.Step(60);
        Assert.False(run.Manager.IsStarted);
        Assert.False(run.Runner.IsDead);
        Assert.True(run.World.Engine.RunUntil(() => run.Manager.IsStarted, 2f));
        var restart = Time.GameTime;
        // The revived runner meets the same hole again: a second end, timed from the restart.
        Assert.True(run.World.Engine.RunUntil(() => run.Ends.Count == 2, 3f));
        Assert.Equal(0, run.Ends[1].score);
        // The tolerance is a little over one frame at 60 Hz, as the end and the clock reading may
        // fall a frame apart.
        Assert.InRange(run.Ends[1].time, Time.GameTime - restart - 0.02f, Time.GameTime - restart + 0.02f);
        // The second run starts nearer the hole, so it is shorter. Had the clock kept counting
        // from the first start, it would be the longer one.
        Assert.True(firstTime > run.Ends[1].time);
    }

    [Fact]
    public void InputTutorialIsOfferedOncePastZFive()
    {
        ScreenSpy? spy = null;
        using var run = new TrackScene(t =>
        {
            TrackScene.Floor(t, -1, 60);
            spy = new GameObject("Screen").AddComponent<ScreenSpy>();
        });
        BaseScreenView.CurrentScreenView = spy;
        Assert.True(run.World.Engine.RunUntil(() => run.Runner.Transform.Position.Z > 4.9f, 3f));
        Assert.Equal(0, spy!.Tutorials);
        // The runner stays past the mark for all these frames, so an offer repeated each frame
        // would count far more than 1.
        run.World.Step(120);
        Assert.Equal(1, spy.Tutorials);
        Preferences.SetInt("tuto_inputs", 1);
    }
}
