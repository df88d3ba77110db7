using System.Numerics;
using Quorrin;
using Talvoro.Platform;

namespace Quorrin.Tests;

/// <summary>The shipped endless blocks: every challenge asks something of every lane, and every gem place can be reached.</summary>
[Collection(ProcessWide.Name)]
public class EndlessBlockTests
{
    private static readonly string Folder = Path.Combine(AppContext.BaseDirectory, "content", "blocks");

    /// <summary>
    /// Gives names without the extension, which Load puts back. They are sorted because GetFiles
    /// promises no order.
    /// </summary>
    public static TheoryData<string> Blocks()
    {
        var data = new TheoryData<string>();
        foreach (var path in Directory.GetFiles(Folder, "*" + LevelCatalogue.BlockExtension).Order(StringComparer.Ordinal))
            data.Add(Path.GetFileNameWithoutExtension(path));
        return data;
    }

    private static TrackFile Load(string name) => TrackFileParser.Load(Path.Combine(Folder, name + LevelCatalogue.BlockExtension), isLevel: false);

    /// <summary>
    /// Gem places are left out because they are not cubes: kept in, they would pass for floor or
    /// for an obstacle. Two cubes in one cell make ToDictionary throw.
    /// </summary>
    private static Dictionary<(int c, int y, int r), CubeKind> Grid(TrackFile file) =>
        file.Cells.Where(c => c.Kind != CubeKind.PointPlace).ToDictionary(c => (c.Column, c.Height, c.Row), c => c.Kind);

    /// <summary>
    /// Whether the runner can ride on without acting. Each kind but these three counts as plain
    /// floor.
    /// </summary>
    private static bool Holds(CubeKind k) => k is not CubeKind.Explosive and not CubeKind.Fragile and not CubeKind.Jumper;

    /// <summary>The first row where a runner kept to <paramref name="column"/> without input would have to act, or -1.</summary>
    private static int FirstCut(TrackFile file, Dictionary<(int c, int y, int r), CubeKind> grid, int column)
    {
        // Follows the height of the floor from row to row, starting at 0. With floor in rows 0 to
        // 4 and nothing below a hole at row 5, the result is 5.
        var h = 0;
        for (var r = 0; r < file.Length; r++)
        {
            // A cube one above the floor stands in the runner's way.
            if (grid.ContainsKey((column, h + 1, r))) return r;
            if (grid.TryGetValue((column, h, r), out var k)) { if (!Holds(k)) return r; continue; }
            // Over a hole the runner drops to the nearest floor one to three below: from height 3,
            // with cubes at 2 and 0, it lands on 2. The cast to int? keeps "none found" apart from
            // height 0, which is a real floor.
            var lower = Enumerable.Range(1, 3).Select(d => h - d).Where(y => grid.ContainsKey((column, y, r))).Select(y => (int?)y).FirstOrDefault();
            if (lower == null || !Holds(grid[(column, lower.Value, r)])) return r;
            h = lower.Value;
        }
        return -1;
    }

    [Theory]
    [MemberData(nameof(Blocks))]
    public void EveryChallengeBlockAsksForInputInEveryLane(string block)
    {
        // Blocks without the challenge prefix may run clear, so they pass here unchecked.
        if (!block.StartsWith(EndlessContent.BlockPrefix, StringComparison.Ordinal)) return;
        var file = Load(block);
        var grid = Grid(file);
        var free = Enumerable.Range(0, file.Lanes).Where(c => FirstCut(file, grid, c) < 0).ToList();
        // Lanes are counted from 0 in the code and from 1 in the message.
        Assert.True(free.Count == 0, $"{block}: lane {string.Join(", ", free.Select(c => c + 1))} of {file.Lanes} runs clear through the block");
    }

    /// <summary>A gem place lies at body height over floor, in the arc of a jump over a hole, or where a jumper throws.</summary>
    [Theory]
    [MemberData(nameof(Blocks))]
    public void EveryGemPlaceIsOnALineTheRunnerCanTake(string block)
    {
        var file = Load(block);
        var grid = Grid(file);
        foreach (var place in file.OfKind(CubeKind.PointPlace))
        {
            var (c, y, r) = (place.Column, place.Height, place.Row);
            var where = $"{block}: the gem place at line {place.Line}";
            Assert.False(grid.ContainsKey((c, y, r)), where + " is inside a cube");
            // A cube right below puts the gem at body height, and then only that cube's kind
            // matters.
            if (grid.TryGetValue((c, y - 1, r), out var below))
            {
                Assert.True(Holds(below), where + " rests on a cube the runner cannot stay on");
                continue;
            }
            // Over a hole: reached by the jump from the floor before it, or thrown up there by a jumper.
            var before = Enumerable.Range(1, 6).Select(d => r - d)
                .SelectMany(row => Enumerable.Range(y - 6, 6).Where(h => grid.ContainsKey((c, h, row))).Select(h => (row, h)))
                .Select(p => ((int row, int h)?)p).FirstOrDefault();
            // The search goes back up to six rows, nearest first, and in each row takes the lowest
            // cube within six below the gem.
            Assert.True(before != null, where + " floats over a hole with no floor before it");
            var rise = y - before!.Value.h;
            var jumper = grid[(c, before.Value.h, before.Value.row)] == CubeKind.Jumper;
            // From plain floor at height 0 a gem over the hole must lie at exactly 2, and from a
            // jumper at 3 to 5.
            Assert.True(jumper ? rise is >= 3 and <= 5 : rise == 2, $"{where} is {rise} above the floor before the hole: out of the jump's arc");
        }
    }

    /// <summary>On the tracks of three days, each gem the builder lays is taken by the bot as it passes.</summary>
    [Theory]
    [InlineData(2024, 10, 4)]
    [InlineData(2025, 1, 1)]
    [InlineData(2026, 6, 15)]
    public void TheBotTakesEveryGemTheEndlessTrackLays(int year, int month, int day)
    {
        using var run = new RunHarness();
        WallClock.Override = () => new DateTime(year, month, day, 12, 0, 0, DateTimeKind.Utc);
        try { run.Load(GameManager.EndlessLevelName); }
        finally { WallClock.Override = null; }
        // A gem is one cube at one place: the same cube is laid again further on once passed.
        var pending = new List<(AddPointsCube gem, Vector3 at)>();
        var seen = new HashSet<(AddPointsCube, Vector3)>();
        var missed = new List<string>();
        var taken = 0;
        for (var f = 0; f < 120 * 60; f++)
        {
            run.Bot.Tick();
            run.World.Step();
            if (run.Runner.IsDead && !run.Manager.IsStarted) Assert.True(run.Manager.Revive(), "no safe cube to revive on");
            if (f % 30 == 0)
                foreach (var gem in GameObject.FindObjectsOfType<AddPointsCube>())
                    if (seen.Add((gem, gem.Transform.Position))) pending.Add((gem, gem.Transform.Position));
            var z = run.Runner.Transform.Position.Z;
            for (var i = pending.Count - 1; i >= 0; i--)
            {
                var (gem, at) = pending[i];
                if (gem.cube!.IsDestroying) { taken++; pending.RemoveAt(i); }
                else if (at.Z < z - 2f) { missed.Add($"x={at.X:0} y={at.Y:0} z={at.Z:0}"); pending.RemoveAt(i); }
            }
        }
        Assert.True(taken >= 3, $"only {taken} gems on {year}-{month}-{day}'s track: too few to tell");
        Assert.True(missed.Count == 0, $"{year}-{month}-{day}: the bot took {taken} gems and passed {string.Join(", ", missed)}");
    }
}
