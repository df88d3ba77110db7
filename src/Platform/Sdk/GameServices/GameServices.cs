namespace Talvoro.Platform;

/// <summary>The game services in use: the local files unless the start-up (the studio's server) or a test puts another one.</summary>
public static class GameServices
{
    private static IGameServices? client;

    public static IGameServices Client
    {
        get => client ??= new LocalGameServices();
        set => client = value;
    }

    /// <summary>Drops the client so the next use makes a fresh one (a new data folder, a new test).</summary>
    public static void Reset() => client = null;
}
