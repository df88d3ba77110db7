using Microsoft.Extensions.Configuration;

namespace Talvoro.Platform;

/// <summary>The settings of the app's HTTP requests (section "Http").</summary>
public sealed class HttpOptions
{
    public const string Section = "Http";
    public const string MaxReplySetting = Section + ":" + nameof(MaxReplyBytes);
    public const string MaxImageReplySetting = Section + ":" + nameof(MaxImageReplyBytes);

    /// <summary>The HTTP client's own token at the head of every "user-agent"; the product's when unset.</summary>
    public string? UserAgent { get; set; }
    // Kept as text: a wrong value is named in its own warning and only that cap falls back.
    public string? MaxReplyBytes { get; set; }
    public string? MaxImageReplyBytes { get; set; }

    public static HttpOptions Current => BuildSettings.Bind(Section, c => c.Get<HttpOptions>());
}
