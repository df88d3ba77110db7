using System.ComponentModel;
using System.Diagnostics;
using Raylib_cs;

namespace Talvoro.Platform.Desktop;

/// <summary>What the app asks of the desktop: quitting closes the window, addresses open in the system browser.</summary>
public sealed class DesktopAppHost : IAppHost
{
    private readonly DesktopHost host;

    internal DesktopAppHost(DesktopHost host) { this.host = host; }

    public void Quit() => host.RequestClose();

    /// <summary>The address goes to the opener as one argument, never through a shell.</summary>
    public void OpenUrl(string url)
    {
        var opener = OperatingSystem.IsMacOS() ? "open" : OperatingSystem.IsWindows() ? "explorer.exe" : "xdg-open";
        var start = new ProcessStartInfo(opener) { UseShellExecute = false, RedirectStandardOutput = false };
        start.ArgumentList.Add(url);
        try
        {
            using var process = Process.Start(start);
            if (process == null) Log.Warning("DesktopAppHost - OpenUrl() {0} did not start", opener);
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException)
        {
            Log.Error("DesktopAppHost - OpenUrl() cannot start {0}: {1}", opener, e.Message);
        }
    }

    public void SetTargetFrameRate(int fps) => host.ApplyFrameRate(fps);

    public void SetClipboard(string text)
    {
        if (host.IsOpen) Raylib.SetClipboardText(text ?? "");
    }

    public string GetClipboard() => host.IsOpen ? Raylib.GetClipboardText_() ?? "" : "";
}
