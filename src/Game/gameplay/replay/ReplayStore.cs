using System.Globalization;
using System.Text;
using Talvoro.Platform;

namespace Quorrin;

/// <summary>
/// The replays in the data folder (<c>replays/</c>): the last <see cref="RecentKept"/> runs in <c>recent/</c>, the best
/// run of each level and the best endless run of each day in <c>best/</c>. Files are written whole (atomically), off
/// the main thread and one at a time; a bad file is logged and skipped, never fatal.
/// </summary>
public static class ReplayStore
{
    public const int RecentKept = 20;
    public const string Extension = ".replay";

    private static readonly object gate = new();
    private static Task pending = Task.CompletedTask;

    /// <summary>The run that ended last in this process (the end panel's "Watch replay").</summary>
    private static readonly WorldLocal<Replay?> lastRun = new();
    public static Replay? LastRun { get => lastRun.Value; set => lastRun.Value = value; }

    public static string Folder => DataFolder.Combine("replays");
    public static string RecentFolder => Path.Combine(Folder, "recent");
    public static string BestFolder => Path.Combine(Folder, "best");

    /// <summary>The best file of a level, or of the endless run on the day of <paramref name="dayUtc"/>.</summary>
    public static string BestPath(string level, DateTime dayUtc) =>
        Path.Combine(BestFolder, level == GameManager.EndlessLevelName
            ? "endless-" + dayUtc.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture) + Extension
            : level + Extension);

    /// <summary>Keeps a finished run: as the newest recent one (under <paramref name="fileName"/>) and as a best one when it beats the kept best.</summary>
    public static void Save(Replay replay, string fileName)
    {
        // A copy taken now (the run may go on after a revive); the text is made off the main thread.
        var copy = replay.Copy();
        var best = BestPath(replay.Level, replay.RecordedUtc);
        var recentPath = Path.Combine(RecentFolder, fileName);
        lock (gate)
        {
            pending = pending.ContinueWith(_ =>
            {
                try
                {
                    var text = copy.Write();
                    AtomicFile.WriteAllBytes(recentPath, Encoding.UTF8.GetBytes(text));
                    PruneRecent();
                    var kept = TryLoad(best);
                    if (copy.Beats(kept)) AtomicFile.WriteAllBytes(best, Encoding.UTF8.GetBytes(text));
                }
                catch (Exception e)
                {
                    Log.Warning("ReplayStore - Save() could not write {0}: {1}", recentPath, e.Message);
                }
            }, TaskScheduler.Default);
        }
    }

    /// <summary>A file name for a run starting now.</summary>
    public static string NewFileName(string level, DateTime utc) =>
        utc.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture) + "-" + level + Extension;

    /// <summary>Waits until every save asked for so far is on disk (tests, quitting).</summary>
    public static void Flush()
    {
        Task t;
        lock (gate) t = pending;
        t.Wait();
    }

    /// <summary>The kept best run of a level (today's for the endless run), or null when there is none or it cannot be played.</summary>
    public static Replay? Best(string level, DateTime todayUtc) => TryLoad(BestPath(level, todayUtc));

    public static Replay? TryLoad(string path)
    {
        if (!File.Exists(path)) return null;
        try { return Replay.Load(path); }
        catch (ReplayFormatException e)
        {
            Log.Warning("ReplayStore - {0} is skipped: {1}", path, e.Message);
            return null;
        }
    }

    public static IReadOnlyList<string> Recent()
    {
        if (!Directory.Exists(RecentFolder)) return Array.Empty<string>();
        var files = Directory.GetFiles(RecentFolder, "*" + Extension);
        Array.Sort(files, StringComparer.Ordinal);
        return files;
    }

    private static void PruneRecent()
    {
        var files = Recent();
        for (var i = 0; i < files.Count - RecentKept; i++)
        {
            try { File.Delete(files[i]); }
            catch (IOException e) { Log.Warning("ReplayStore - could not remove {0}: {1}", files[i], e.Message); }
        }
    }
}
