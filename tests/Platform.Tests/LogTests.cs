using System.Text.RegularExpressions;

namespace Talvoro.Platform.Tests;

public class LogTests
{
    [Fact]
    public void Lines_from_many_threads_reach_the_file_and_the_hook_whole_and_a_hook_that_logs_does_not_loop()
    {
        var dir = Path.Combine(Path.GetTempPath(), "quorrin-log-" + Guid.NewGuid().ToString("N"));
        var path = Path.Combine(dir, "logs", "quorrin.log");
        var seen = 0;
        var echoed = 0;
        void Count(LogMessage m) { Interlocked.Increment(ref seen); }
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
        var shape = new Regex(@"^\d\d:\d\d:\d\d\.\d\d\d (INFO |WARN |ERROR) \S+ - \S+\(\)");
        Assert.All(lines, l => Assert.Matches(shape, l));
        Assert.Equal(8 * 17, lines.Count(l => l.Contains(" WARN  Worker - Run() thread=", StringComparison.Ordinal)));
        Assert.Contains(lines, l => l.EndsWith(" ERROR UserManager - StartLevel() name=ice attempt #3 currentMaxScore=1.5", StringComparison.Ordinal));
        Directory.Delete(dir, true);
    }
}
