namespace Talvoro.Consent;

/// <summary>The consents the app asks for; matched by name as text.</summary>
public enum ConsentID
{
    Analytics = 0,
    Notifications = 1,
    Advertising = 2,
    /// <summary>The terms of use.</summary>
    Cgu = 3,
}
