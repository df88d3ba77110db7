using Talvoro.Cache;

namespace Quorrin.Tests.Progress;

/// <summary>A progress file that cannot be read for a while (held by another program) is neither lost nor written over.</summary>
[Collection(ProcessWide.Name)]
public class UnreadableProgressTests
{
    [Fact]
    public void Progress_made_while_the_file_was_held_joins_the_stored_levels_once_it_can_be_read()
    {
        using var f = new ProgressFixture();
        var m = UserManager.Instance;
        m.StartLevel("level01");
        m.LevelCompleted("level01", 3, 10f);
        m.StartLevel("level02");
        m.LevelCompleted("level02", 2, 10f);
        f.Restart();

        var file = CacheManager.GetCache("default", true).FileName;
        CacheManager.ResetRegistry();
        var stored = File.ReadAllBytes(file);
        using (new FileStream(file, FileMode.Open, FileAccess.ReadWrite, FileShare.None))
        {
            var blind = UserManager.Instance;
            Assert.Equal(0, blind.GetLevelScore("level01"));
            blind.StartLevel("level03");
            blind.LevelCompleted("level03", 1, 10f);
            CacheManager.FlushAllAndWait();
            Assert.True(CacheManager.AnyCannotSave);
        }
        Assert.Equal(stored, File.ReadAllBytes(file));
        Assert.Empty(KeptAside.CopiesOf(file));

        // The next save (the next run's end) reads the file after all.
        UserManager.Instance.SaveInCache();
        CacheManager.FlushAllAndWait();
        Assert.False(CacheManager.AnyCannotSave);
        f.Restart();
        var after = UserManager.Instance;
        Assert.Equal((3, 2, 1), (after.GetLevelScore("level01"), after.GetLevelScore("level02"), after.GetLevelScore("level03")));
    }
}
