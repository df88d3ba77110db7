namespace Talvoro.Platform;

/// <summary>Whether the mediation SDK's consent rules apply to this user, as it reports at start-up.</summary>
public enum AdMediationConsentDialogState
{
    Unknown = 0,
    Applies = 1,
    DoesNotApply = 2,
}
