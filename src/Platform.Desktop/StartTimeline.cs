using System.Diagnostics;

namespace Talvoro.Platform.Desktop;

/// <summary>
/// Milestones of the start, in milliseconds since <see cref="Begin"/>: what the start-up probe prints so each phase
/// between the process's start and the home screen can be measured. Marks are kept only once begun.
/// </summary>
public static class StartTimeline
{
    private static readonly List<KeyValuePair<string, double>> marks = new();
    private static long origin;

    public static bool IsOn => origin != 0;

    public static void Begin() { origin = Stopwatch.GetTimestamp(); marks.Clear(); }

    /// <summary>Notes that <paramref name="phase"/> ended now; nothing unless begun.</summary>
    public static void Mark(string phase)
    {
        if (origin != 0) marks.Add(new(phase, Stopwatch.GetElapsedTime(origin).TotalMilliseconds));
    }

    public static IReadOnlyList<KeyValuePair<string, double>> Marks => marks;
}
