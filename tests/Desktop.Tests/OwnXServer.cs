using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Talvoro.Desktop.Tests;

/// <summary>
/// An Xvfb of the test's own, on a display number it picks itself, that resets whenever its last client leaves (as a
/// plain xvfb-run's does) and writes every client's connect and disconnect to its audit trail.
/// </summary>
public sealed partial class OwnXServer : IDisposable
{
    private readonly Process process;
    private readonly List<string> audit = new();

    private OwnXServer(Process process) { this.process = process; }

    public string Display { get; private set; } = "";

    public static string? XvfbPath() =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Where(d => d.Length > 0).Select(d => Path.Combine(d, "Xvfb")).FirstOrDefault(File.Exists);

    /// <summary>Starts the server; skips the calling test where Xvfb is not installed.</summary>
    public static async Task<OwnXServer> StartAsync(params string[] extra)
    {
        var xvfb = XvfbPath();
        Skip.If(xvfb == null, "no Xvfb here (Debian's xvfb package; .ci/run installs it)");
        var start = new ProcessStartInfo(xvfb!) { RedirectStandardOutput = true, RedirectStandardError = true };
        // -displayfd: the server takes a free number and writes it once it accepts connections.
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "640x480x24", "-nolisten", "tcp", "-audit", "4" }.Concat(extra))
            start.ArgumentList.Add(a);
        var process = Process.Start(start)!;
        var server = new OwnXServer(process);
        process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (server.audit) server.audit.Add(e.Data); };
        process.BeginErrorReadLine();
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        var number = await process.StandardOutput.ReadLineAsync(limit.Token);
        if (string.IsNullOrWhiteSpace(number))
        {
            server.Dispose();
            throw new InvalidOperationException("Xvfb did not start");
        }
        server.Display = ":" + number.Trim();
        return server;
    }

    /// <summary>The audit trail's connects (+1) and disconnects (-1) of one process's clients, in order.</summary>
    public IReadOnlyList<int> ClientChanges(int pid)
    {
        var changes = new List<int>();
        var mine = new HashSet<string>();
        lock (audit)
        {
            foreach (var line in audit)
            {
                if (Connected().Match(line) is { Success: true } c)
                {
                    if (c.Groups[2].Value != pid.ToString(System.Globalization.CultureInfo.InvariantCulture)) continue;
                    mine.Add(c.Groups[1].Value);
                    changes.Add(+1);
                }
                else if (Disconnected().Match(line) is { Success: true } d && mine.Remove(d.Groups[1].Value)) changes.Add(-1);
            }
        }
        return changes;
    }

    public void Dispose()
    {
        try { process.Kill(); process.WaitForExit(); }
        catch (InvalidOperationException) { }
        process.Dispose();
    }

    [GeneratedRegex(@"client (\d+) connected from .*pid=(\d+)")]
    private static partial Regex Connected();

    [GeneratedRegex(@"client (\d+) disconnected")]
    private static partial Regex Disconnected();
}
