using Quorrin;

namespace Quorrin.Tests;

/// <summary>A bot plays every catalogue level through the real engine and the arrow keys: no shipped level is unwinnable.</summary>
public class LevelBotTests
{
    public static TheoryData<string> CatalogueLevels()
    {
        var data = new TheoryData<string>();
        foreach (var line in File.ReadAllLines(Path.Combine(AppContext.BaseDirectory, "content", "levels", LevelCatalogue.CatalogueFile)))
        {
            var entry = line.Split('#')[0].Trim();
            if (entry.Length > 0) data.Add(Path.GetFileNameWithoutExtension(entry));
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(CatalogueLevels))]
    public void BotCompletesLevel(string level)
    {
        using var run = new RunHarness();
        run.Load(level);
        var score = run.PlayWithBot(60f);
        var runner = run.Runner;
        Assert.True(score > 0, $"{level}: the bot died ({runner.LastDeath}) at x={runner.Transform.Position.X:0.00} y={runner.Transform.Position.Y:0.00} z={runner.Transform.Position.Z:0.00}");
        Assert.True(run.Ends[^1].time < 45f, $"{level} took {run.Ends[^1].time:0.0} s");
    }

    [Fact]
    public void CatalogueHasEveryLevelFileParsed()
    {
        using var world = new TestWorld();
        var levels = LevelCatalogue.Load();
        Assert.True(levels.Count >= 30, "catalogue has " + levels.Count + " levels");
        Assert.Equal(CatalogueLevels().Count, levels.Count);
    }
}
