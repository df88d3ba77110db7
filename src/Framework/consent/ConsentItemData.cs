namespace Talvoro.Consent;

/// <summary>One consent and its status.</summary>
public sealed class ConsentItemData
{
    /// <summary>The <see cref="ConsentID"/> name.</summary>
    public string? ConsentId { get; set; }
    public ConsentStatus ConsentStatus { get; set; }
    /// <summary>A mandatory consent cannot stay revoked: it is asked again.</summary>
    public bool IsMandatory { get; set; }
    /// <summary>Carried to the consent page only.</summary>
    public bool RequireAdvertisingAd { get; set; }
}
