using Microsoft.Extensions.Configuration;
using Talvoro.Platform;

namespace Quorrin;

/// <summary>The game's settings of the app (section "App"): the store page and the privacy page; the build's flags are
/// <see cref="AppBuildOptions"/>.</summary>
public sealed class AppOptions
{
    public const string Section = "App";

    public string? StoreUrl { get; set; }
    public string? PrivacyUrl { get; set; }

    public static AppOptions Current => BuildSettings.Bind(Section, c => c.Get<AppOptions>());

    /// <summary>The store page the rating prompt and the update popup open, with the app's id.</summary>
    public string StorePage => Or(StoreUrl, "https://play.google.com/store/apps/details") + "?id=" + Uri.EscapeDataString(Application.Identifier);

    public string PrivacyPage => Or(PrivacyUrl, "https://content.talvoro.com/privacy/fr/privacy.html");

    internal static string Or(string? value, string fallback) => string.IsNullOrEmpty(value) ? fallback : value;
}
