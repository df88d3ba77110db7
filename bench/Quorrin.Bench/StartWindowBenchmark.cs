/*
 * Times how long two programs, the game and a bare window, take from process start to a shown
 * frame, and compares their medians. Run publishes whichever program was not given by path, starts
 * each once as a warm-up, then starts them in turn. Spawn runs one process to its end and turns
 * the startup-probe line it prints into a Probe. Both programs must print that line and exit with
 * 0, or the benchmark stops. The printed goals are for the reader and do not affect the exit code.
 */
using System.Diagnostics;
using System.Globalization;

namespace Quorrin.Bench;

/// <summary>
/// The published game's start, as whole processes, against a bare Raylib window published the same way: from the
/// process's start to its first frame on screen (the home screen for the game, returning player, consent given),
/// and each one's peak resident memory. Runs alternate so a busy machine weighs on both alike.
/// <c>start-window [--runs N] [--game EXE] [--bare EXE]</c>; without the paths both are published into a temp folder.
/// </summary>
public sealed class StartWindowBenchmark : IBenchmark
{
    public string Name => "start-window";
    public string Description => "published game to its first home-screen frame against a bare Raylib window, as processes";

    /// <summary>
    /// WallMs is measured here, from the launch to the arrival of the probe line; Figures are what
    /// the program reported about itself.
    /// </summary>
    private sealed record Probe(double WallMs, Dictionary<string, double> Figures);

    /// <summary>
    /// Returns 0 once the figures are printed, 1 if a publish or a start failed, and 2 if there is
    /// no repository to publish from.
    /// </summary>
    public int Run(BenchmarkArgs args)
    {
        var runs = args.Int("runs", 7);
        var temp = Path.Combine(Path.GetTempPath(), "quorrin-start-window-" + Guid.NewGuid().ToString("N")[..8]);
        try
        {
            var game = args.String("game", "");
            var bare = args.String("bare", "");
            // Only the missing program is published, so one path may be given alone.
            if (game == "" || bare == "")
            {
                var repo = RepoRoot();
                if (repo == null) { Console.Error.WriteLine("cannot find the repository to publish from; pass --game and --bare"); return 2; }
                if (game == "") game = Publish(repo, "src/Quorrin.Desktop", Path.Combine(temp, "game"), "Quorrin.Desktop");
                if (bare == "") bare = Publish(repo, "bench/BareWindow", Path.Combine(temp, "bare"), "BareWindow");
                if (game == "" || bare == "") return 1;
            }
            // The warm-up and the measured starts share this folder, so the measured ones find it
            // already set up.
            var data = Path.Combine(temp, "data");
            Console.WriteLine($"game: {game}\nbare: {bare}\nruns: {runs} each, alternating, after one warm-up start of each (the first start of the game sets up its data folder)");
            // The warm-up's figures are thrown away, but a program that cannot report its start
            // ends the run here.
            if (Spawn(game, "--data-dir", data, StartupProbeFlag) == null || Spawn(bare) == null) return 1;

            var games = new List<Probe>();
            var bares = new List<Probe>();
            for (var i = 0; i < runs; i++)
            {
                var b = Spawn(bare);
                var g = Spawn(game, "--data-dir", data, StartupProbeFlag);
                if (b == null || g == null) return 1;
                bares.Add(b); games.Add(g);
            }

            // Takes the middle of the sorted values: index 3 of 7 runs, and the upper of the two
            // middle ones for an even number. The list must not be empty.
            double Median(List<Probe> list, Func<Probe, double> pick) { var v = list.Select(pick).OrderBy(x => x).ToList(); return v[v.Count / 2]; }
            // A figure the program did not report becomes NaN, which sorts before the numbers. One
            // gap among seven runs shifts the median slightly, while a figure missing from all of
            // them prints as NaN instead of a false 0.
            double Fig(Probe p, string key) => p.Figures.TryGetValue(key, out var v) ? v : double.NaN;

            var bareFrame = Median(bares, p => Fig(p, "home_frame_ms"));
            var gameFrame = Median(games, p => Fig(p, "home_frame_ms"));
            var bareWall = Median(bares, p => p.WallMs);
            var gameWall = Median(games, p => p.WallMs);
            // The probe gives KiB; dividing by 1024 makes the MiB that is printed.
            var bareRss = Median(bares, p => Fig(p, "peak_rss_kib")) / 1024;
            var gameRss = Median(games, p => Fig(p, "peak_rss_kib")) / 1024;
            Console.WriteLine(Inv($"home frame (process start → frame shown, median):  game {gameFrame,7:0.0} ms   bare {bareFrame,7:0.0} ms   ratio {gameFrame / bareFrame:0.00} (goal ≤ 1.50)"));
            // The game's loading screen is set against the bare window's home_frame_ms, the same
            // bare figure as in the line before.
            var gameFirst = Median(games, p => Fig(p, "first_frame_ms"));
            Console.WriteLine(Inv($"game's first frame (its loading screen) vs bare:  game {gameFirst,7:0.0} ms   bare {bareFrame,7:0.0} ms   ratio {gameFirst / bareFrame:0.00} (goal ≤ 1.20)"));
            Console.WriteLine(Inv($"as the launcher sees it (spawn → line read):       game {gameWall,7:0.0} ms   bare {bareWall,7:0.0} ms   ratio {gameWall / bareWall:0.00}"));
            Console.WriteLine(Inv($"peak memory (VmHWM, median):                       game {gameRss,7:0.0} MiB  bare {bareRss,7:0.0} MiB  ratio {gameRss / bareRss:0.00} (goal ≤ 1.25)"));
            Console.WriteLine(Inv($"game's start, median: runtime to Main {Median(games, p => Fig(p, "main_ms")):0.0} ms, window open {Median(games, p => Fig(p, "window_ms")):0.0} ms, first frame {Median(games, p => Fig(p, "first_frame_ms")):0.0} ms, home frame {gameFrame:0.0} ms after {Median(games, p => Fig(p, "frames")):0} frames; JIT {Median(games, p => Fig(p, "jit_ms")):0.0} ms for {Median(games, p => Fig(p, "jit_methods")):0} methods; GC heap {Median(games, p => Fig(p, "gc_heap_kib")) / 1024:0.0} MiB after {Median(games, p => Fig(p, "gc_collections")):0} collections"));
            // Each milestone of the game's start, in the order the first run met them.
            var phases = games[0].Figures.Keys.Where(k => k.StartsWith("t_", StringComparison.Ordinal));
            Console.WriteLine("game's milestones, median ms from the process's start: " + string.Join(", ", phases.Select(k => Inv($"{k[2..]} {Median(games, p => Fig(p, k)):0.0}"))));
            // Each time key t_x has its memory partner m_x, in KiB, so cutting the two-letter
            // prefix gives both the label and the second key.
            Console.WriteLine("resident memory then, median MiB: " + string.Join(", ", phases.Select(k => Inv($"{k[2..]} {Median(games, p => Fig(p, "m_" + k[2..])) / 1024:0.0}"))));
            return 0;
        }
        finally { try { if (Directory.Exists(temp)) Directory.Delete(temp, true); } catch (IOException) { } }
    }

    /// <summary>
    /// Passed to the game only; the bare window is started without arguments and has to print its
    /// probe line unasked.
    /// </summary>
    private const string StartupProbeFlag = "--startup-probe";

    /// <summary>
    /// Taking a FormattableString delays the formatting until the invariant culture is applied.
    /// With a plain string the numbers would already carry the machine's own decimal sign.
    /// </summary>
    private static string Inv(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Walks up from the bench's own folder to the first one holding the solution file, or gives
    /// null at the root.
    /// </summary>
    private static string? RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Quorrin.slnx"))) return dir.FullName;
        return null;
    }

    /// <summary>
    /// Returns the path of the published program, or an empty string if the publish failed. The
    /// deletion passes over the bench's own build folder, which this process may be running from.
    /// </summary>
    private static string Publish(string repo, string project, string output, string exe)
    {
        Console.WriteLine($"publishing {project} (Release, linux-x64, native ahead-of-time compiled) …");
        // A platform build left by a publish with other settings can leak a stale ahead-of-time image: start clean.
        foreach (var dir in Directory.GetDirectories(repo, "linux-x64", SearchOption.AllDirectories))
            if (dir.Contains(Path.Combine("Release", "net10.0"), StringComparison.Ordinal) && !dir.Contains(Path.Combine("bench", "Quorrin.Bench"), StringComparison.Ordinal))
                Directory.Delete(dir, true);
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = repo };
        foreach (var a in new[] { "publish", project, "-c", "Release", "-r", "linux-x64", "-p:PublishAot=true", "-o", output, "-nologo", "-v", "q" })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // One stream is read in the background while the other is read here. Reading them one
        // after the other could hang: the child would block on the full pipe nobody is reading.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) { Console.Error.WriteLine(stdout.Result + stderr); return ""; }
        return Path.Combine(output, exe);
    }

    private static Probe? Spawn(string exe, params string[] args)
    {
        var psi = new ProcessStartInfo(exe) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        // Started before the process, so the cost of creating it is part of the wall time.
        var sw = Stopwatch.StartNew();
        using var p = Process.Start(psi)!;
        var errors = p.StandardError.ReadToEndAsync();
        string? line;
        double wall = 0;
        var lines = new List<string>();
        while ((line = p.StandardOutput.ReadLine()) != null)
        {
            lines.Add(line);
            // Only the first probe line sets the time, and the same first line is parsed below.
            // Reading goes on to the end so that the program can finish writing and exit.
            if (line.StartsWith("startup-probe ", StringComparison.Ordinal) && wall == 0) wall = sw.Elapsed.TotalMilliseconds;
        }
        p.WaitForExit();
        var probe = lines.FirstOrDefault(l => l.StartsWith("startup-probe ", StringComparison.Ordinal));
        // An exit code other than 0 discards the start even if the line was printed.
        if (p.ExitCode != 0 || probe == null)
        {
            Console.Error.WriteLine($"{Path.GetFileName(exe)} did not report its start (exit {p.ExitCode}):\n{string.Join('\n', lines.TakeLast(20))}\n{errors.Result}");
            return null;
        }
        var figures = new Dictionary<string, double>();
        // Skips the tag and reads key=value pairs: "frames=12" is stored as 12 under "frames". A
        // part without "=" or with a value that is no number is left out, and Fig later gives NaN
        // for it.
        foreach (var part in probe.Split(' ').Skip(1))
        {
            var kv = part.Split('=', 2);
            if (kv.Length == 2 && double.TryParse(kv[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var v)) figures[kv[0]] = v;
        }
        return new Probe(wall, figures);
    }
}
