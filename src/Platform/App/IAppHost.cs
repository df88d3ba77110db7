namespace Talvoro.Platform;

/// <summary>What the app asks of the program around it (the desktop window, or nothing headless).</summary>
public interface IAppHost
{
    void Quit();
    /// <summary>Opens an address outside the app (the system browser).</summary>
    void OpenUrl(string url);
    void SetTargetFrameRate(int fps);
    void SetClipboard(string text);
    string GetClipboard();
}

/// <summary>The headless host: remembers what was asked so tests can read it.</summary>
public sealed class HeadlessHost : IAppHost
{
    public bool QuitRequested { get; private set; }
    public List<string> OpenedUrls { get; } = new();
    public int TargetFrameRate { get; private set; } = -1;
    public string Clipboard { get; set; } = "";

    public void Quit() => QuitRequested = true;
    public void OpenUrl(string url) => OpenedUrls.Add(url);
    public void SetTargetFrameRate(int fps) => TargetFrameRate = fps;
    public void SetClipboard(string text) => Clipboard = text;
    public string GetClipboard() => Clipboard;
}
