namespace Talvoro.Platform.Tests;

/// <summary>
/// A world with a data folder of its own ends: the writes it started off the main thread are done first, and work it
/// left running writes nothing there afterwards (the folder would come back after it went).
/// </summary>
public class WorldShutdownTests
{
    /// <summary>Lets the world's write go only once the shutdown has begun (its objects are destroyed first).</summary>
    private sealed class OpenOnDestroy : Behaviour
    {
        public ManualResetEventSlim? Gate { get; set; }
        protected override void OnDestroy() => Gate?.Set();
    }

    [Fact]
    public void The_shutdown_waits_for_the_worlds_writes_and_refuses_those_that_come_after()
    {
        using var gate = new ManualResetEventSlim();
        var folder = Path.Combine(Path.GetTempPath(), "quorrin-shutdown-" + Guid.NewGuid().ToString("N")[..12]);
        try
        {
            var world = new Engine();
            world.UseDataFolder(folder);
            new GameObject("gate").AddComponent<OpenOnDestroy>().Gate = gate;
            var replay = Path.Combine(folder, "replays", "last.replay");
            var write = Task.Run(() => { gate.Wait(); AtomicFile.WriteAllText(replay, "the last run"); });
            world.TrackWrite(write);
            // Work the world started, still running once it has ended.
            var inWorld = ExecutionContext.Capture()!;

            world.Shutdown();
            Assert.True(write.IsCompletedSuccessfully);
            Assert.Equal("the last run", File.ReadAllText(replay));

            Directory.Delete(folder, true);
            string? appended = null;
            ExecutionContext.Run(inWorld, _ =>
            {
                Assert.Throws<IOException>(() => AtomicFile.WriteAllText(replay, "too late"));
                appended = JsonLinesFile.Append(Path.Combine(folder, "analytics.jsonl"), "event", "too late", null);
            }, null);
            Assert.NotNull(appended);
            Assert.False(Directory.Exists(folder));
        }
        finally { if (Directory.Exists(folder)) Directory.Delete(folder, true); }
    }
}
