namespace Talvoro.Platform;

/// <summary>The analytics SDK in use; the local one (JSON lines in the data folder) unless a host or a test sets another.</summary>
public static class AnalyticsSdk
{
    private static IAnalyticsSdk? client;

    public static IAnalyticsSdk Client
    {
        get => client ??= new LocalAnalyticsSdk();
        set => client = value;
    }

    /// <summary>Drops the client so the next use makes a fresh one (a new data folder, a new test).</summary>
    public static void Reset() => client = null;
}
