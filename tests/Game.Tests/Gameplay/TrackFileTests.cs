/*
 * Covers the text format of levels and blocks, from parsing to the catalogue that lists the files.
 * TrackFileParser turns text into cells and header values or throws a TrackFileException that
 * names file, line and column. TrackBuilder takes the parsed file further, and LevelCatalogue logs
 * a refused file and goes on with the others. The catalogue test swaps the static ContentRoot and
 * must put it back.
 */
using Quorrin;

namespace Quorrin.Tests;

[Collection(ProcessWide.Name)]
public class TrackFileTests
{
    [Fact]
    public void ParsesHeightsRowsAndKinds()
    {
        var file = TrackFileParser.Parse("x/demo.level", "title: Demo\nlanes: 3\n\n== height 0 ==\nNSN  # start\nX^E\n== height 1 ==\n...\n.+.\n", isLevel: true);
        Assert.Equal(("demo", "Demo", 3, 2), (file.Name, file.Title, file.Lanes, file.Length));
        Assert.Contains(new TrackCell(1, 1, 1, CubeKind.Points, 9, 2), file.Cells);
        Assert.Contains(file.Cells, c => c is { Row: 1, Column: 0, Kind: CubeKind.Explosive });
        Assert.Equal(1, file.OriginColumn);
    }

    /// <summary>
    /// Line and column count from 1 and point at the offending text. A bad header value is marked
    /// where it begins, after the spaces, so "speed:  fast" gives column 9. A row that is too short
    /// is marked just behind its last cell, and a second start cube at itself. NaN is listed
    /// because .NET can parse it as a number, yet it lies in no range.
    /// </summary>
    [Theory]
    [InlineData("lanes: 3\nNSN\nNQN\nNEN\n", 3, 2, "a cube character")]
    [InlineData("lanes: 3\nNSN\nNN\nNEN\n", 3, 3, "3 cells per row")]
    [InlineData("NSN\nNEN\n", 1, 1, "the header \"lanes: N\" before the first row")]
    [InlineData("lanes: x\nNSN\n", 1, 8, "a lane count")]
    [InlineData("lanes: 3\nNSN\nNSN\nNEN\n", 3, 2, "exactly one start cube")]
    [InlineData("lanes: 3\nNSN\n", 2, 1, "at least one end cube")]
    [InlineData("lanes: 3\ntempo: 2\nNSN\nNEN\n", 2, 1, "a header key")]
    [InlineData("lanes: 3\nspeed: 2\nNSN\nNEN\n", 2, 8, "a speed in rows a second from 4 to 14")]
    [InlineData("lanes: 3\nspeed: 14.5\nNSN\nNEN\n", 2, 8, "a speed in rows a second")]
    [InlineData("lanes: 3\nspeed:  fast\nNSN\nNEN\n", 2, 9, "a speed in rows a second")]
    [InlineData("lanes: 3\nspeed: NaN\nNSN\nNEN\n", 2, 8, "a speed in rows a second")]
    [InlineData("lanes: 3\n== height top ==\nNSN\nNEN\n", 2, 11, "a height")]
    [InlineData("lanes: 3\nNSN\nN*N\nNEN\n", 3, 2, "a level cube")]
    public void AMalformedLevelIsRefusedWithItsPlace(string text, int line, int column, string expected)
    {
        var e = Assert.Throws<TrackFileException>(() => TrackFileParser.Parse("content/levels/bad.level", text, isLevel: true));
        // The exception carries the bare file name, without the folders of the path that was
        // passed in.
        Assert.Equal(("bad.level", line, column), (e.File, e.Line, e.Column));
        Assert.Contains(expected, e.Expected);
        Assert.StartsWith($"bad.level:{line}:{column}: expected ", e.Message);
    }

    [Fact]
    public void ALevelMayDeclareItsSpeedAndAFileWithoutOneRunsAtTheBaseSpeed()
    {
        var fast = TrackFileParser.Parse("x/fast.level", "lanes: 3\nspeed: 9.5\nNSN\nNEN\n", isLevel: true);
        Assert.Equal(9.5f, fast.Speed);
        // Building a template creates game objects, which need a world, while parsing does not.
        using (new TestWorld()) Assert.Equal(9.5f, TrackBuilder.BuildTemplate(fast).Speed);
        Assert.Null(TrackFileParser.Parse("x/plain.level", "lanes: 3\nNSN\nNEN\n", isLevel: true).Speed);
        // The endless run keeps its own pace: a block has no speed of its own.
        var e = Assert.Throws<TrackFileException>(() => TrackFileParser.Parse("b.block", "lanes: 3\nspeed: 9\nNNN\n", isLevel: false));
        // The place is the key at column 1, not its value, so a block refuses the speed header as
        // such, even for 9, which a level accepts.
        Assert.Equal((2, 1), (e.Line, e.Column));
    }

    [Fact]
    public void BlocksRefuseStartAndEndCubes()
    {
        var e = Assert.Throws<TrackFileException>(() => TrackFileParser.Parse("b.block", "lanes: 3\nNNN\nNEN\n", isLevel: false));
        Assert.Equal((3, 2), (e.Line, e.Column));
    }

    [Fact]
    public void AMalformedCatalogueLevelIsLoggedAndSkipped()
    {
        using var world = new TestWorld();
        var root = Path.Combine(world.DataDir, "content");
        Directory.CreateDirectory(Path.Combine(root, "levels"));
        // One good entry among three bad ones: a file that does not parse, a path that leaves the
        // folder and a file that does not exist.
        File.WriteAllText(Path.Combine(root, "levels", "catalogue.txt"), "good.level\nbad.level\n../escape.level\nmissing.level\n");
        File.WriteAllText(Path.Combine(root, "levels", "good.level"), "lanes: 1\nS\nE\n");
        File.WriteAllText(Path.Combine(root, "levels", "bad.level"), "lanes: 1\nS\nZ\n");
        var errors = new List<string>();
        void Watch(LogMessage m) { if (m.Level == LogLevel.Error) errors.Add(m.Text); }
        Log.MessageLogged += Watch;
        var previous = LevelCatalogue.ContentRoot;
        // Static state that later tests read too, hence the restore in the finally block.
        LevelCatalogue.ContentRoot = root;
        try
        {
            var levels = LevelCatalogue.Load();
            Assert.Equal(new[] { "good" }, levels.Select(l => l.Name));
            // A listed file that failed to parse cannot be opened by name either.
            Assert.Null(LevelCatalogue.ResolveScene("bad"));
            Assert.NotNull(LevelCatalogue.ResolveScene("good"));
            Assert.Null(LevelCatalogue.ResolveScene("../good"));
        }
        finally
        {
            Log.MessageLogged -= Watch;
            LevelCatalogue.ContentRoot = previous;
        }
        Assert.Contains(errors, e => e.Contains("bad.level:3:1: expected a cube character"));
        Assert.Contains(errors, e => e.Contains("../escape.level"));
        Assert.Contains(errors, e => e.Contains("missing.level"));
    }
}
