/*
 * Plays the catalogue's levels through the engine and checks the level files themselves. The
 * catalogue file is read here as plain text and gives the two theories one case per entry, so a
 * new entry is tested without a change to the code. Each run has its own RunHarness and is judged
 * by its score: 0 is a loss, more is a win. The two facts play nothing: one compares
 * LevelCatalogue.Load with the text list, the other works out durations and gem counts from the
 * parsed files.
 */
using System.Globalization;
using Quorrin;
using Talvoro.Platform;

namespace Quorrin.Tests;

/// <summary>
/// Every catalogue level played through the real engine and the arrow keys: the bot wins it with every gem, and a
/// runner that is never steered loses it from whichever lane it keeps to.
/// </summary>
public class LevelBotTests
{
    /// <summary>
    /// LevelReplayTests and LevelSpeedTests take their level names from here too, so the name has
    /// to stay the first value of each row.
    /// </summary>
    public static TheoryData<string> CatalogueLevels()
    {
        var data = new TheoryData<string>();
        foreach (var name in CatalogueNames()) data.Add(name);
        return data;
    }

    /// <summary>
    /// Text after '#' is dropped and blank entries are skipped: "level05.level # short" gives
    /// "level05", and a line holding only a remark gives nothing. File order is kept, and the ramp
    /// test depends on it.
    /// </summary>
    private static List<string> CatalogueNames() =>
        File.ReadAllLines(Path.Combine(AppContext.BaseDirectory, "content", "levels", LevelCatalogue.CatalogueFile))
            .Select(line => line.Split('#')[0].Trim())
            .Where(entry => entry.Length > 0)
            .Select(entry => Path.GetFileNameWithoutExtension(entry)!)
            .ToList();

    private static TrackFile Level(string name) =>
        TrackFileParser.Load(Path.Combine(AppContext.BaseDirectory, "content", "levels", name + LevelCatalogue.LevelExtension), isLevel: true);

    [Theory]
    [MemberData(nameof(CatalogueLevels))]
    public void BotCompletesLevelWithEveryGem(string level)
    {
        using var run = new RunHarness();
        run.Load(level);
        var gems = GameObject.FindObjectsOfType<AddPointsCube>().Select(g => g.Transform.Position).ToList();
        var score = run.PlayWithBot(80f);
        var runner = run.Runner;
        var p = runner.Transform.Position;
        Assert.True(score > 0, $"{level}: the bot died ({runner.LastDeath}) at x={p.X:0.00} y={p.Y:0.00} z={p.Z:0.00}");
        // A gem whose cube is already being destroyed counts as taken; what remains is listed by
        // position, so a failure shows where to look.
        var left = GameObject.FindObjectsOfType<AddPointsCube>(true).Where(g => !g.cube!.IsDestroying)
            .Select(g => g.Transform.Position).Select(g => $"x={g.X:0} y={g.Y:0} z={g.Z:0}").ToList();
        Assert.True(left.Count == 0, $"{level}: the bot took {run.Manager.Points} of {gems.Count} gems; missed {string.Join(", ", left)}");
        Assert.True(score >= 3, $"{level}: completed with {score} stars");
    }

    /// <summary>Sideways taps in the first rows put the runner on a lane; from there it is never steered again.</summary>
    [Theory]
    [MemberData(nameof(CatalogueLevels))]
    public void ARunWithNoInputLosesFromEveryLane(string level)
    {
        var file = Level(level);
        // Single throws unless the file has exactly one start cube. Lanes are then counted from
        // it: with the start in column 2 of 5, the shifts run from -2 to 2.
        var startColumn = file.OfKind(CubeKind.Start).Single().Column;
        for (var column = 0; column < file.Lanes; column++)
        {
            var what = column == startColumn ? "a run with no input" : $"a run kept to lane {column + 1} of {file.Lanes}";
            using var run = new RunHarness();
            run.Load(level);
            var shift = column - startColumn;
            for (var i = 0; i < Math.Abs(shift); i++)
            {
                run.World.Input.Tap(shift < 0 ? Key.Left : Key.Right);
                // The slide must be seen to begin first. IsSliding is still false right after the
                // tap, so waiting only for its end would succeed at once and the next tap would
                // come too early.
                Assert.True(run.World.Engine.RunUntil(() => run.Runner.IsSliding(), 0.5f), $"{level}: the lane change did not start");
                Assert.True(run.World.Engine.RunUntil(() => !run.Runner.IsSliding(), 2f));
            }
            Assert.True(run.Runner.LaneIndex == shift && !run.Runner.IsDead, $"{level}: the start is too narrow to reach lane {column + 1} (lane {run.Runner.LaneIndex}, x={run.Runner.Transform.Position.X}, dead {run.Runner.IsDead})");
            var before = run.Ends.Count;
            Assert.True(run.World.Engine.RunUntil(() => run.Ends.Count > before, 120f), $"{level}: {what} did not end");
            Assert.True(run.Ends[^1].score == 0, $"{level}: {what} reaches the end");
        }
    }

    [Fact]
    public void CatalogueHasEveryLevelFileParsed()
    {
        using var world = new TestWorld();
        var levels = LevelCatalogue.Load();
        Assert.True(levels.Count >= 30, "catalogue has " + levels.Count + " levels");
        // Equal counts show that the loader dropped no entry of the text list.
        Assert.Equal(CatalogueNames().Count, levels.Count);
    }

    /// <summary>Each level lasts 20 to 45 s at its speed, carries two gems at least, and the campaign grows longer.</summary>
    [Fact]
    public void TheCampaignRampsUpInLengthAndEveryLevelHasGems()
    {
        float baseSpeed;
        // A file may leave its speed out; the runner's own MoveSpeed then stands in. Only the
        // number outlives this short world.
        using (new TestWorld()) baseSpeed = RunnerFactory.Create(System.Numerics.Vector3.Zero).MoveSpeed;
        var files = CatalogueNames().Select(Level).ToList();
        var problems = new List<string>();
        foreach (var f in files)
        {
            // Rows divided by rows a second: 285 rows at 9.5 last 30 s. Exactly 20 or 45 s still
            // passes.
            var seconds = f.Length / (f.Speed ?? baseSpeed);
            if (seconds < 20f || seconds > 45f) problems.Add(string.Format(CultureInfo.InvariantCulture, "{0}: {1} rows, {2:0.0} s", f.Name, f.Length, seconds));
            var gems = f.OfKind(CubeKind.Points).Count();
            if (gems < 2) problems.Add($"{f.Name}: {gems} gems");
        }
        Assert.True(problems.Count == 0, string.Join("; ", problems));
        // The two groups of ten stay apart only with 20 levels or more. A first average of 200
        // rows needs a last one above 260.
        var first = files.Take(10).Average(f => f.Length);
        var last = files.TakeLast(10).Average(f => f.Length);
        Assert.True(last > first * 1.3, $"the last ten levels average {last:0} rows, the first ten {first:0}");
    }
}
