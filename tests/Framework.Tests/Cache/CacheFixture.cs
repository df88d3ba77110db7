/*
 * Gives a cache test a known starting point: a world with its data folder, known key settings, an
 * empty manager registry and a list of the log lines. The settings, registry, clock and log event
 * are static, so only one fixture may be in use at a time, and Dispose has to undo what the
 * constructor set.
 */
using Talvoro.Cache;

namespace Talvoro.Framework.Tests.Cache;

/// <summary>A world with the cache's settings, a fresh registry and the log lines collected.</summary>
internal sealed class CacheFixture : IDisposable
{
    public const string PassPhrase = "Tq2Ax7Rr8Wy6Dv9Dj2Ci5Nc6Ah4Uh5Wq8Qb1Bx6Z";
    public const string Salt = "00112233445566778899aabbccddeeff";

    public TestWorld World { get; } = new();
    public List<LogMessage> Lines { get; } = new();
    /// <summary>
    /// Kept in a field so that Dispose unsubscribes the same delegate.
    /// </summary>
    private readonly Action<LogMessage> hook;

    public CacheFixture(string passPhrase = PassPhrase, string salt = Salt)
    {
        UseKey(passPhrase, salt);
        CacheManager.ResetRegistry();
        CacheManager.DEBUG = false;
        CacheManager.ImageFileRemover = null;
        WallClock.Override = null;
        // Cache writes run beside the test and may log, hence the lock here and in Logged.
        hook = m => { lock (Lines) Lines.Add(m); };
        Log.MessageLogged += hook;
    }

    public static void UseKey(string passPhrase, string salt) =>
        BuildSettings.LoadFrom(new Dictionary<string, string?> { ["Cache:PassPhrase"] = passPhrase, ["Cache:Salt"] = salt });

    public string FileOf(string ns) => Path.Combine(World.DataDir, "cache", ns + ".dat");

    /// <summary>Waits for the writes and forgets every manager, as a new process would.</summary>
    public static void Restart() => CacheManager.ResetRegistry();

    public bool Logged(LogLevel level, string part)
    {
        lock (Lines) return Lines.Any(l => l.Level == level && l.Text.Contains(part, StringComparison.Ordinal));
    }

    public void Dispose()
    {
        Log.MessageLogged -= hook;
        // Comes before World.Dispose because running writes still need the world's data folder.
        CacheManager.ResetRegistry();
        CacheManager.ImageFileRemover = null;
        WallClock.Override = null;
        World.Dispose();
    }
}
