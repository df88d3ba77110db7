using System.Globalization;
using System.Text;
using Quorrin;
using Xunit.Abstractions;

namespace Quorrin.Tests;

/// <summary>
/// The campaign gets harder world by world, as the bot measures it: how many keys it presses in ten seconds and the
/// shortest time it gets between two moves. The table of every level is printed with the test's output.
/// </summary>
public class CampaignClimbTests(ITestOutputHelper output)
{
    /// <summary>A lane change lasts a little under this: the next one in the same direction that soon is the same move, two lanes wide.</summary>
    private const float LaneChangeSeconds = 0.4f;
    /// <summary>Two keys pressed closer than this are pressed together: one move, not two reactions.</summary>
    private const float TogetherSeconds = 0.2f;

    private sealed record Difficulty(string Level, int World, float Speed, float Seconds, int Actions, float Window)
    {
        public float ActionsPer10s => Actions / Seconds * 10f;

        /// <summary>
        /// Harder: more keys in the same time. The tightest window is shown beside it but not held: a bot's quick
        /// second move of its own choosing (a jump straight after a lane change) makes it as short as a hard spot does.
        /// </summary>
        public bool HarderThan(Difficulty other) => ActionsPer10s > other.ActionsPer10s;
    }

    [Fact]
    public void EachWorldsHardestLevelIsHarderThanThePreviousWorldsAndTheFinaleIsTheHardest()
    {
        var names = LevelBotTests.CatalogueLevels().Cast<object[]>().Select(row => (string)row[0]).ToList();
        var table = names.Select((name, i) => Measure(name, Worlds.OfIndex(i).Number)).ToList();
        output.WriteLine(Table(table));

        var worlds = table.GroupBy(m => m.World).OrderBy(g => g.Key).ToList();
        Assert.True(worlds.Count >= 5, $"the campaign has {worlds.Count} worlds");
        var problems = new List<string>();
        Difficulty? previous = null;
        foreach (var world in worlds)
        {
            var hardest = world.MaxBy(m => m.ActionsPer10s)!;
            if (previous is { } before && !hardest.HarderThan(before))
                problems.Add($"world {world.Key}'s hardest level {hardest.Level} ({Row(hardest)}) is not harder than world {before.World}'s {before.Level} ({Row(before)})");
            previous = hardest;
            // A rest: somewhere after its first level a world lets up for a level.
            var levels = world.ToList();
            if (world.Key > 1 && !levels.Zip(levels.Skip(1)).Any(p => p.Second.ActionsPer10s < p.First.ActionsPer10s))
                problems.Add($"world {world.Key} has no rest level: every level is busier than the one before");
        }
        var finale = table[^1];
        var busiest = table.MaxBy(m => m.ActionsPer10s)!;
        if (busiest != finale) problems.Add($"the last level {finale.Level} ({Row(finale)}) is not the climax: {busiest.Level} is busier ({Row(busiest)})");
        // The pace climbs too: a world's middle speed is never below the one before, and the last world runs faster than the first.
        static float Median(IEnumerable<Difficulty> world) { var s = world.Select(m => m.Speed).Order().ToList(); return s[s.Count / 2]; }
        for (var w = 1; w < worlds.Count; w++)
            if (Median(worlds[w]) < Median(worlds[w - 1]))
                problems.Add($"world {worlds[w].Key} runs slower than world {worlds[w - 1].Key} ({Median(worlds[w])} against {Median(worlds[w - 1])} rows a second)");
        if (Median(worlds[^1]) <= Median(worlds[0])) problems.Add("the last world runs no faster than the first");
        Assert.True(problems.Count == 0, string.Join("\n", problems) + "\n" + Table(table));
    }

    private static Difficulty Measure(string level, int world)
    {
        using var run = new RunHarness();
        run.Load(level);
        var score = run.PlayWithBot(80f);
        Assert.True(score >= 3, $"{level}: the bot finished with {score} star(s)");
        var replay = ReplayStore.LastRun!;
        var hz = replay.StepsPerSecond;
        var presses = replay.Commands
            .SelectMany(c => new[] { RunCommand.Jump, RunCommand.Left, RunCommand.Right }.Where(k => (c.Value & k) != 0).Select(k => (step: c.Key, key: k)))
            .ToList();
        // Moves: a jump, or a lane change with the ones in the same direction that follow it at once; keys pressed
        // together are one move too.
        var moves = new List<(int first, int last, RunCommand key)>();
        foreach (var (step, key) in presses)
        {
            var sameWay = key != RunCommand.Jump && moves.Count > 0 && moves[^1].key == key && step - moves[^1].last <= LaneChangeSeconds * hz;
            if (moves.Count > 0 && (sameWay || step - moves[^1].last < TogetherSeconds * hz))
                moves[^1] = (moves[^1].first, step, key);
            else moves.Add((step, step, key));
        }
        var window = moves.Zip(moves.Skip(1)).Select(p => (p.Second.first - p.First.last) / (float)hz).DefaultIfEmpty(float.PositiveInfinity).Min();
        return new Difficulty(level, world, run.Runner.MoveSpeed, replay.EndStep / (float)hz, presses.Count, window);
    }

    private static string Row(Difficulty m) => string.Format(CultureInfo.InvariantCulture,
        "{0:0.0} rows/s, {1:0.0} actions per 10 s, tightest window {2:0.00} s", m.Speed, m.ActionsPer10s, m.Window);

    private static string Table(IReadOnlyList<Difficulty> table)
    {
        var sb = new StringBuilder("| world | level | speed (rows/s) | time (s) | actions | actions per 10 s | tightest window (s) |\n|---|---|---|---|---|---|---|\n");
        foreach (var m in table)
            sb.Append(string.Format(CultureInfo.InvariantCulture, "| {0} | {1} | {2:0.0} | {3:0.0} | {4} | {5:0.0} | {6:0.00} |\n",
                m.World, m.Level, m.Speed, m.Seconds, m.Actions, m.ActionsPer10s, m.Window));
        return sb.ToString();
    }
}
