/*
 * Times how long a change to one entry of a filled cache takes to reach the disk, and how much of
 * that the calling thread pays. Run points the data folder at a temporary directory and loads the
 * cache settings before the first GetCache, then calls Measure for each size. Measure fills a
 * namespace, times rounds of change, Flush and WaitForWrite, and ends with VerifyReadBack, which
 * throws if the entry count differs. The cache registry is shared static state, so it is reset
 * before each measurement, before the read-back and before the folder is deleted.
 */
using System.Diagnostics;
using Talvoro.Cache;
using Talvoro.Platform;

namespace Quorrin.Bench;

/// <summary>
/// Flush of one encrypted cache namespace: one changed entry, then Flush() and the background write to its end
/// (snapshot, NRBF graph, PBKDF2 key derivation, AES, temporary file, rename). Also the main thread's share.
/// </summary>
public sealed class CacheFlushBenchmark : IBenchmark
{
    public string Name => "cache-flush";
    public string Description => "flush of an encrypted cache namespace of --entries N (default 1000 and 10000) values of --size chars";

    public int Run(BenchmarkArgs args)
    {
        var sizes = args.Has("entries") ? [args.Int("entries", 1000)] : new[] { 1000, 10000 };
        var valueSize = args.Int("size", 100);
        var rounds = args.Int("rounds", 30);
        var folder = Path.Combine(Path.GetTempPath(), "quorrin-bench-cache-" + Guid.NewGuid().ToString("N"));
        DataFolder.Use(folder);
        BuildSettings.LoadFrom(new Dictionary<string, string?>
        {
            ["Cache:PassPhrase"] = "Bn9Uc9Jr2Lm9Ng6Du5Gt1Ra1Xr3Bs1Fu9Yx5Rv8D",
            ["Cache:Salt"] = "8899aabbccddeeff0011223344556677",
        });
        try
        {
            foreach (var n in sizes) Measure(n, valueSize, rounds);
            return 0;
        }
        finally
        {
            CacheManager.ResetRegistry();
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }

    private static void Measure(int entries, int valueSize, int rounds)
    {
        CacheManager.ResetRegistry();
        var ns = "bench" + entries;
        var m = CacheManager.GetCache(ns, true);
        var value = new string('v', valueSize);
        for (var i = 0; i < entries; i++) m.SetData("key" + i, value + i, -1, CacheContentType.Text);
        // Writes the full set once outside the timing, so the first round's flush does not carry
        // the filling.
        m.Flush();
        m.WaitForWrite();

        var total = new List<double>();
        var main = new List<double>();
        for (var r = 0; r < rounds + 3; r++)
        {
            // From round 1 on, the suffix makes the text differ from the one stored before; round
            // 0 repeats the filled text, but falls in the warm-up.
            m.SetData("key0", value + r, -1, CacheContentType.Text);
            var watch = Stopwatch.StartNew();
            m.Flush();
            // The watch keeps running, so the total read below includes this share.
            var onMain = watch.Elapsed.TotalMilliseconds;
            m.WaitForWrite();
            var all = watch.Elapsed.TotalMilliseconds;
            if (r < 3) continue; // warm-up
            main.Add(onMain);
            total.Add(all);
        }
        var bytes = new FileInfo(m.FileName).Length;
        Console.WriteLine($"cache-flush entries={entries} value={valueSize} chars file={bytes / 1024.0:F0} KiB rounds={rounds}: " +
            $"flush-to-disk median {Median(total):F2} ms (min {total.Min():F2}, max {total.Max():F2}); main thread median {Median(main):F3} ms");
        VerifyReadBack(ns, entries);
    }

    // The file written last must read back whole: a benchmark of a broken write would be worthless.
    private static void VerifyReadBack(string ns, int entries)
    {
        CacheManager.ResetRegistry();
        var back = CacheManager.GetCache(ns, true).GetEntries().Count;
        if (back != entries) throw new InvalidOperationException($"read back {back} of {entries} entries");
    }

    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToList();
        // An even count averages the two middle values: 30 rounds use indices 14 and 15. The list
        // must not be empty, which holds because rounds is at least 1.
        return sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[sorted.Count / 2 - 1] + sorted[sorted.Count / 2]) / 2;
    }
}
