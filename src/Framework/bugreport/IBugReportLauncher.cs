namespace Talvoro.BugReport;

/// <summary>A gesture or key that asks for the bug report form.</summary>
public interface IBugReportLauncher
{
    event Action? OnLaunchBugReport;
}
