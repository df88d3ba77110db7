namespace Talvoro.Consent;

/// <summary>A component whose work depends on the user's consents (ads adapters, analytics back-ends).</summary>
public interface IConsentRequirable
{
    /// <summary>Re-read the statuses you need through <see cref="ConsentManager.GetConsentStatus"/>.</summary>
    void UpdateConsent();

    /// <summary>The user asked for the removal of the data collected about them.</summary>
    void HandleDataDeletion();
}
