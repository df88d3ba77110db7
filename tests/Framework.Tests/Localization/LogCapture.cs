/*
 * Subscribes to the static log event from construction until disposal and keeps the messages under
 * a lock, so tests can ask for the texts of one level.
 */
namespace Talvoro.Framework.Tests.Localization;

/// <summary>Collects the log lines written while it lives.</summary>
internal sealed class LogCapture : IDisposable
{
    private readonly List<LogMessage> lines = new();

    public LogCapture() => Log.MessageLogged += OnMessage;

    private void OnMessage(LogMessage m) { lock (lines) lines.Add(m); }

    /// <summary>
    /// ToList copies under the lock, so later messages do not alter a returned list.
    /// </summary>
    public IReadOnlyList<string> Of(LogLevel level) { lock (lines) return lines.Where(l => l.Level == level).Select(l => l.Text).ToList(); }
    public IReadOnlyList<string> Infos => Of(LogLevel.Info);
    public IReadOnlyList<string> Warnings => Of(LogLevel.Warning);
    public IReadOnlyList<string> Errors => Of(LogLevel.Error);

    public void Dispose() => Log.MessageLogged -= OnMessage;
}
