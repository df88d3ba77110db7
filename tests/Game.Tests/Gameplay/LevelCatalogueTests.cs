/*
 * Checks the rules for picking a level and for building the endless track: the daily seed, level
 * order and unlocking, LevelData equality, random draws, hole lengths and point cubes. Tests that
 * touch scene objects, the clock or the remote values open a TestWorld first. The clock, the
 * remote values and BestCompletedLevel are static state, so a test that replaces one puts it back
 * in a finally block. Where random numbers matter, a System.Random with the same seed serves as
 * the oracle.
 */
using Quorrin;
using Talvoro.RemoteConfig;

namespace Quorrin.Tests;

/// <summary>
/// xUnit runs the tests of one collection one after another, which the static overrides below need:
/// a test running alongside would see the replaced clock.
/// </summary>
[Collection(ProcessWide.Name)]
public class LevelCatalogueTests
{
    private sealed class FixedSource : IRemoteConfigSource
    {
        /// <summary>
        /// Nothing here takes this source out of RemoteConfigManager again, so the test that adds
        /// it ends its effect by emptying Values.
        /// </summary>
        public static readonly FixedSource Shared = new();
        public event OnRemoteConfigFetched? OnFetched;
        public Dictionary<string, string> Values { get; } = new();
        public bool IsMandatory => false;
        public bool AutoFetching => false;
        public float FetchInterval => 0f;
        public void Fetch() => OnFetched?.Invoke(this, true, false);
        /// <summary>
        /// Hands out the live dictionary, so a value set by a test is there at the next read
        /// without a fetch.
        /// </summary>
        public IReadOnlyDictionary<string, string>? GetValues() => Values;
    }

    /// <summary>
    /// The order of the names is the order of the levels: "a" becomes levels/a.level at index 0.
    /// </summary>
    private static LevelManager Catalogue(params string[] names)
    {
        var manager = new GameObject("LevelManager").AddComponent<LevelManager>();
        manager.Levels = names.Select(n => new LevelData("levels/" + n + ".level")).ToList();
        return manager;
    }

    [Fact]
    public void DailySeedCountsUtcDaysAndTakesTheRemoteOffset()
    {
        using var world = new TestWorld();
        // One second into 2 January 1970 is one whole day after the epoch, hence day 1; the remote
        // offset of 7 then makes the seed 8.
        WallClock.Override = () => new DateTime(1970, 1, 2, 0, 0, 1, DateTimeKind.Utc);
        RemoteConfigManager.Instance.AddSource(FixedSource.Shared);
        try
        {
            Assert.Equal(1, WallClock.Today);
            Assert.Equal(1, EndlessDay.Seed());
            FixedSource.Shared.Values["EndlessSeedOffset"] = "7";
            Assert.Equal(8, EndlessDay.Seed());
        }
        finally
        {
            FixedSource.Shared.Values.Clear();
            WallClock.Override = null;
        }
    }

    [Fact]
    public void ANewEndlessTrackComesAtUtcMidnight()
    {
        using var world = new TestWorld();
        var now = new DateTime(2026, 5, 1, 23, 59, 0, DateTimeKind.Utc);
        // The lambda captures the variable, not its value, so each assignment to now moves the
        // clock: first to 23:59:59, still the same day, then to midnight.
        WallClock.Override = () => now;
        try
        {
            Assert.True(EndlessDay.IsNew());
            EndlessDay.MarkPlayed();
            Assert.False(EndlessDay.IsNew());
            now = now.AddSeconds(59);
            Assert.False(EndlessDay.IsNew());
            now = now.AddSeconds(1);
            Assert.True(EndlessDay.IsNew());
        }
        finally { WallClock.Override = null; }
    }

    [Fact]
    public void NextLevelAndLastIndex()
    {
        using var world = new TestWorld();
        var c = Catalogue("a", "b", "c", "d", "e");
        world.Step();
        Assert.Equal(4, c.GetLastLevelIndex());
        Assert.Equal("b", c.GetNextLevelName("a"));
        Assert.Null(c.GetNextLevelName("e"));
        // An unknown name gives null just as the last level does, so a caller cannot tell the two
        // apart by this result; GetLevelIndex can, with -1.
        Assert.Null(c.GetNextLevelName("zzz"));
        Assert.Equal(-1, c.GetLevelIndex("zzz"));
        Assert.Same(c, LevelManager.Instance);
    }

    [Fact]
    public void UnlockingFollowsTheBestCompletedLevel()
    {
        using var world = new TestWorld();
        var c = Catalogue("a", "b", "c");
        // -1 stands for no level completed, which leaves only index 0 open. A best of 0 opens
        // index 1 but not 2. A name outside the catalogue counts as unlocked.
        var best = -1;
        var previous = LevelManager.BestCompletedLevel;
        LevelManager.BestCompletedLevel = () => best;
        try
        {
            Assert.True(c.IsUnlocked("a"));
            Assert.False(c.IsUnlocked("b"));
            Assert.True(c.IsUnlocked("not-in-catalogue"));
            best = 0;
            Assert.True(c.IsUnlocked("b"));
            Assert.False(c.IsUnlocked("c"));
        }
        finally { LevelManager.BestCompletedLevel = previous; }
    }

    [Fact]
    public void LevelNameIsTheFileNameWithoutExtension()
    {
        Assert.Equal("level07", new LevelData("levels/level07.level").Name);
        // Backslashes must split the path too, though Path treats them as separators only on
        // Windows.
        Assert.Equal("x", new LevelData(@"Scenes\Levels\x.unity").Name);
        var seven = new LevelData("levels/level07.level");
        // Name is read before the copy is made, so a name remembered by the first value would show
        // up wrongly in the copy.
        _ = seven.Name;
        Assert.Equal("level08", (seven with { Scene = "levels/level08.level" }).Name);
    }

    /// <summary>
    /// Record equality compares the instance fields, so a name stored on first reading would make
    /// two equal entries differ, in their hash codes as well.
    /// </summary>
    [Fact]
    public void TwoEntriesOfOnePathStayEqualWhateverWasReadOfThem()
    {
        var a = new LevelData("levels/level07.level");
        var b = new LevelData("levels/level07.level");
        _ = a.Name;
        Assert.Equal(a, b);
        Assert.Equal(a.GetHashCode(), b.GetHashCode());
        Assert.NotEqual(a, new LevelData("levels/level08.level"));
    }

    /// <summary>
    /// The seeds include the awkward ones: zero, a negative, and int.MinValue, which has no
    /// positive int counterpart. The Next draws follow the doubles on the same generators, so both
    /// kinds must advance the sequence alike.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(20561)]
    [InlineData(-42)]
    [InlineData(int.MaxValue)]
    [InlineData(int.MinValue)]
    public void SeededGeneratorMatchesTheSeededSystemRandom(int seed)
    {
        var ours = new SeededRandom(seed);
        var oracle = new Random(seed);
        for (var i = 0; i < 500; i++) Assert.Equal(oracle.NextDouble(), ours.NextDouble());
        for (var i = 0; i < 200; i++) Assert.Equal(oracle.Next(0, 7), ours.Next(0, 7));
    }

    /// <summary>
    /// The cases fit one row plus one for each full half above 1: 1.49 still gives 1 and 1.99 still
    /// gives 2.
    /// </summary>
    [Theory]
    [InlineData(1.0f, 1)]
    [InlineData(1.49f, 1)]
    [InlineData(1.5f, 2)]
    [InlineData(1.99f, 2)]
    [InlineData(2.0f, 3)]
    public void HolesGrowWithSpeed(float modifier, int rows) => Assert.Equal(rows, EndlessLevelBuilder.HoleLength(modifier));

    /// <summary>
    /// The number of draws matters because each one shifts all later numbers of the seeded track.
    /// No place costs none, one place costs one, and three places cost two.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(3, 2)]
    public void PointCubeDrawsDependOnThePlaces(int places, int draws)
    {
        using var world = new TestWorld();
        SceneManager.Register("Points", _ => { });
        SceneManager.LoadScene("Points");
        var builder = new GameObject("Builder").AddComponent<EndlessLevelBuilder>();
        builder.Enabled = false;
        // Certainty makes the result predictable: a block with any place at all must get its cube.
        builder.PointCubeProbability = 1f;
        builder.Random = new SeededRandom(99);
        builder.addPointCubeTemplate = CubeFactory.CreateTemplate(CubeKind.Points).GameObject;
        var block = new GameObject("Block").AddComponent<Block>();
        block.endlessPointBonusCubePosition = Enumerable.Range(0, places).Select(i =>
        {
            var p = new GameObject("Place", block.Transform);
            p.Transform.LocalPosition = new System.Numerics.Vector3(i, 1, 0);
            return p.Transform;
        }).ToArray();
        builder.AddPointCube(block);
        var oracle = new Random(99);
        // Skips as many numbers as the builder should have used; the next ones agree only if the
        // count was right.
        for (var i = 0; i < draws; i++) oracle.NextDouble();
        Assert.Equal(oracle.NextDouble(), builder.Random!.NextDouble());
        Assert.Equal(places > 0 ? 1 : 0, block.GetComponentsInChildren<AddPointsCube>().Length);
        // A second block of the same sequence gets no point cube and no draw.
        builder.AddPointCube(block);
        Assert.Equal(places > 0 ? 1 : 0, block.GetComponentsInChildren<AddPointsCube>().Length);
    }

    [Fact]
    public void EndlessTemplatesAreComplete()
    {
        var (speedUp, blocks, fillers, point) = EndlessContent.Templates;
        Assert.NotNull(speedUp);
        Assert.True(blocks.Length >= 12, blocks.Length + " challenge blocks");
        Assert.True(fillers.Length >= 8, fillers.Length + " fillers");
        Assert.NotNull(point.GetComponent<AddPointsCube>());
        // Without a single place in any template, an endless run could never offer a point cube.
        Assert.Contains(fillers.Concat(blocks), b => b.GetEndlessPointCubePositions().Length > 0);
    }
}
