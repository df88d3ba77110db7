namespace Talvoro.BugReport;

/// <summary>What the player entered in the bug report form.</summary>
public readonly record struct BugReportFormData(string Email, string Comment);
