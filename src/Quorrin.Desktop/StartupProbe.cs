using System.Diagnostics;
using System.Globalization;
using System.Runtime;
using Talvoro.Platform;
using Talvoro.Platform.Desktop;

namespace Quorrin.Desktop;

/// <summary>
/// <c>--startup-probe</c>: accepts the first-run consent, waits for the home screen, and once its first frame has
/// reached the window prints one line of start-up figures and closes. The start-window benchmark reads that line.
/// </summary>
public sealed class StartupProbe : IDesktopLayer
{
    public const string Flag = "--startup-probe";

    private readonly Stopwatch sinceMain;
    private readonly TimeSpan mainAt;
    private TimeSpan windowAt;
    private TimeSpan firstFrameAt;
    private bool homeDrawn;
    private bool done;

    public StartupProbe(Stopwatch sinceMain, TimeSpan mainAt)
    {
        this.sinceMain = sinceMain;
        this.mainAt = mainAt;
    }

    /// <summary>Time from the process's start to now, as the system counts it.</summary>
    public static TimeSpan SinceProcessStart() => DateTime.Now - Process.GetCurrentProcess().StartTime;

    public void WindowOpened() => windowAt = sinceMain.Elapsed;

    public void Draw(DesktopHost host)
    {
        if (done) return;
        if (firstFrameAt == TimeSpan.Zero) firstFrameAt = sinceMain.Elapsed;
        (Talvoro.Navigation.NavigationManager.Instance?.FindPopup("consent") as BasePopupView)?.OnClickOk();
        // The frame in which the home screen was drawn has been shown once the next one starts.
        if (homeDrawn)
        {
            done = true;
            Report(host);
            host.RequestClose();
            return;
        }
        homeDrawn = BaseScreenView.CurrentScreenView is HomeScreenView;
        if (!homeDrawn) return;
        StartTimeline.Mark("home_drawn");
        // As the bare window does: the frame after it shows that it reached the screen, not when the next is due.
        host.ShowNextFrameAtOnce();
    }

    private void Report(DesktopHost host)
    {
        var home = sinceMain.Elapsed;
        var ms = (TimeSpan t) => (mainAt + t).TotalMilliseconds.ToString("0.0", CultureInfo.InvariantCulture);
        Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"startup-probe main_ms={mainAt.TotalMilliseconds:0.0} window_ms={ms(windowAt)} first_frame_ms={ms(firstFrameAt)} home_frame_ms={ms(home)} frames={host.FrameCount} jit_ms={JitInfo.GetCompilationTime().TotalMilliseconds:0.0} jit_methods={JitInfo.GetCompiledMethodCount()} peak_rss_kib={PeakRssKib()} gc_heap_kib={GC.GetTotalMemory(false) / 1024} gc_collections={GC.CollectionCount(0)}{Phases()}"));
        Console.Out.Flush();
    }

    // Each milestone of the start as " t_NAME=ms" from the process's start and " m_NAME=KiB" resident then, in order.
    private string Phases()
    {
        var text = new System.Text.StringBuilder();
        foreach (var m in StartTimeline.Marks)
            text.Append(CultureInfo.InvariantCulture, $" t_{m.Phase}={(mainAt.TotalMilliseconds + m.Ms):0.0} m_{m.Phase}={m.ResidentKib}");
        return text.ToString();
    }

    /// <summary>The process's peak resident memory (VmHWM), or -1 where the system does not say.</summary>
    public static long PeakRssKib()
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/self/status"))
                if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                    return long.Parse(line[6..].Trim().Split(' ')[0], CultureInfo.InvariantCulture);
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return -1;
    }
}
