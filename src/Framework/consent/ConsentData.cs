using Talvoro.Platform;

namespace Talvoro.Consent;

/// <summary>The user's whole set of consents, as the consent server sends it and the cache keeps it.</summary>
public sealed class ConsentData
{
    public const string DefaultWebviewUrl = "http://127.0.0.1:8080/consent/webview";

    /// <summary>The page mode used when consents are asked at start.</summary>
    public ConsentWebviewMode InitConsentWebviewMode { get; set; } = ConsentWebviewMode.AppStart_ShowUnknownConsents;

    /// <summary>The address of the consent page.</summary>
    public string? ConsentWebviewUrl { get; set; } = ConsentOptions.Current.WebviewUrl is { Length: > 0 } url ? url : DefaultWebviewUrl;

    public List<ConsentItemData>? Consents { get; set; }
}
