using System.Text.Json.Serialization;

namespace Talvoro.Consent;

/// <summary>One entry of the "consents" field sent to the consent server when everything is granted.</summary>
internal sealed record GrantedConsent(
    [property: JsonPropertyName("consentId")] string? ConsentId,
    [property: JsonPropertyName("consentStatus")] string ConsentStatus);
