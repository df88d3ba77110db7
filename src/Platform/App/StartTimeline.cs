using System.Diagnostics;
using System.Globalization;

namespace Talvoro.Platform;

/// <summary>
/// Milestones of the start: when each phase ended, in milliseconds since <see cref="Begin"/>, and the process's
/// resident memory then. What the start-up probe prints so each phase between the process's start and the home
/// screen can be measured. Marks are kept only once begun.
/// </summary>
public static class StartTimeline
{
    public readonly record struct Milestone(string Phase, double Ms, long ResidentKib);

    private static readonly List<Milestone> marks = new();
    private static long origin;

    public static bool IsOn => origin != 0;

    public static void Begin() { lock (marks) { origin = Stopwatch.GetTimestamp(); marks.Clear(); } }

    /// <summary>Notes that <paramref name="phase"/> ended now; nothing unless begun.</summary>
    public static void Mark(string phase)
    {
        // The start builds on a worker too.
        if (origin != 0) lock (marks) marks.Add(new(phase, Stopwatch.GetElapsedTime(origin).TotalMilliseconds, ResidentKib()));
    }

    public static IReadOnlyList<Milestone> Marks { get { lock (marks) return marks.ToArray(); } }

    /// <summary>The process's resident memory now, or -1 where the system does not say.</summary>
    private static long ResidentKib()
    {
        try
        {
            var fields = File.ReadAllText("/proc/self/statm").Split(' ');
            return fields.Length > 1 && long.TryParse(fields[1], NumberStyles.None, CultureInfo.InvariantCulture, out var pages)
                ? pages * Environment.SystemPageSize / 1024 : -1;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return -1; }
    }
}
