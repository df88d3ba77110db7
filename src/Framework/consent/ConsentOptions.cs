using Microsoft.Extensions.Configuration;
using Talvoro.Platform;

namespace Talvoro.Consent;

/// <summary>The settings of the consents (section "Consent"): the consent server and its page.</summary>
public sealed class ConsentOptions
{
    public const string Section = "Consent";
    public const string BaseUrlSetting = Section + ":" + nameof(BaseUrl);
    public const string WebviewUrlSetting = Section + ":" + nameof(WebviewUrl);

    public string? BaseUrl { get; set; }
    public string? WebviewUrl { get; set; }

    public static ConsentOptions Current => BuildSettings.Bind(Section, c => c.Get<ConsentOptions>());
}
