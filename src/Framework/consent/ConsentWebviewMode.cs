namespace Talvoro.Consent;

/// <summary>What the consent page shows.</summary>
public enum ConsentWebviewMode
{
    AppStart_ShowUnknownConsents = 0,
    AppStart_ShowUnknownAndRevokedConsents = 1,
    Edit = 2,
}
