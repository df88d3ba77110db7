using Talvoro.Platform;

namespace Talvoro.BugReport;

/// <summary>Stands for the shake where there is a keyboard and no accelerometer: a key (F8 by default) asks for the form.</summary>
public sealed class KeyboardShortcutLauncher : Behaviour, IBugReportLauncher
{
    public Key Shortcut = Key.F8;

    public event Action? OnLaunchBugReport;

    protected override void Update()
    {
        if (!Input.GetKeyDown(Shortcut)) return;
        try { OnLaunchBugReport?.Invoke(); }
        catch (Exception e) { Log.Error("KeyboardShortcutLauncher - OnLaunchBugReport() failed: " + e.Message, e); }
    }

    protected override void OnDestroy() => OnLaunchBugReport = null;
}
