/*
 * Checks the static Log by what it leaves behind: lines in a file, text on the console and
 * messages handed to hooks. A test points Log at a path with SetLogFile, logs, and calls
 * SetLogFile(null) to let the file go. Log's settings and hooks belong to the whole process, so
 * the tests that change settings set them again in finally blocks, and the classes join the
 * ProcessWide collection. Exact counts of lines and messages depend on that, because a line logged
 * by a test running alongside would be counted too.
 */
using System.Text.RegularExpressions;

namespace Talvoro.Platform.Tests;

[Collection(ProcessWide.Name)]
public class LogTests
{
    [Fact]
    public void Lines_from_many_threads_reach_the_file_and_the_hook_whole_and_a_hook_that_logs_does_not_loop()
    {
        var dir = Path.Combine(Path.GetTempPath(), "quorrin-log-" + Guid.NewGuid().ToString("N"));
        var path = Path.Combine(dir, "logs", "quorrin.log");
        var seen = 0;
        var echoed = 0;
        // Interlocked, because the hook is reached from eight logging threads and a plain
        // increment could lose counts.
        void Count(LogMessage m) { Interlocked.Increment(ref seen); }
        // Echo logs from inside a hook. Its own line starts with "Echo", so the prefix test keeps
        // it from answering itself; if Log did hand that line to the hooks, it would show as 402
        // in seen.
        void Echo(LogMessage m) { if (m.Text.StartsWith("UserManager", StringComparison.Ordinal)) { Interlocked.Increment(ref echoed); Log.Info("Echo - Heard() {0}", m.Text); } }
        var console = Log.ConsoleOutput;
        Log.ConsoleOutput = false;
        Log.SetLogFile(path);
        Log.MessageLogged += Count;
        Log.MessageLogged += Echo;
        try
        {
            Parallel.For(0, 8, t =>
            {
                for (var i = 0; i < 50; i++)
                {
                    if (i % 3 == 0) Log.Warning("Worker - Run() thread={0} i={1}", t, i);
                    else Log.Info("Worker - Run() thread={0} i={1}", t, i);
                }
            });
            Log.Error("UserManager - StartLevel() name={0} attempt #{1} currentMaxScore={2}", "ice", 3, 1.5);
        }
        finally
        {
            Log.MessageLogged -= Count;
            Log.MessageLogged -= Echo;
            Log.SetLogFile(null);
            Log.ConsoleOutput = console;
        }
        Assert.Equal(401, seen);       // the echo's own line is written but not handed to the hooks again
        Assert.Equal(1, echoed);
        var lines = File.ReadAllLines(path);
        Assert.Equal(402, lines.Length);
        // Anchored at the start of the line, so a line that begins in the middle of another one
        // fails. The level is padded to five characters, which is why INFO and WARN are followed
        // by two spaces in the file.
        var shape = new Regex(@"^\d\d:\d\d:\d\d\.\d\d\d (INFO |WARN |ERROR) \S+ - \S+\(\)");
        Assert.All(lines, l => Assert.Matches(shape, l));
        // In each thread i runs from 0 to 49 and is a multiple of 3 for 0, 3, ... 48, which is 17
        // warnings.
        Assert.Equal(8 * 17, lines.Count(l => l.Contains(" WARN  Worker - Run() thread=", StringComparison.Ordinal)));
        Assert.Contains(lines, l => l.EndsWith(" ERROR UserManager - StartLevel() name=ice attempt #3 currentMaxScore=1.5", StringComparison.Ordinal));
        Directory.Delete(dir, true);
    }

    /// <summary>
    /// Both runs log the same four lines. Only the plain Info line may differ on the console, and
    /// it must be in the file either way.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_quiet_console_shows_warnings_errors_and_headlines_while_the_file_keeps_every_line(bool verbose)
    {
        var dir = Path.Combine(Path.GetTempPath(), "quorrin-log-" + Guid.NewGuid().ToString("N"));
        var path = Path.Combine(dir, "quorrin.log");
        var (stdout, stderr) = (Console.Out, Console.Error);
        var (outText, errText) = (new StringWriter(), new StringWriter());
        // The console is swapped for string writers before anything is logged, so the four lines
        // can be read back from them.
        Console.SetOut(outText);
        Console.SetError(errText);
        Log.VerboseConsole = verbose;
        Log.SetLogFile(path);
        try
        {
            Log.Headline("Program - Main() data in {0}", "/data");
            Log.Info("TrackerManager - TrackEvent() level_start");
            Log.Warning("DesktopHost - Open() no audio device");
            Log.Error("Cache - Flush() failed");
        }
        finally
        {
            Log.SetLogFile(null);
            Log.VerboseConsole = true;
            Console.SetOut(stdout);
            Console.SetError(stderr);
        }
        // The two streams are joined because the test does not care which of them a level is
        // written to.
        var console = outText + errText.ToString();
        Assert.Contains("Program - Main() data in /data", console);
        Assert.Contains("no audio device", console);
        Assert.Contains("Flush() failed", console);
        Assert.Equal(verbose, console.Contains("level_start", StringComparison.Ordinal));
        Assert.Contains("level_start", File.ReadAllText(path));
        Directory.Delete(dir, true);
    }
}

[Collection(ProcessWide.Name)]
public class LogDiskFullTests
{
    [Fact]
    public void A_log_file_on_a_full_disk_never_throws_says_so_once_and_is_written_again_once_there_is_room()
    {
        if (!File.Exists("/dev/full")) return;   // the device that answers every write with "no space left"
        using var w = new TestWorld();
        var real = Path.Combine(w.DataDir, "logs", "real.log");
        var path = Path.Combine(w.DataDir, "logs", "quorrin.log");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // The link gives the device an ordinary log path, so Log opens it like any other file and
        // fails only when it writes.
        File.CreateSymbolicLink(path, "/dev/full");
        var stderr = Console.Error;
        var errText = new StringWriter();
        Console.SetError(errText);
        var delay = Log.FileRetryDelay;
        // A short delay keeps the second half of the test quick, since the log comes back to a
        // failed file only after this time.
        Log.FileRetryDelay = TimeSpan.FromMilliseconds(200);
        try
        {
            Log.SetLogFile(path);
            for (var i = 0; i < 50; i++) Log.Warning("full disk line " + i);
            // The warnings themselves may reach the console too, so only lines that carry the
            // complaint, the path and the system's reason are counted. Fifty failed lines must
            // give one.
            Assert.Single(errText.ToString().Split('\n'), l => l.Contains("Log - cannot write " + path, StringComparison.Ordinal) && l.Contains("No space left", StringComparison.Ordinal));

            // Room again: the same path now leads to a real file, and the log finds it after its delay.
            File.Delete(path);
            File.CreateSymbolicLink(path, real);
            // Each poll logs a new line, so that one of them falls after the retry delay. The real
            // file does not exist until the log writes through the link, hence the File.Exists
            // check before the read.
            Assert.True(w.PumpUntil(() =>
            {
                Log.Warning("room again");
                return File.Exists(real) && File.ReadAllText(real).Contains("room again", StringComparison.Ordinal);
            }));
        }
        finally
        {
            Log.SetLogFile(null);
            Log.FileRetryDelay = delay;
            Console.SetError(stderr);
        }
    }
}

[Collection(ProcessWide.Name)]
public class LogRotationTests
{
    [Fact]
    public void The_file_rotates_into_a_few_old_files_of_about_the_size_and_the_newest_lines_stay()
    {
        var dir = Path.Combine(Path.GetTempPath(), "quorrin-log-" + Guid.NewGuid().ToString("N"));
        var path = Path.Combine(dir, "quorrin.log");
        var (console, max) = (Log.ConsoleOutput, Log.MaxFileBytes);
        Log.ConsoleOutput = false;
        Log.MaxFileBytes = 4096;
        try
        {
            Log.SetLogFile(path);
            // A line takes about 43 bytes, so 1000 of them fill the 4096 bytes about ten times
            // over. That is more rotations than the three old files kept, so the oldest lines must
            // have been dropped.
            for (var i = 0; i < 1000; i++) Log.Info("Worker - Run() line {0}", i);
            Log.SetLogFile(null);
        }
        finally
        {
            Log.SetLogFile(null);
            (Log.ConsoleOutput, Log.MaxFileBytes) = (console, max);
        }
        var files = Directory.GetFiles(dir).Select(f => Path.GetFileName(f)).Order(StringComparer.Ordinal).ToArray();
        Assert.Equal(["quorrin.log", "quorrin.log.1", "quorrin.log.2", "quorrin.log.3"], files);
        // The 100 bytes of slack leave room for a last line that crosses the limit; the lower
        // bound of 1 rules out an empty file.
        Assert.All(files, f => Assert.InRange(new FileInfo(Path.Combine(dir, f)).Length, 1, 4096 + 100));
        Assert.EndsWith("Worker - Run() line 999", File.ReadAllLines(path)[^1], StringComparison.Ordinal);
        // The old files follow on from each other: the first line of one comes right after the last of the next older.
        var older = File.ReadAllLines(path + ".1")[^1];
        var first = File.ReadAllLines(path)[0];
        Assert.Equal(LineNumber(older) + 1, LineNumber(first));
        Directory.Delete(dir, true);
    }

    /// <summary>
    /// The cut has to happen while the file is opened, before any new line, and must fall between
    /// two lines so that no half line is left at the start of the kept part.
    /// </summary>
    [Fact]
    public void A_log_grown_far_too_large_before_is_cut_to_its_newest_part_when_it_is_opened()
    {
        var dir = Path.Combine(Path.GetTempPath(), "quorrin-log-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var path = Path.Combine(dir, "quorrin.log");
        // One line is 123 bytes, so 600,000 of them make 73.8 million. The test proves a cut only
        // while twice MaxFileBytes stays below that.
        var old = "12:00:00.000 INFO  Old - Line() " + new string('o', 90) + "\n";
        using (var file = new StreamWriter(path))
            for (var i = 0; i < 600_000; i++) file.Write(old);   // about 75 MB
        var console = Log.ConsoleOutput;
        Log.ConsoleOutput = false;
        try
        {
            Log.SetLogFile(path);
            Assert.InRange(Directory.GetFiles(dir).Sum(f => new FileInfo(f).Length), 1, 2 * Log.MaxFileBytes);
            Log.Info("New - Line() after the start");
        }
        finally
        {
            Log.SetLogFile(null);
            Log.ConsoleOutput = console;
        }
        var total = Directory.GetFiles(dir).Sum(f => new FileInfo(f).Length);
        Assert.InRange(total, 1, 2 * Log.MaxFileBytes);
        // The kept old lines are found in the first rotated file, and the current file holds the
        // new line alone.
        Assert.All(File.ReadAllLines(path + ".1"), l => Assert.Equal(old.TrimEnd('\n'), l));
        Assert.EndsWith("New - Line() after the start", Assert.Single(File.ReadAllLines(path)), StringComparison.Ordinal);
        Directory.Delete(dir, true);
    }

    private static int LineNumber(string line) => int.Parse(line[(line.LastIndexOf(' ') + 1)..], System.Globalization.CultureInfo.InvariantCulture);
}

[Collection(ProcessWide.Name)]
public class LogWorldTests
{
    [Fact]
    public void A_world_hook_hears_its_own_world_and_lines_from_outside_any_world_not_the_other_worlds()
    {
        var heard = new List<string>[2];
        // Three parties: the two world threads and the test's own. Nobody logs until both hooks
        // are attached.
        using var ready = new Barrier(3);
        using var logged = new Barrier(3);
        var threads = Enumerable.Range(0, 2).Select(i => new Thread(() =>
        {
            Engine.RunInNewWorld(_ =>
            {
                var mine = heard[i] = new List<string>();
                // Locked because a hook can hear both its own world's line and the one logged by
                // the test's thread at the same moment.
                void Hook(LogMessage m) { lock (mine) mine.Add(m.Text); }
                Log.MessageLoggedInThisWorld += Hook;
                ready.SignalAndWait();
                Log.Info("world " + i);
                // Holds both hooks in place until all three lines are logged; otherwise a world
                // could unhook before the outside line came.
                logged.SignalAndWait();
                Log.MessageLoggedInThisWorld -= Hook;
                return 0;
            });
        })).ToArray();
        foreach (var t in threads) t.Start();
        ready.SignalAndWait();
        Log.Info("outside any world");
        logged.SignalAndWait();
        foreach (var t in threads) t.Join();

        for (var i = 0; i < 2; i++)
        {
            Assert.Contains("world " + i, heard[i]);
            Assert.DoesNotContain("world " + (1 - i), heard[i]);
            Assert.Contains("outside any world", heard[i]);
        }
    }
}
