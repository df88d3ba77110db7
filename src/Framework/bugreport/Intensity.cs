namespace Talvoro.BugReport;

/// <summary>How hard the device must be shaken; the squared deviation threshold is the value squared.</summary>
public enum Intensity
{
    Low = 1,
    Medium = 2,
    High = 3,
}
