namespace Quorrin.Desktop;

/// <summary>One way to start the app, chosen by a command-line flag (null for the default mode).</summary>
public sealed record StartMode(string Name, string? Flag, string Description, Action<StartContext> Start)
{
    /// <summary>The mode only builds the world (no window calls), so it is built on a worker while the window opens.</summary>
    public bool WhileWindowOpens { get; init; }
}
