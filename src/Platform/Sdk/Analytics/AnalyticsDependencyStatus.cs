namespace Talvoro.Platform;

/// <summary>What the analytics SDK's dependency check found.</summary>
public enum AnalyticsDependencyStatus
{
    Available = 0,
    UnavailableDisabled = 1,
    UnavailableMissing = 2,
    UnavailableUpdating = 3,
    UnavailableOther = 4,
}
