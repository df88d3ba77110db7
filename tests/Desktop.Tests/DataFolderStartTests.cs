/*
 * Fills a temporary data folder with an oversized log and three oversized event files, takes it
 * into use once through DesktopHost, and checks the total size left.
 */
using Talvoro.Platform;
using Talvoro.Platform.Desktop;

namespace Talvoro.Desktop.Tests;

/// <summary>What taking a long-used data folder into use at start does to the files that only grow.</summary>
public sealed class DataFolderStartTests
{
    [Fact]
    public void A_data_folder_with_a_60_MB_log_and_large_event_files_is_small_after_one_start()
    {
        var dir = Path.Combine(Path.GetTempPath(), "quorrin-grown-" + Guid.NewGuid().ToString("N"));
        var logs = Path.Combine(dir, "logs");
        Directory.CreateDirectory(logs);
        var line = new string('x', 119) + "\n";
        // One block is 8192 lines of 120 characters, 983,040 bytes.
        var block = string.Concat(Enumerable.Repeat(line, 8192));
        using (var log = new StreamWriter(Path.Combine(logs, "quorrin.log")))
            for (var i = 0; i < 64; i++) log.Write(block);   // 60 MB
        // Each file gets 8 blocks of 119-byte JSON lines, about 7.8 MB, so trimming the log alone
        // would not meet the limit below.
        foreach (var name in new[] { LocalAnalyticsSdk.FileName, LocalSocialSdk.FileName, LocalCrashReportingSdk.FileName })
            using (var events = new StreamWriter(Path.Combine(dir, name)))
                for (var i = 0; i < 8; i++) events.Write(block.Replace(new string('x', 119), "{\"call\":\"event\",\"name\":\"" + new string('e', 92) + "\"}"));
        var console = Log.ConsoleOutput;
        Log.ConsoleOutput = false;
        try
        {
            DesktopHost.UseDataFolder(dir);
            var total = Directory.GetFiles(dir, "*", SearchOption.AllDirectories).Sum(f => new FileInfo(f).Length);
            Assert.InRange(total, 1, 8 * 1024 * 1024);
        }
        finally
        {
            // The log file is let go before its folder is deleted, since an open file can block
            // that.
            Log.SetLogFile(null);
            Log.ConsoleOutput = console;
            Directory.Delete(dir, true);
        }
    }
}
