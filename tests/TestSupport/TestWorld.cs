using Talvoro.Platform;

namespace Talvoro.TestSupport;

/// <summary>A fresh engine (a world of its own) with scripted input and a temporary data folder of its own for each test.</summary>
public sealed class TestWorld : IDisposable
{
    public Engine Engine { get; }
    public ScriptedInput Input { get; } = new();
    public string DataDir { get; }

    public TestWorld()
    {
        DataDir = Path.Combine(Path.GetTempPath(), "quorrin-test-" + Guid.NewGuid().ToString("N"));
        Engine = new Engine(Input);
        // The world's own folder: tests side by side never share one.
        Engine.UseDataFolder(DataDir);
    }

    public void Step(int frames = 1, float dt = 1f / 60f) { for (var i = 0; i < frames; i++) Engine.Step(dt); }

    /// <summary>
    /// Runs frames while real work (HTTP, files, worker threads) completes elsewhere, until the condition holds or a
    /// generous real-time limit passes. Simulated seconds are no bound here: a loaded machine can take longer.
    /// </summary>
    public bool PumpUntil(Func<bool> condition, double maxRealSeconds = 10)
    {
        // A monotonic clock: the wall clock may jump while the test runs.
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (waited.Elapsed.TotalSeconds > maxRealSeconds) return false;
            Engine.Step(1f / 60f);
            Thread.Sleep(1);
        }
        return true;
    }

    /// <summary>
    /// Shuts the world down (it waits for the writes it started) and removes its folder. A folder that cannot go
    /// means something still writes there after the world ended: that fails the test, where it is found.
    /// </summary>
    public void Dispose()
    {
        Engine.Shutdown();
        try { Directory.Delete(DataDir, true); }
        catch (DirectoryNotFoundException) { }
        catch (IOException e) { throw new InvalidOperationException("something still writes into " + DataDir + " after its world was shut down: " + e.Message, e); }
    }
}
