namespace Quorrin.Desktop;

/// <summary>One way to start the app, chosen by a command-line flag (null for the default mode).</summary>
public sealed record StartMode(string Name, string? Flag, string Description, Action<StartContext> Start);
