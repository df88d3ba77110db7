/*
 * Measures start-up by running this same program again as a child for each start. Run calls Spawn
 * once on a data folder that does not exist yet and then repeatedly on the same folder, so later
 * starts find what earlier ones saved. The child enters through Run with --child, steps the engine
 * until the home screen is current and prints a RESULT line, which Spawn parses and pairs with the
 * process time it took from outside. A failed child makes Run return 1.
 */
using System.Diagnostics;
using System.Globalization;
using Talvoro.Navigation;
using Talvoro.Platform;

namespace Quorrin.Bench;

/// <summary>
/// Cold start to the home screen, headless, each start in a fresh process (the runtime's start and the JIT
/// included in the process time; the engine figure counts from the first scene): the first start of an installation
/// (consent accepted at once) and then returning starts on the same data folder.
/// </summary>
public sealed class ColdStartBenchmark : IBenchmark
{
    public string Name => "cold-start";
    public string Description => "first scene to the home screen, headless, each start a new process";

    public int Run(BenchmarkArgs args)
    {
        if (args.Has("child")) return Child(args.String("data-dir", ""));
        var runs = args.Int("runs", 5);
        var dir = Path.Combine(Path.GetTempPath(), "quorrin-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            var first = Spawn(dir);
            if (first == null) return 1;
            Console.WriteLine($"first start : app {first.Value.app,7:0.0} ms to home ({first.Value.frames} frames), process {first.Value.process,7:0.0} ms");
            var apps = new List<double>();
            var procs = new List<double>();
            for (var i = 0; i < runs; i++)
            {
                var r = Spawn(dir);
                if (r == null) return 1;
                apps.Add(r.Value.app);
                procs.Add(r.Value.process);
            }
            // Each list is sorted by itself, so the two medians may come from different starts.
            // Index runs / 2 is the middle one of 5; for an even count it is the upper of the two
            // middle values.
            apps.Sort(); procs.Sort();
            Console.WriteLine($"returning   : app median {apps[runs / 2],7:0.0} ms to home, process median {procs[runs / 2],7:0.0} ms, over {runs} starts");
            return 0;
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }

    private static (double app, int frames, double process)? Spawn(string dir)
    {
        var exe = Environment.ProcessPath!;
        var dll = typeof(ColdStartBenchmark).Assembly.Location;
        var psi = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // Run through the dotnet host, the child needs the assembly's path as its first argument,
        // ahead of the benchmark's name; the program's own executable takes the benchmark's
        // arguments alone.
        if (!exe.EndsWith("Quorrin.Bench", StringComparison.Ordinal)) psi.ArgumentList.Add(dll);
        foreach (var a in new[] { "cold-start", "--child", "--data-dir", dir }) psi.ArgumentList.Add(a);
        var sw = Stopwatch.StartNew();
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEnd();
        p.StandardError.ReadToEnd();
        p.WaitForExit();
        sw.Stop();
        var line = output.Split('\n').FirstOrDefault(l => l.StartsWith("RESULT ", StringComparison.Ordinal));
        if (p.ExitCode != 0 || line == null) { Console.Error.WriteLine("a start failed:\n" + output); return null; }
        // A line such as RESULT 812.3 47 splits into the marker, 812.3 ms and 47 frames. Child
        // writes it with the invariant culture too, so a locale's decimal comma cannot break the
        // parse.
        var parts = line.Split(' ');
        return (double.Parse(parts[1], CultureInfo.InvariantCulture), int.Parse(parts[2], CultureInfo.InvariantCulture), sw.Elapsed.TotalMilliseconds);
    }

    private static int Child(string dir)
    {
        Log.ConsoleOutput = false;
        BuildSettings.LoadFrom(new Dictionary<string, string?>
        {
            ["Cache:PassPhrase"] = "Bn8Qu5Un6Wm4Fj2Oc3Oi7Pb7Ts6Le9Qs2Oa2Yf1",
            ["Cache:Salt"] = "9a8b7c6d5e4f30211203f4e5d6c7b8a9",
        });
        DataFolder.Use(dir);
        var sw = Stopwatch.StartNew();
        var engine = new Engine();
        AppScene.Start();
        var frames = 0;
        // Gives up after 6000 steps of 1/60 s, which is 100 simulated seconds; the loop itself
        // adds no waiting between steps.
        while (frames < 6000)
        {
            engine.Step(1f / 60f);
            frames++;
            (NavigationManager.Instance?.FindPopup("consent") as BasePopupView)?.OnClickOk();
            if (BaseScreenView.CurrentScreenView is HomeScreenView) break;
        }
        // Stopped before quitting and saving, so those count only in the process time the parent
        // takes.
        sw.Stop();
        engine.Quit();
        Preferences.Save();
        engine.Shutdown();
        if (frames >= 6000) { Console.WriteLine("the home screen never came"); return 1; }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"RESULT {sw.Elapsed.TotalMilliseconds:0.0} {frames}"));
        return 0;
    }
}
