using System.Diagnostics;
using Talvoro.Platform;

namespace Quorrin.Bench;

/// <summary>
/// The cost of simulating an endless run headless (no window): the bot plays, a death is revived at once, and the
/// frame cost is reported per minute of play so a cost that grows with the length of the track shows.
/// </summary>
public sealed class EndlessSimulationBenchmark : IBenchmark
{
    public string Name => "sim-endless";
    public string Description => "headless endless run, 60 fps: median, 99.9th percentile and worst frame of each minute of play (--minutes N, --deaths, --no-warmup)";

    /// <summary>The cubes round a death, row by row (top: furthest), one column per lane, digit = height of the top cube.</summary>
    private static void Map(System.Numerics.Vector3 at)
    {
        var cubes = GameObject.FindObjectsOfType<Cube>(includeInactive: true)
            .Select(c => (c.Transform.Position, c.GetComponent<AbstractCubeEffector>()!.GetType().Name[0]))
            .ToList();
        for (var z = (int)at.Z + 4; z >= (int)at.Z - 12; z--)
        {
            var line = $"    z={z,5} ";
            for (var x = (int)MathF.Round(at.X) - 3; x <= (int)MathF.Round(at.X) + 3; x++)
            {
                var col = cubes.Where(c => MathF.Round(c.Position.X) == x && MathF.Round(c.Position.Z) == z).OrderByDescending(c => c.Position.Y).ToList();
                line += col.Count == 0 ? "  . " : $" {col[0].Item2}{(int)MathF.Round(col[0].Position.Y),2}";
            }
            Console.WriteLine(line);
        }
    }

    public int Run(BenchmarkArgs args)
    {
        // The shipped game is compiled ahead of time; here the same code is first run once untimed (two minutes with
        // a death and a revive), so the figures are the simulation's and not the JIT's first compiles.
        if (!args.Has("no-warmup"))
        {
            var output = Console.Out;
            Console.SetOut(TextWriter.Null);
            try { Play(args, 2, warmUp: true); }
            finally { Console.SetOut(output); }
            Console.WriteLine("warm-up: 2 untimed minutes of the same run first (--no-warmup to skip)");
        }
        return Play(args, args.Int("minutes", 10));
    }

    private int Play(BenchmarkArgs args, int minutes, bool warmUp = false)
    {
        const int fps = 60;
        Console.WriteLine($"workload: endless track of the seed 20000, bot at the keys, revive on death, {minutes} simulated minutes at {fps} fps, Engine.Step timed alone");
        Log.ConsoleOutput = false;
        var dataDir = Path.Combine(Path.GetTempPath(), "quorrin-bench-" + Guid.NewGuid().ToString("N"));
        DataFolder.Use(dataDir);
        var input = new ScriptedInput();
        var engine = new Engine(input);
        GameScenes.Register();
        WallClock.Override = () => new DateTime(2024, 10, 4, 12, 0, 0, DateTimeKind.Utc); // day 20000
        var op = SceneManager.LoadSceneAsync(RunScenes.EndlessGameScene);
        op.Completed += _ => GameManager.Instance!.LevelName = GameManager.EndlessLevelName;
        var ended = 0;
        GameManager.OnLevelCompleted += (_, _, _) => ended++;
        var bot = new RunnerBot(input.Tap);
        engine.RunUntil(() => GameManager.Instance is { IsStarted: true }, 5f);

        var watch = new Stopwatch();
        var worst = new double[minutes];
        var frames = new double[fps * 60];
        var worstOverall = 0.0;
        var cpuFrames = new double[fps * 60];
        var worstCpuOverall = 0.0;
        // A step in which the JIT compiled something (a path first taken, a method tiered up) is the JIT's cost, not
        // the step's: the shipped build is compiled ahead of time. Such steps are counted and left out of "own".
        var worstOwnCpuOverall = 0.0;
        var gen0AfterFirst = 0;
        var perMinute = new double[minutes];
        var revives = 0;
        var gcBefore = GC.CollectionCount(0);
        for (var m = 0; m < minutes; m++)
        {
            watch.Reset();
            // What the steps themselves allocate on this thread (the bench's own bookkeeping makes nothing per step).
            var allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
            // Every thread's too: a collection comes from all of them (a finished run's replay is written off the main thread).
            var allThreadsBefore = GC.GetTotalAllocatedBytes(precise: true);
            var gen0Before = GC.CollectionCount(0);
            var jitSteps = 0;
            var worstOwnCpu = 0.0;
            for (var f = 0; f < fps * 60; f++)
            {
                // The warm-up dies once on purpose, so a death and a revive have run before the timed run.
                if (warmUp && m == 0 && f == fps * 30) GameManager.Instance!.Player!.Die(Death.FALL);
                bot.Tick();
                var t0 = watch.Elapsed.TotalMilliseconds;
                var c0 = ThreadClock.CpuMs();
                var j0 = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true);
                watch.Start();
                engine.Step(1f / fps);
                watch.Stop();
                cpuFrames[f] = ThreadClock.CpuMs() - c0;
                if (System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true) != j0) jitSteps++;
                else worstOwnCpu = Math.Max(worstOwnCpu, cpuFrames[f]);
                var cost = watch.Elapsed.TotalMilliseconds - t0;
                frames[f] = cost;
                worst[m] = Math.Max(worst[m], cost);
                var manager = GameManager.Instance!;
                if (manager.Player!.IsDead && !manager.IsStarted && ended > revives)
                {
                    revives++;
                    var p = manager.Player.Transform.Position;
                    if (args.Has("deaths"))
                    {
                        Console.WriteLine($"  death {revives}: {manager.Player.LastDeath} at x={p.X:F2} y={p.Y:F2} z={p.Z:F2}");
                        if (args.Has("map")) Map(p);
                    }
                    if (!manager.Revive()) { Console.WriteLine("no safe cube to revive on; stopping"); minutes = m + 1; break; }
                }
            }
            perMinute[m] = watch.Elapsed.TotalMilliseconds / (fps * 60);
            var allocatedKiB = (GC.GetAllocatedBytesForCurrentThread() - allocatedBefore) / 1024.0;
            var allThreadsKiB = (GC.GetTotalAllocatedBytes(precise: true) - allThreadsBefore) / 1024.0;
            var gen0 = GC.CollectionCount(0) - gen0Before;
            if (m > 0) gen0AfterFirst += gen0;
            worstOwnCpuOverall = Math.Max(worstOwnCpuOverall, worstOwnCpu);
            worstOverall = Math.Max(worstOverall, worst[m]);
            Array.Sort(frames);
            var median = frames[frames.Length / 2];
            var p999 = frames[(int)Math.Min(frames.Length - 1, Math.Ceiling(frames.Length * 0.999) - 1)];
            var cpuWorst = cpuFrames.Max();
            worstCpuOverall = Math.Max(worstCpuOverall, cpuWorst);
            var runner = GameManager.Instance!.Player!;
            Console.WriteLine($"minute {m + 1,2}: mean {perMinute[m]:F4} ms, median {median:F4} ms, 99.9% {p999:F3} ms, worst {worst[m]:F3} ms (cpu {cpuWorst:F3} ms); z={runner.Transform.Position.Z:F0}, " +
                $"speed x{runner.MoveSpeedModifier:F1}, {engine.BehaviourUpdateCount} updating behaviours, {engine.Renderers.Count} renderers, revives {revives}; " +
                $"allocated {allocatedKiB:F1} KiB ({allThreadsKiB:F1} KiB on all threads), gen0 collections {gen0}; {jitSteps} steps with JIT work, worst other step cpu {worstOwnCpu:F3} ms");
        }
        Console.WriteLine($"worst frame over {minutes} minutes {worstOverall:F3} ms wall clock, {worstCpuOverall:F3} ms of the thread's own CPU time; " +
            $"worst step without JIT work {worstOwnCpuOverall:F3} ms CPU (target 1 ms); gen0 collections after minute 1: {gen0AfterFirst} (target 0)");
        Console.WriteLine($"first minute {perMinute[0]:F4} ms/frame, last minute {perMinute[minutes - 1]:F4} ms/frame, ratio last/first {perMinute[minutes - 1] / perMinute[0]:F2}; gen0 collections {GC.CollectionCount(0) - gcBefore}");
        using (var self = Process.GetCurrentProcess())
            Console.WriteLine($"memory: peak working set {self.PeakWorkingSet64 / (1024.0 * 1024.0):F1} MiB, managed heap {GC.GetTotalMemory(false) / (1024.0 * 1024.0):F1} MiB after {minutes} minutes of play");
        WallClock.Override = null;
        engine.Shutdown();
        try { Directory.Delete(dataDir, true); } catch (IOException) { }
        return 0;
    }
}
