namespace Talvoro.Platform;

/// <summary>The crash reporting SDK in use; the local one (JSON lines in the data folder) unless a host or a test sets another.</summary>
public static class CrashReportingSdk
{
    private static ICrashReportingSdk? client;

    public static ICrashReportingSdk Client
    {
        get => client ??= new LocalCrashReportingSdk();
        set => client = value;
    }

    /// <summary>Drops the client so the next use makes a fresh one (a new data folder, a new test).</summary>
    public static void Reset() => client = null;
}
