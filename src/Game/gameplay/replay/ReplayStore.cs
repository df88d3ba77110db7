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
                var writing = recentPath;
                try
                {
                    var bytes = Encoding.UTF8.GetBytes(copy.Write());
                    AtomicFile.WriteAllBytes(recentPath, bytes);
                    PruneRecent();
                    writing = best;
                    if (TryLoadToReplace(best, out var kept) && copy.Beats(kept)) AtomicFile.WriteAllBytes(best, bytes);
                    if (copy.Level == GameManager.EndlessLevelName) PruneDays();
                }
                catch (Exception e)
                {
                    Log.Warning("ReplayStore - Save() could not write {0}: {1}", writing, e.Message);
                }
            }, TaskScheduler.Default);
            Engine.Current?.TrackWrite(pending);
        }
    }

    /// <summary>Tidies the folder a long-played game has filled (at start, off the main thread): see <see cref="EndlessDaysKept"/>.</summary>
    public static void Tidy()
    {
        lock (gate)
        {
            pending = pending.ContinueWith(_ =>
            {
                try { PruneDays(); }
                catch (Exception e) { Log.Warning("ReplayStore - Tidy() failed: {0}", e.Message); }
            }, TaskScheduler.Default);
            Engine.Current?.TrackWrite(pending);
        }
    }

    // Whether the kept best at this path may be written over, and what it holds. A damaged one is moved aside first (it
    // still beats nothing); one that cannot be read now, or cannot be moved aside, is left alone and never written over.
    private static bool TryLoadToReplace(string path, out Replay? kept)
    {
        kept = null;
        if (!StoredFile.TryReadText(path, out var text, out var unreadable))
        {
            Log.Warning("ReplayStore - Save() cannot read the kept best {0} ({1}); it stays as it is", path, unreadable);
            return false;
        }
        if (text == null) return true;
        try
        {
            if (text.Length > Replay.MaxBytes) throw new ReplayFormatException($"{path} is {text.Length} characters, too large for a replay");
            kept = Replay.Parse(text);
            return true;
        }
        catch (ReplayFormatException e)
        {
            try
            {
                var aside = KeptAside.Keep(path, move: true);
                Log.Warning("ReplayStore - the kept best {0} is damaged ({1}); kept as {2}", path, e.Message, aside);
                return true;
            }
            catch (Exception k) when (k is IOException or UnauthorizedAccessException)
            {
                Log.Warning("ReplayStore - the kept best {0} is damaged ({1}) and cannot be moved aside ({2}); it stays as it is", path, e.Message, k.Message);
                return false;
            }
        }
    }

    /// <summary>How many days of endless runs keep their best, today included; the best endless run of all stays besides.</summary>
    public const int EndlessDaysKept = 30;

    private const string EndlessPrefix = "endless-";

    // The best endless run of each day older than the kept days goes, unless it is the best of all; files that cannot be
    // read are left alone (they are no day's best that could be compared).
    private static void PruneDays()
    {
        if (!Directory.Exists(BestFolder)) return;
        var oldest = WallClock.UtcNow.Date.AddDays(1 - EndlessDaysKept);
        var days = new List<(string path, DateTime day)>();
        foreach (var file in Directory.GetFiles(BestFolder, EndlessPrefix + "*" + Extension))
        {
            var stem = Path.GetFileNameWithoutExtension(file)[EndlessPrefix.Length..];
            if (DateTime.TryParseExact(stem, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var day))
                days.Add((file, day));
        }
        // A single old file may be the best of all: only with two there is surely one to remove (and files to compare).
        if (days.Count(d => d.day < oldest) < 2) return;
        string? bestPath = null;
        Replay? bestOfAll = null;
        var readable = new List<string>();
        foreach (var (file, _) in days)
        {
            var replay = TryLoad(file);
            if (replay == null) continue;
            readable.Add(file);
            if (replay.Beats(bestOfAll)) (bestOfAll, bestPath) = (replay, file);
        }
        foreach (var (file, day) in days)
        {
            if (day >= oldest || file == bestPath || !readable.Contains(file)) continue;
            try { File.Delete(file); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning("ReplayStore - could not remove {0}: {1}", file, e.Message); }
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
