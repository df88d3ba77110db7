using System.Runtime.InteropServices;

namespace Quorrin.Bench;

/// <summary>
/// The CPU time of the calling thread: what its own work costs, without the time the system gave other processes
/// (a busy shared machine preempts the bench for milliseconds at a time). NaN where the clock is missing.
/// </summary>
public static class ThreadClock
{
    [StructLayout(LayoutKind.Sequential)]
    private struct Timespec { public long Seconds; public long Nanoseconds; }

    [DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out Timespec value);

    private const int ThreadCpuTimeId = 3;
    private static bool available = OperatingSystem.IsLinux();

    public static double CpuMs()
    {
        if (!available) return double.NaN;
        try { return ClockGetTime(ThreadCpuTimeId, out var t) == 0 ? t.Seconds * 1000.0 + t.Nanoseconds / 1e6 : double.NaN; }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { available = false; return double.NaN; }
    }
}
