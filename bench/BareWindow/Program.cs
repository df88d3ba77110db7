using System.Diagnostics;
using System.Globalization;
using Raylib_cs;

namespace Quorrin.Bench.BareWindow;

/// <summary>
/// Opens a 540×960 Raylib window, draws two frames and prints the same figures as the game's start-up probe:
/// the time from the process's start to its first frame on screen and its peak resident memory.
/// </summary>
public static class Program
{
    public static int Main()
    {
        var mainAt = DateTime.Now - Process.GetCurrentProcess().StartTime;
        var sinceMain = Stopwatch.StartNew();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(540, 960, "BareWindow");
        if (!Raylib.IsWindowReady()) { Console.Error.WriteLine("no window"); return 1; }
        // The first frame is on screen once the second one has been swapped in after it.
        for (var i = 0; i < 2; i++)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.RayWhite);
            Raylib.DrawText("bare window", 40, 40, 40, Color.DarkGray);
            Raylib.EndDrawing();
        }
        var at = (mainAt + sinceMain.Elapsed).TotalMilliseconds;
        Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"startup-probe main_ms={mainAt.TotalMilliseconds:0.0} home_frame_ms={at:0.0} frames=2 peak_rss_kib={PeakRssKib()}"));
        Console.Out.Flush();
        Raylib.CloseWindow();
        return 0;
    }

    private static long PeakRssKib()
    {
        foreach (var line in File.ReadLines("/proc/self/status"))
            if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                return long.Parse(line[6..].Trim().Split(' ')[0], CultureInfo.InvariantCulture);
        return -1;
    }
}
