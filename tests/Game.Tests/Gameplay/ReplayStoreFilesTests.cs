/*
 * Puts the replay folder into awkward states (garbage in a best file, a locked file, a file where
 * a folder belongs, 400 days of endless bests) and checks what ReplayStore leaves there. Each test
 * creates a TestWorld first, acts through Save or Tidy, and calls Flush before it looks at the
 * disk. Expected file names come from BestPath with a fixed day, so they don't move with the real
 * date.
 */
using System.Text;

namespace Quorrin.Tests;

/// <summary>The replay folder as a long-played game and a bad disk leave it: bad files stay aside, old days go.</summary>
[Collection(ProcessWide.Name)]
public class ReplayStoreFilesTests
{
    private static readonly DateTime Today = new(2026, 12, 24, 9, 0, 0, DateTimeKind.Utc);

    private static Replay Run(string level, int score, DateTime recorded) => new()
    {
        Level = level, Seed = level == GameManager.EndlessLevelName ? 7 : null, Score = score, EndStep = 100, RecordedUtc = recorded,
    };

    /// <summary>
    /// Collects the warnings logged while it lives. MessageLogged is a static event, so without
    /// Dispose the handler would stay subscribed after the test.
    /// </summary>
    private sealed class Warnings : IDisposable
    {
        public readonly List<string> Lines = new();
        public Warnings() => Log.MessageLogged += Add;
        private void Add(LogMessage m) { if (m.Level == LogLevel.Warning) lock (Lines) Lines.Add(m.Text); }
        public void Dispose() => Log.MessageLogged -= Add;
    }

    [Fact]
    public void A_damaged_best_is_kept_aside_before_the_next_best_run_takes_its_place()
    {
        using var w = new TestWorld();
        var best = ReplayStore.BestPath("level02", Today);
        Directory.CreateDirectory(ReplayStore.BestFolder);
        File.WriteAllText(best, "quorrin-replay 1\ngarbage");

        ReplayStore.Save(Run("level02", 1, Today), "a" + ReplayStore.Extension);
        ReplayStore.Flush();

        Assert.Equal(1, ReplayStore.Best("level02", Today)!.Score);
        Assert.Equal("quorrin-replay 1\ngarbage", File.ReadAllText(Assert.Single(KeptAside.CopiesOf(best))));
    }

    [Fact]
    public void A_best_that_cannot_be_read_now_is_never_written_over()
    {
        using var w = new TestWorld();
        var best = ReplayStore.BestPath("level02", Today);
        ReplayStore.Save(Run("level02", 1, Today), "a" + ReplayStore.Extension);
        ReplayStore.Flush();
        var stored = File.ReadAllBytes(best);

        // FileShare.None makes opening the file fail, which differs from garbage content: the
        // store can't learn that 5 beats the stored 1, so it must leave the bytes alone and keep
        // no copy aside.
        using (new FileStream(best, FileMode.Open, FileAccess.ReadWrite, FileShare.None))
        {
            ReplayStore.Save(Run("level02", 5, Today), "b" + ReplayStore.Extension);
            ReplayStore.Flush();
        }
        Assert.Equal(stored, File.ReadAllBytes(best));
        Assert.Empty(KeptAside.CopiesOf(best));
        // Both runs are still among the recent ones, so being unable to update the best costs no
        // recording.
        Assert.Equal(2, ReplayStore.Recent().Count);
    }

    [Fact]
    public void A_failed_write_of_the_best_names_the_best_file()
    {
        using var w = new TestWorld();
        using var warnings = new Warnings();
        Directory.CreateDirectory(ReplayStore.Folder);
        // A plain file at the folder's path makes writes beneath it fail, while the recent runs
        // can still be stored.
        File.WriteAllText(ReplayStore.BestFolder, "a file where the folder goes");

        ReplayStore.Save(Run("level02", 1, Today), "a" + ReplayStore.Extension);
        ReplayStore.Flush();

        Assert.Single(ReplayStore.Recent());
        var line = Assert.Single(warnings.Lines, l => l.StartsWith("ReplayStore - Save() could not write", StringComparison.Ordinal));
        Assert.Contains(ReplayStore.BestPath("level02", Today), line, StringComparison.Ordinal);
    }

    [Fact]
    public void Endless_days_older_than_the_kept_days_go_at_start_except_the_best_of_all_and_files_that_cannot_be_read()
    {
        using var w = new TestWorld();
        WallClock.Override = () => Today;
        try
        {
            Directory.CreateDirectory(ReplayStore.BestFolder);
            for (var ago = 0; ago < 400; ago++)
            {
                var day = Today.AddDays(-ago);
                // The other days score 10 to 16 (10 + ago % 7), so day 200 is the one best of all
                // and must outlive its age.
                var score = ago == 200 ? 999 : 10 + ago % 7;
                File.WriteAllBytes(ReplayStore.BestPath(GameManager.EndlessLevelName, day), Encoding.UTF8.GetBytes(Run(GameManager.EndlessLevelName, score, day).Write()));
            }
            // This replaces the good file written for day 300 in the loop. The level file below is
            // just as old, but the day limit is for endless runs.
            var damaged = ReplayStore.BestPath(GameManager.EndlessLevelName, Today.AddDays(-300));
            File.WriteAllText(damaged, "quorrin-replay 1\ngarbage");
            var level = ReplayStore.BestPath("level01", Today.AddDays(-300));
            File.WriteAllBytes(level, Encoding.UTF8.GetBytes(Run("level01", 3, Today.AddDays(-300)).Write()));

            ReplayStore.Tidy();
            ReplayStore.Flush();

            var kept = Directory.GetFiles(ReplayStore.BestFolder).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToList();
            // Days 0 to EndlessDaysKept - 1 stay, plus three exceptions. Nothing removes
            // duplicates here, so the list holds just while EndlessDaysKept is at most 200; beyond
            // that, day 200 would be listed twice.
            var expected = Enumerable.Range(0, ReplayStore.EndlessDaysKept).Select(ago => ReplayStore.BestPath(GameManager.EndlessLevelName, Today.AddDays(-ago)))
                .Append(ReplayStore.BestPath(GameManager.EndlessLevelName, Today.AddDays(-200))).Append(damaged).Append(level)
                .Select(Path.GetFileName).Order(StringComparer.Ordinal).ToList();
            Assert.Equal(expected, kept);
        }
        finally { WallClock.Override = null; }
    }
}
