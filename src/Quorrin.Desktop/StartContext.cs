using Talvoro.Platform;
using Talvoro.Platform.Desktop;

namespace Quorrin.Desktop;

/// <summary>What a start mode gets: the engine, the window and the command line.</summary>
public sealed class StartContext
{
    public StartContext(Engine engine, DesktopHost host, IReadOnlyList<string> args)
    {
        Engine = engine; Host = host; Args = args;
    }

    public Engine Engine { get; }
    public DesktopHost Host { get; }
    public IReadOnlyList<string> Args { get; }

    public bool HasFlag(string flag) => Args.Contains(flag, StringComparer.OrdinalIgnoreCase);

    /// <summary>The word after <paramref name="flag"/> ("--level NAME"), or null.</summary>
    public string? ValueOf(string flag)
    {
        for (var i = 0; i + 1 < Args.Count; i++)
            if (string.Equals(Args[i], flag, StringComparison.OrdinalIgnoreCase) && !Args[i + 1].StartsWith("--", StringComparison.Ordinal))
                return Args[i + 1];
        return null;
    }
}
