/*
 * Rewrites level and block files in a temporary content folder while the game world runs, and
 * checks what is loaded next. Each test points the process-wide LevelCatalogue.ContentRoot at that
 * folder before play or watching starts, and puts the old value back in a finally block. Level
 * edits are picked up by a running DirectPlay between two runs; block edits go through a
 * ContentWatcher whose Apply the test calls itself. After a malformed edit the last good length
 * must still be in use and LevelCatalogue.ReloadErrors must hold one entry.
 */
using Quorrin;

namespace Quorrin.Tests;

/// <summary>Level and block files edited on disk while the direct-play modes run: taken at the next run, a malformed
/// edit shown and the last good version kept.</summary>
[Collection(ProcessWide.Name)]
public class ReloadWhilePlayingTests
{
    /// <summary>
    /// The start and end rows count towards the length, so Track(4) gives a track of 4 + 2 = 6
    /// rows.
    /// </summary>
    private static string Track(int rows) => "title: Short\nlanes: 1\nS\n" + string.Concat(Enumerable.Repeat("N\n", rows)) + "E\n";

    /// <summary>A content folder of its own: one level "short" in the catalogue, and the shipped blocks.</summary>
    private static string Content(TestWorld world)
    {
        var root = Path.Combine(world.DataDir, "content");
        Directory.CreateDirectory(Path.Combine(root, "levels"));
        Directory.CreateDirectory(Path.Combine(root, "blocks"));
        File.WriteAllText(Path.Combine(root, "levels", LevelCatalogue.CatalogueFile), "short.level\n");
        File.WriteAllText(Path.Combine(root, "levels", "short.level"), Track(4));
        // The blocks are copied from wherever ContentRoot points now, so this must run before a
        // test switches ContentRoot to the new folder.
        foreach (var block in Directory.GetFiles(Path.Combine(LevelCatalogue.ContentRoot, "blocks")))
            File.Copy(block, Path.Combine(root, "blocks", Path.GetFileName(block)));
        return root;
    }

    /// <summary>
    /// Single throws unless exactly one live, active block exists, so the length can only be that
    /// of the track being played.
    /// </summary>
    private static int PlayedLength() =>
        GameObject.FindObjectsOfType<Block>().Where(b => b.IsAlive && b.GameObject.ActiveInHierarchy).Select(b => b.Length).Single();

    [Fact]
    public void An_edit_is_played_at_the_next_run_a_malformed_one_keeps_the_last_good_level_and_says_where()
    {
        var previous = LevelCatalogue.ContentRoot;
        using var run = new RunHarness();
        var root = Content(run.World);
        LevelCatalogue.ContentRoot = root;
        var level = Path.Combine(root, "levels", "short.level");
        try
        {
            var play = DirectPlay.Start("short");
            // The test starts no further run itself: after this it only waits for run.Starts to
            // grow, and the short delay keeps those waits small.
            play.ReplayDelay = 0.2f;
            Assert.True(run.World.PumpUntil(() => run.Starts.Count == 1), "the first run did not start");
            Assert.Equal(6, PlayedLength());
            Assert.NotNull(play.Watcher);

            // Rewritten while the run goes on: the run keeps its track, the next one has the new one.
            File.WriteAllText(level, Track(9));
            Assert.True(run.World.PumpUntil(() => run.Starts.Count == 2), "the second run did not start");
            // 9 middle rows plus start and end make 11; a run still on the old track would give 6.
            Assert.Equal(11, PlayedLength());
            Assert.Equal("", play.Notice!.Message);

            // Malformed: the last good version is played and the parser's place is on screen.
            File.WriteAllText(level, "title: Short\nlanes: 1\nS\nN\nZ\nE\n");
            Assert.True(run.World.PumpUntil(() => run.Starts.Count == 3), "the third run did not start");
            Assert.Equal(11, PlayedLength());
            // Z stands on the fifth line of the text (title, lanes, S, N, Z) in the first column,
            // hence 5:1.
            Assert.Contains("short.level:5:1: expected a cube character", play.Notice.Message);
            Assert.Single(LevelCatalogue.ReloadErrors);

            // Fixed: the message goes at the next run.
            File.WriteAllText(level, Track(2));
            Assert.True(run.World.PumpUntil(() => run.Starts.Count == 4), "the fourth run did not start");
            Assert.Equal(4, PlayedLength());
            Assert.Equal("", play.Notice.Message);
            Assert.Empty(LevelCatalogue.ReloadErrors);
        }
        finally
        {
            LevelCatalogue.ContentRoot = previous;
        }
    }

    [Fact]
    public void A_block_edit_rebuilds_the_endless_templates_and_a_malformed_one_keeps_the_old_block()
    {
        var previous = LevelCatalogue.ContentRoot;
        using var world = new TestWorld();
        var root = Content(world);
        LevelCatalogue.ContentRoot = root;
        // Created after ContentRoot is switched, because the edits below are made in the new
        // folder and Apply must report their paths.
        using var watcher = ContentWatcher.ForPlay();
        try
        {
            var speedUp = Path.Combine(root, "blocks", EndlessContent.SpeedUpBlockName + LevelCatalogue.BlockExtension);
            var before = EndlessContent.Templates;
            Assert.NotNull(before.speedUp);
            // If the copied block were already 7 rows long, the length check after the edit would
            // prove nothing.
            Assert.NotEqual(7, before.speedUp!.Length);
            // Without an edit two reads give the same object, so a different length later can only
            // come from applying the change.
            Assert.Same(before.speedUp, EndlessContent.Templates.speedUp);

            File.WriteAllText(speedUp, "lanes: 3\n" + string.Concat(Enumerable.Repeat("NNN\n", 7)));
            // Apply has to wait for a change that is both noticed and settled; called straight
            // after the write it could find nothing pending.
            Assert.True(world.PumpUntil(() => watcher.HasPending && !watcher.Settling), "the change was not seen");
            Assert.Contains(Path.GetFullPath(speedUp), watcher.Apply());
            Assert.Equal(7, EndlessContent.Templates.speedUp!.Length);
            Assert.Equal(before.blocks.Length, EndlessContent.Templates.blocks.Length);

            File.WriteAllText(speedUp, "lanes: 3\nNNN\nNEN\n");
            Assert.True(world.PumpUntil(() => watcher.HasPending && !watcher.Settling), "the change was not seen");
            watcher.Apply();
            Assert.Equal(7, EndlessContent.Templates.speedUp!.Length);
            // Each entry is cut at its first colon followed by a space, which leaves file, line
            // and column. The E in NEN is the second character of the third line, hence 3:2.
            Assert.Equal(new[] { "speedup.block:3:2" }, LevelCatalogue.ReloadErrors.Select(e => e[..e.IndexOf(": ", StringComparison.Ordinal)]));
        }
        finally
        {
            LevelCatalogue.ContentRoot = previous;
        }
    }
}
