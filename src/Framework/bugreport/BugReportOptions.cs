using Microsoft.Extensions.Configuration;
using Talvoro.Platform;

namespace Talvoro.BugReport;

/// <summary>The settings of the bug report's screenshot upload (section "BugReport"). The key has no committed value.</summary>
public sealed class BugReportOptions
{
    public const string Section = "BugReport";
    public const string ImageUploadUrlSetting = Section + ":" + nameof(ImageUploadUrl);
    public const string ImageUploadKeySetting = Section + ":" + nameof(ImageUploadKey);

    public string? ImageUploadUrl { get; set; }
    public string? ImageUploadKey { get; set; }

    public static BugReportOptions Current => BuildSettings.Bind(Section, c => c.Get<BugReportOptions>());
}
